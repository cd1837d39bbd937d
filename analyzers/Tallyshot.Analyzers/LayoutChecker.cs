using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;
using Microsoft.CodeAnalysis.Text;

namespace Tallyshot.Analyzers;

/// <summary>
/// Checks one compilation against its layout table. The compiler calls it from many threads, so
/// everything it remembers (where each file lies, which room each namespace is, what it has
/// reported) sits in concurrent maps. The checks themselves only look at symbols the compiler has
/// already bound: a few comparisons per operation.
/// </summary>
internal sealed class LayoutChecker(LayoutTable table, IAssemblySymbol assembly)
{
    private readonly ConcurrentDictionary<SyntaxTree, FilePlace> _places = new();
    private readonly ConcurrentDictionary<INamespaceSymbol, string> _namespaceRooms = new(SymbolEqualityComparer.Default);

    // One error per line and used room: a line that uses a forbidden type three times says so once.
    private readonly ConcurrentDictionary<(SyntaxTree Tree, int Line, string Room), bool> _reported = new();

    public void CheckFile(SyntaxTreeAnalysisContext context)
    {
        FilePlace place = PlaceOf(context.Tree);
        if (place.IsOutside)
        {
            return;
        }

        Location start = Location.Create(context.Tree, new TextSpan(0, 0));
        string? upper = place.Folders.FirstOrDefault(folder => folder.Any(char.IsUpper));
        if (upper is not null)
        {
            context.ReportDiagnostic(Diagnostic.Create(LayoutDiagnostics.Placement, start,
                $"{place.RelativePath} lies in folder '{upper}': folders are named in lower case"));
        }

        if (!place.IsKnownRoom)
        {
            context.ReportDiagnostic(Diagnostic.Create(LayoutDiagnostics.Placement, start,
                $"{place.RelativePath} lies in {table.Display(place.Room)}, which is not a room of {table.ProjectName}/{LayoutAnalyzer.TableFileName}: "
                + "add the room to the table with the rooms it may use"));
        }

        var root = (CompilationUnitSyntax)context.Tree.GetRoot(context.CancellationToken);
        CheckMembers(context, place, root.Members, "");
    }

    private void CheckMembers(SyntaxTreeAnalysisContext context, FilePlace place, SyntaxList<MemberDeclarationSyntax> members, string outer)
    {
        foreach (MemberDeclarationSyntax member in members)
        {
            switch (member)
            {
                case BaseNamespaceDeclarationSyntax declaration:
                {
                    string name = outer.Length == 0 ? declaration.Name.ToString() : outer + "." + declaration.Name;

                    // A namespace that only wraps other namespaces declares nothing of its own.
                    bool wrapsOnly = declaration.Members.Count > 0
                        && declaration.Members.All(inner => inner is BaseNamespaceDeclarationSyntax);
                    if (!wrapsOnly && !string.Equals(name, place.Namespace, StringComparison.OrdinalIgnoreCase))
                    {
                        context.ReportDiagnostic(Diagnostic.Create(LayoutDiagnostics.NamespaceFollowsFolder,
                            declaration.Name.GetLocation(), place.RelativePath, "namespace " + name, place.Namespace));
                    }

                    CheckMembers(context, place, declaration.Members, name);
                    break;
                }

                case BaseTypeDeclarationSyntax or DelegateDeclarationSyntax when outer.Length == 0:
                    context.ReportDiagnostic(Diagnostic.Create(LayoutDiagnostics.NamespaceFollowsFolder,
                        member.GetLocation(), place.RelativePath, "a type outside any namespace", place.Namespace));
                    break;
            }
        }
    }

    public void CheckUsing(SyntaxNodeAnalysisContext context)
    {
        FilePlace place = PlaceOf(context.Node.SyntaxTree);
        if (!place.IsChecked)
        {
            return;
        }

        var directive = (UsingDirectiveSyntax)context.Node;
        ISymbol? target = directive.Alias is not null
            ? context.SemanticModel.GetDeclaredSymbol(directive, context.CancellationToken) is IAliasSymbol alias ? alias.Target : null
            : context.SemanticModel.GetSymbolInfo(directive.NamespaceOrType, context.CancellationToken).Symbol;
        string what = "using " + directive.NamespaceOrType;
        switch (target)
        {
            case INamespaceSymbol ns:
                string? room = RoomOfNamespace(ns);
                if (room is not null && !table.Allows(place.Room, room))
                {
                    Report(new NodeSink(context), place, new Site(directive), room, ns.ToDisplayString(), what);
                }

                break;
            case ITypeSymbol type:
                CheckType(new NodeSink(context), place, new Site(directive), type, what);
                break;
        }
    }

    public void CheckSymbol(SymbolAnalysisContext context)
    {
        ISymbol symbol = context.Symbol;
        if (symbol.IsImplicitlyDeclared)
        {
            return;
        }

        foreach (Location location in symbol.Locations)
        {
            if (!location.IsInSource)
            {
                continue;
            }

            FilePlace place = PlaceOf(location.SourceTree!);
            if (place.IsChecked)
            {
                CheckDeclaration(new SymbolSink(context), place, new Site(location), symbol);
            }
        }
    }

    private void CheckDeclaration<TSink>(TSink sink, FilePlace place, Site site, ISymbol symbol)
        where TSink : IDiagnosticSink
    {
        CheckAttributes(sink, place, site, symbol.GetAttributes());
        switch (symbol)
        {
            case INamedTypeSymbol type:
                CheckType(sink, place, site, type.BaseType);
                foreach (INamedTypeSymbol face in type.Interfaces)
                {
                    CheckType(sink, place, site, face);
                }

                CheckTypeParameters(sink, place, site, type.TypeParameters);
                if (type.DelegateInvokeMethod is { } invoke)
                {
                    CheckSignature(sink, place, site, invoke);
                }

                break;
            case IMethodSymbol method when method.AssociatedSymbol is null:
                CheckSignature(sink, place, site, method);
                CheckAttributes(sink, place, site, method.GetReturnTypeAttributes());
                CheckTypeParameters(sink, place, site, method.TypeParameters);
                break;
            case IFieldSymbol field:
                CheckType(sink, place, site, field.Type);
                break;
            case IPropertySymbol property:
                CheckType(sink, place, site, property.Type);
                CheckParameters(sink, place, site, property.Parameters);
                break;
            case IEventSymbol @event:
                CheckType(sink, place, site, @event.Type);
                break;
        }
    }

    public void CheckOperation(OperationAnalysisContext context)
    {
        IOperation operation = context.Operation;
        FilePlace place = PlaceOf(operation.Syntax.SyntaxTree);
        if (!place.IsChecked)
        {
            return;
        }

        var sink = new OperationSink(context);
        var site = new Site(operation.Syntax);
        CheckType(sink, place, site, operation.Type);
        switch (operation)
        {
            case IInvocationOperation invocation:
                CheckMember(sink, place, site, invocation.TargetMethod);
                break;
            case IMemberReferenceOperation reference:
                CheckMember(sink, place, site, reference.Member);
                break;
            case ITypeOfOperation typeOf:
                CheckType(sink, place, site, typeOf.TypeOperand);
                break;
            case ISizeOfOperation sizeOf:
                CheckType(sink, place, site, sizeOf.TypeOperand);
                break;
            case IIsTypeOperation isType:
                CheckType(sink, place, site, isType.TypeOperand);
                break;
            case IPatternOperation pattern:
                CheckType(sink, place, site, pattern.NarrowedType);
                break;
            case IVariableDeclaratorOperation declarator:
                CheckType(sink, place, site, declarator.Symbol.Type);
                break;
            case ICatchClauseOperation clause:
                CheckType(sink, place, site, clause.ExceptionType);
                break;
            case IConversionOperation conversion:
                CheckMember(sink, place, site, conversion.OperatorMethod);
                break;
            case IBinaryOperation binary:
                CheckMember(sink, place, site, binary.OperatorMethod);
                break;
            case IUnaryOperation unary:
                CheckMember(sink, place, site, unary.OperatorMethod);
                break;
            case ICompoundAssignmentOperation compound:
                CheckMember(sink, place, site, compound.OperatorMethod);
                break;
            case IIncrementOrDecrementOperation step:
                CheckMember(sink, place, site, step.OperatorMethod);
                break;
            case ILocalFunctionOperation local:
                CheckSignature(sink, place, site, local.Symbol);
                break;
            case IAnonymousFunctionOperation lambda:
                CheckSignature(sink, place, site, lambda.Symbol);
                break;
        }
    }

    private void CheckMember<TSink>(TSink sink, FilePlace place, Site site, ISymbol? member)
        where TSink : IDiagnosticSink
    {
        if (member is null)
        {
            return;
        }

        CheckType(sink, place, site, member.ContainingType);
        if (member is IMethodSymbol method)
        {
            foreach (ITypeSymbol argument in method.TypeArguments)
            {
                CheckType(sink, place, site, argument);
            }
        }
    }

    private void CheckSignature<TSink>(TSink sink, FilePlace place, Site site, IMethodSymbol method)
        where TSink : IDiagnosticSink
    {
        CheckType(sink, place, site, method.ReturnType);
        CheckParameters(sink, place, site, method.Parameters);
    }

    private void CheckParameters<TSink>(TSink sink, FilePlace place, Site site, IEnumerable<IParameterSymbol> parameters)
        where TSink : IDiagnosticSink
    {
        foreach (IParameterSymbol parameter in parameters)
        {
            Site at = site;
            foreach (Location declared in parameter.Locations)
            {
                if (declared.IsInSource && declared.SourceTree == site.Tree)
                {
                    at = new Site(declared);
                    break;
                }
            }

            CheckType(sink, place, at, parameter.Type);
            CheckAttributes(sink, place, at, parameter.GetAttributes());
        }
    }

    private void CheckTypeParameters<TSink>(TSink sink, FilePlace place, Site site, IEnumerable<ITypeParameterSymbol> parameters)
        where TSink : IDiagnosticSink
    {
        foreach (ITypeParameterSymbol parameter in parameters)
        {
            foreach (ITypeSymbol constraint in parameter.ConstraintTypes)
            {
                CheckType(sink, place, site, constraint);
            }
        }
    }

    private void CheckAttributes<TSink>(TSink sink, FilePlace place, Site site, IEnumerable<AttributeData> attributes)
        where TSink : IDiagnosticSink
    {
        foreach (AttributeData attribute in attributes)
        {
            Site at = attribute.ApplicationSyntaxReference is { } reference && reference.SyntaxTree == site.Tree
                ? new Site(Location.Create(reference.SyntaxTree, reference.Span))
                : site;
            CheckType(sink, place, at, attribute.AttributeClass);
            foreach (TypedConstant argument in attribute.ConstructorArguments)
            {
                CheckConstant(sink, place, at, argument);
            }

            foreach (KeyValuePair<string, TypedConstant> argument in attribute.NamedArguments)
            {
                CheckConstant(sink, place, at, argument.Value);
            }
        }
    }

    private void CheckConstant<TSink>(TSink sink, FilePlace place, Site site, TypedConstant constant)
        where TSink : IDiagnosticSink
    {
        if (constant.Kind == TypedConstantKind.Array)
        {
            foreach (TypedConstant element in constant.Values)
            {
                CheckConstant(sink, place, site, element);
            }
        }
        else
        {
            CheckType(sink, place, site, constant.Type);
            if (constant.Kind == TypedConstantKind.Type)
            {
                CheckType(sink, place, site, constant.Value as ITypeSymbol);
            }
        }
    }

    // A type is a use of every type it is built from: the element of an array, the arguments of a
    // generic type (a List of a forbidden type uses that type) and the type itself.
    private void CheckType<TSink>(TSink sink, FilePlace place, Site site, ITypeSymbol? type, string? what = null)
        where TSink : IDiagnosticSink
    {
        switch (type)
        {
            case null:
                return;
            case IArrayTypeSymbol array:
                CheckType(sink, place, site, array.ElementType, what);
                return;
            case IPointerTypeSymbol pointer:
                CheckType(sink, place, site, pointer.PointedAtType, what);
                return;
            case INamedTypeSymbol named:
                foreach (ITypeSymbol argument in named.TypeArguments)
                {
                    CheckType(sink, place, site, argument, what);
                }

                if (!SymbolEqualityComparer.Default.Equals(named.ContainingAssembly, assembly))
                {
                    return;
                }

                string? room = named.ContainingNamespace is { } ns ? RoomOfNamespace(ns) : null;
                if (room is not null && !table.Allows(place.Room, room))
                {
                    Report(sink, place, site, room, named.ContainingNamespace!.ToDisplayString(), what ?? TypeName(named));
                }

                return;
        }
    }

    private void Report<TSink>(TSink sink, FilePlace place, Site site, string room, string usedNamespace, string what)
        where TSink : IDiagnosticSink
    {
        Location location = site.ToLocation();
        int line = location.GetLineSpan().StartLinePosition.Line;
        if (location.SourceTree is null || !_reported.TryAdd((location.SourceTree, line, room), true))
        {
            return;
        }

        sink.Report(Diagnostic.Create(LayoutDiagnostics.RoomUse, location,
            table.Display(place.Room), usedNamespace, table.AllowedList(place.Room), what));
    }

    private static string TypeName(INamedTypeSymbol type)
    {
        string name = type.Name;
        for (INamedTypeSymbol? outer = type.ContainingType; outer is not null; outer = outer.ContainingType)
        {
            name = outer.Name + "." + name;
        }

        return name;
    }

    /// <summary>The room a namespace of this project belongs to, or null for one outside the project's rooms.</summary>
    private string? RoomOfNamespace(INamespaceSymbol ns)
    {
        if (ns.IsGlobalNamespace)
        {
            return null;
        }

        if (!_namespaceRooms.TryGetValue(ns, out string? room))
        {
            room = NamespaceRoom(ns.ToDisplayString(), table.RootNamespace);
            _namespaceRooms.TryAdd(ns, room);
        }

        return room.Length > 0 && table.IsRoom(room) ? room : null;
    }

    private static string NamespaceRoom(string name, string rootNamespace)
    {
        if (string.Equals(name, rootNamespace, StringComparison.Ordinal))
        {
            return LayoutTable.RootRoom;
        }

        if (!name.StartsWith(rootNamespace + ".", StringComparison.Ordinal))
        {
            return "";
        }

        string rest = name.Substring(rootNamespace.Length + 1);
        int dot = rest.IndexOf('.');
        return (dot >= 0 ? rest.Substring(0, dot) : rest).ToLowerInvariant();
    }

    private FilePlace PlaceOf(SyntaxTree tree)
    {
        if (!_places.TryGetValue(tree, out FilePlace? place))
        {
            place = Locate(tree);
            _places.TryAdd(tree, place);
        }

        return place;
    }

    private FilePlace Locate(SyntaxTree tree)
    {
        string path = tree.FilePath.Replace('\\', '/');
        string prefix = table.Directory + "/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal))
        {
            return FilePlace.Outside;
        }

        string relative = path.Substring(prefix.Length);
        string[] parts = relative.Split('/');
        string[] folders = parts.Take(parts.Length - 1).ToArray();

        // Build output (generated assembly attributes, global usings) is no room of the layout.
        if (folders.Length > 0 && folders[0] is "obj" or "bin")
        {
            return FilePlace.Outside;
        }

        string room = folders.Length == 0 ? LayoutTable.RootRoom : folders[0];
        string ns = table.RootNamespace;
        foreach (string folder in folders)
        {
            ns += "." + (folder.Length > 0 ? char.ToUpperInvariant(folder[0]) + folder.Substring(1) : folder);
        }

        return new FilePlace(table.ProjectName + "/" + relative, folders, room, ns, table.IsRoom(room), table.IsHub(room));
    }
}
