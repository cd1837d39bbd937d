/*
 * Finds where each source file lies and compares the rooms its code reaches with the rooms the
 * table lets it use. LayoutAnalyzer registers the public methods as callbacks: CheckFile judges
 * folder and namespace from syntax, while CheckUsing, CheckName, CheckSymbol and CheckOperation
 * start from bound symbols. Those four turn a symbol into types, CheckType unwraps each type and
 * finds its room, Use records the pair and asks the table, and Report emits the error.
 * CheckTableIsUsed reads what the others stored, so it has to run after them, at the end of the
 * compilation.
 */
using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;
using Microsoft.CodeAnalysis.Text;

namespace Tallyshot.Analyzers;

/// <summary>
/// Checks one compilation against the layout table. The compiler calls it from many threads, so
/// everything it remembers (where each file lies, which room each namespace is, which uses it has
/// seen, what it has reported) sits in concurrent maps. The checks themselves only look at symbols
/// the compiler has already bound: a few comparisons per name and operation. At the end of the
/// compilation it knows every use its own rooms make, so it can tell which lines of the table
/// allow more than the code uses.
/// </summary>
internal sealed class LayoutChecker(LayoutTable table, SourceText? tableText)
{
    /// <summary>
    /// A place follows from the file's path and the table alone, so two threads that compute it at
    /// once reach the same answer.
    /// </summary>
    private readonly ConcurrentDictionary<SyntaxTree, FilePlace> _places = new();
    /// <summary>
    /// A stored null is an answer too: the namespace was looked up and belongs to no room.
    /// </summary>
    private readonly ConcurrentDictionary<INamespaceSymbol, LayoutRoom?> _namespaceRooms = new(SymbolEqualityComparer.Default);

    // One error per line and used room: a line that uses a forbidden type three times says so once.
    private readonly ConcurrentDictionary<(SyntaxTree Tree, int Line, string Room), bool> _reported = new();

    // Every use of one room by another seen in this compilation, allowed or not; the rooms that
    // hold a file of it, and its projects.
    private readonly ConcurrentDictionary<(string From, string To), bool> _used = new();
    /// <summary>
    /// A file with a placement error does not fill its room, because CheckFile adds the name in its
    /// last branch.
    /// </summary>
    private readonly ConcurrentDictionary<string, bool> _filledRooms = new(StringComparer.Ordinal);
    /// <summary>
    /// These are the projects with a file in this compilation. CheckTableIsUsed judges their rooms
    /// and leaves those of other projects alone.
    /// </summary>
    private readonly ConcurrentDictionary<string, bool> _projects = new(StringComparer.Ordinal);

    /// <summary>
    /// Works on syntax alone and needs no bound symbols. It also fills the two maps that
    /// CheckTableIsUsed later reads to tell empty rooms from filled ones.
    /// </summary>
    public void CheckFile(SyntaxTreeAnalysisContext context)
    {
        FilePlace place = PlaceOf(context.Tree);
        if (place.IsOutside)
        {
            return;
        }

        // This comes before the placement checks, so a project whose files are all misplaced still
        // has its rooms judged at the end.
        _projects.TryAdd(place.Project, true);
        // The fault is the file's position and not a piece of its text, so the error points at an
        // empty span at the start.
        Location start = Location.Create(context.Tree, new TextSpan(0, 0));
        // The branches below exclude each other, so a file gets at most one placement error, and
        // an upper case folder is named before a missing room is.
        string? upper = place.Folders.FirstOrDefault(folder => folder.Any(char.IsUpper));
        if (upper is not null)
        {
            context.ReportDiagnostic(Diagnostic.Create(LayoutDiagnostics.Placement, start,
                $"{place.RelativePath} lies in folder '{upper}': folders are named in lower case"));
        }
        else if (place.Folders.Count > 0 && place.Folders[0] == LayoutTable.RootFolder)
        {
            context.ReportDiagnostic(Diagnostic.Create(LayoutDiagnostics.Placement, start,
                $"{place.RelativePath} lies in a folder named '{LayoutTable.RootFolder}': the table's {place.Project}/{LayoutTable.RootFolder} is the project folder itself, so no folder takes that name"));
        }
        else if (place.Room is null)
        {
            context.ReportDiagnostic(Diagnostic.Create(LayoutDiagnostics.Placement, start,
                $"{place.RelativePath} lies in {place.RoomName}, which is not a room of {LayoutAnalyzer.TableFileName}: "
                + "add the room to the table with the rooms it may use"));
        }
        else
        {
            _filledRooms.TryAdd(place.Room.Name, true);
        }

        // Namespaces are checked for a misplaced file as well, since the expected name comes from
        // its folders and needs no room.
        var root = (CompilationUnitSyntax)context.Tree.GetRoot(context.CancellationToken);
        CheckMembers(context, place, root.Members, "");
    }

    /// <summary>
    /// Walks down through nested namespaces, with outer holding the full name so far, empty at the
    /// top of the file. For "namespace A { namespace B { class C { } } }" the outer block only
    /// wraps, so the one name compared is "A.B".
    /// </summary>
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
                    // An empty namespace does not count as a wrapper and is compared. A namespace
                    // that holds both a type and an inner namespace is compared at both levels, so
                    // at least one of the two names is reported.
                    if (!wrapsOnly && !string.Equals(name, place.Namespace, StringComparison.Ordinal))
                    {
                        context.ReportDiagnostic(Diagnostic.Create(LayoutDiagnostics.NamespaceFollowsFolder,
                            declaration.Name.GetLocation(), place.RelativePath, "namespace " + name, place.Namespace));
                    }

                    CheckMembers(context, place, declaration.Members, name);
                    break;
                }

                // The walk enters namespaces but not types, so nested types never arrive here.
                // Top-level statements match neither case and pass.
                case BaseTypeDeclarationSyntax or DelegateDeclarationSyntax when outer.Length == 0:
                    context.ReportDiagnostic(Diagnostic.Create(LayoutDiagnostics.NamespaceFollowsFolder,
                        member.GetLocation(), place.RelativePath, "a type outside any namespace", place.Namespace));
                    break;
            }
        }
    }

    /// <summary>
    /// A using line may only name rooms the table allows, but it is no use by itself: a room that
    /// only names another in a using line does not need that line of the table.
    /// </summary>
    public void CheckUsing(SyntaxNodeAnalysisContext context)
    {
        FilePlace place = PlaceOf(context.Node.SyntaxTree);
        if (!place.IsChecked)
        {
            return;
        }

        var directive = (UsingDirectiveSyntax)context.Node;
        // An alias is resolved through the symbol it declares, another directive through the name
        // it spells. A name that does not bind gives null, which matches no case below.
        ISymbol? target = directive.Alias is not null
            ? context.SemanticModel.GetDeclaredSymbol(directive, context.CancellationToken) is IAliasSymbol alias ? alias.Target : null
            : context.SemanticModel.GetSymbolInfo(directive.NamespaceOrType, context.CancellationToken).Symbol;
        string what = "using " + directive.NamespaceOrType;
        switch (target)
        {
            case INamespaceSymbol ns:
                if (RoomOf(ns) is { } room)
                {
                    Use(new NodeSink(context), place, new Site(directive), room, what, counts: false);
                }

                break;
            // Both "using static" and an alias of a type end here. The type is unwrapped, so an
            // alias of a List of a forbidden type is reported too.
            case ITypeSymbol type:
                CheckType(new NodeSink(context), place, new Site(directive), type, what, counts: false);
                break;
        }
    }

    /// <summary>
    /// Every name in a file is a use of what it names: a type, or the type of a member it reaches.
    /// This holds where no operation is bound — in <c>nameof</c>, in <c>typeof</c>, in an
    /// attribute and its arguments, in a constraint — as much as in code that runs.
    /// </summary>
    public void CheckName(SyntaxNodeAnalysisContext context)
    {
        FilePlace place = PlaceOf(context.Node.SyntaxTree);
        // Names inside a using directive are left to CheckUsing. Taken here they would count as
        // real uses, and a using line alone would then justify a line of the table.
        if (!place.IsChecked || context.Node.FirstAncestorOrSelf<UsingDirectiveSyntax>() is not null)
        {
            return;
        }

        SymbolInfo info = context.SemanticModel.GetSymbolInfo(context.Node, context.CancellationToken);
        var sink = new NodeSink(context);
        var site = new Site(context.Node);
        if (info.Symbol is { } symbol)
        {
            CheckNamed(sink, place, site, symbol);
            return;
        }

        // A method group (nameof(Manager.Show)) binds to its candidates, all of one type.
        foreach (ISymbol candidate in info.CandidateSymbols)
        {
            CheckNamed(sink, place, site, candidate);
        }
    }

    /// <summary>
    /// Namespaces, locals and parameters match no case. In a fully qualified name the namespace
    /// parts therefore add nothing, and the type at its end makes the use.
    /// </summary>
    private void CheckNamed<TSink>(TSink sink, FilePlace place, Site site, ISymbol symbol)
        where TSink : IDiagnosticSink
    {
        switch (symbol)
        {
            case ITypeSymbol type:
                CheckType(sink, place, site, type);
                break;
            case IMethodSymbol or IFieldSymbol or IPropertySymbol or IEventSymbol:
                CheckMember(sink, place, site, symbol);
                break;
        }
    }

    public void CheckSymbol(SymbolAnalysisContext context)
    {
        ISymbol symbol = context.Symbol;
        // Members the compiler adds by itself, such as a default constructor, have no text of
        // their own to report.
        if (symbol.IsImplicitlyDeclared)
        {
            return;
        }

        // A partial type has a location for each of its parts. The whole symbol is checked at each
        // one, so a base type written in one part is also a use by the files of the other parts.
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

    /// <summary>
    /// Covers what a declaration says about types outside its body. Bodies are left to CheckName
    /// and CheckOperation.
    /// </summary>
    private void CheckDeclaration<TSink>(TSink sink, FilePlace place, Site site, ISymbol symbol)
        where TSink : IDiagnosticSink
    {
        // Attributes come before the switch so that property and event accessors, which the method
        // case skips, still have theirs checked.
        CheckAttributes(sink, place, site, symbol.GetAttributes());
        switch (symbol)
        {
            case INamedTypeSymbol type:
                CheckType(sink, place, site, type.BaseType);
                // Interfaces holds the directly declared ones, so an interface inherited through a
                // base type or another interface is not charged to this room.
                foreach (INamedTypeSymbol face in type.Interfaces)
                {
                    CheckType(sink, place, site, face);
                }

                CheckTypeParameters(sink, place, site, type.TypeParameters);
                // A delegate's parameters and return type live on its Invoke method, which is
                // implicitly declared and so would be passed over by CheckSymbol.
                if (type.DelegateInvokeMethod is { } invoke)
                {
                    CheckSignature(sink, place, site, invoke);
                }

                break;
            // An accessor has an associated property or event, whose own case already checks the
            // type.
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
                // The list is empty except for an indexer.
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
        // The type of the resulting value is a use even when the text never names it. Operations
        // without a value, such as a catch clause, have a null type, which CheckType ignores.
        CheckType(sink, place, site, operation.Type);
        switch (operation)
        {
            case IInvocationOperation invocation:
                CheckMember(sink, place, site, invocation.TargetMethod);
                break;
            // Field, property, event and method references share this interface, so one case
            // serves the four kinds.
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
            // The symbol holds the inferred type, which is how a local declared with var is
            // caught.
            case IVariableDeclaratorOperation declarator:
                CheckType(sink, place, site, declarator.Symbol.Type);
                break;
            case ICatchClauseOperation clause:
                CheckType(sink, place, site, clause.ExceptionType);
                break;
            // OperatorMethod is null for a built-in conversion and set for a user-defined one. The
            // operator cases below follow the same pattern, and CheckMember ignores the null.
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
            // Parameter types a lambda leaves out are inferred on its symbol, so they are checked
            // as if they were written.
            case IAnonymousFunctionOperation lambda:
                CheckSignature(sink, place, site, lambda.Symbol);
                break;
        }
    }

    /// <summary>
    /// Reaching a member uses the type that declares it, which for an extension method is its
    /// static class. Type arguments count even when they are inferred, so a call Get(x) with T
    /// bound to a type of another room uses that room.
    /// </summary>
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
            // Moves the report to the parameter itself, so parameters on separate lines get
            // separate errors. A location in another file is refused, because the place passed
            // along describes the file of the site.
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
            // Just constraints that name a type appear here; "class" or "new()" adds nothing.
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
            // Points at the attribute's own text when it lies in the same file. Otherwise, as with
            // an attribute on another part of a partial type, the declaration's site stands for
            // it.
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
        // Arrays are asked for first because reading Value on an array constant throws. The
        // elements are checked one by one, and the array type itself is not.
        if (constant.Kind == TypedConstantKind.Array)
        {
            foreach (TypedConstant element in constant.Values)
            {
                CheckConstant(sink, place, site, element);
            }
        }
        else
        {
            // The constant's own type matters for enum arguments: passing a value of an enum from
            // another room uses that room.
            CheckType(sink, place, site, constant.Type);
            if (constant.Kind == TypedConstantKind.Type)
            {
                // For a typeof argument the constant's type is System.Type, and the type named
                // inside the parentheses is the value.
                CheckType(sink, place, site, constant.Value as ITypeSymbol);
            }
        }
    }

    // A type is a use of every type it is built from: the element of an array, the arguments of a
    // generic type (a List of a forbidden type uses that type) and the type itself, whichever
    // project it comes from.
    private void CheckType<TSink>(TSink sink, FilePlace place, Site site, ITypeSymbol? type, string? what = null, bool counts = true)
        where TSink : IDiagnosticSink
    {
        // Type parameters and dynamic match no case and add no use. For Dictionary<string, Foo[]>
        // the walk visits string, then the array and its element Foo, and last Dictionary itself,
        // each looked up by its own namespace.
        switch (type)
        {
            case null:
                return;
            case IArrayTypeSymbol array:
                CheckType(sink, place, site, array.ElementType, what, counts);
                return;
            case IPointerTypeSymbol pointer:
                CheckType(sink, place, site, pointer.PointedAtType, what, counts);
                return;
            case INamedTypeSymbol named:
                foreach (ITypeSymbol argument in named.TypeArguments)
                {
                    CheckType(sink, place, site, argument, what, counts);
                }

                if (named.ContainingNamespace is { } ns && RoomOf(ns) is { } room)
                {
                    Use(sink, place, site, room, what ?? TypeName(named), counts);
                }

                return;
        }
    }

    /// <summary>
    /// Requires a place whose Room is not null. The callbacks ensure this by returning early, or
    /// skipping the location, unless IsChecked holds.
    /// </summary>
    private void Use<TSink>(TSink sink, FilePlace place, Site site, LayoutRoom used, string what, bool counts)
        where TSink : IDiagnosticSink
    {
        string from = place.Room!.Name;
        // A room may use itself without a line in the table, and such a use is not recorded.
        if (string.Equals(from, used.Name, StringComparison.Ordinal))
        {
            return;
        }

        if (counts)
        {
            _used.TryAdd((from, used.Name), true);
        }

        if (!table.Allows(from, used.Name))
        {
            Report(sink, place, site, used.Name, what);
        }
    }

    private void Report<TSink>(TSink sink, FilePlace place, Site site, string room, string what)
        where TSink : IDiagnosticSink
    {
        Location location = site.ToLocation();
        int line = location.GetLineSpan().StartLinePosition.Line;
        // The same use can be found by the name, symbol and operation callbacks, perhaps on
        // different threads. TryAdd succeeds for one of them, and that one reports.
        if (location.SourceTree is null || !_reported.TryAdd((location.SourceTree, line, room), true))
        {
            return;
        }

        string from = place.Room!.Name;
        sink.Report(Diagnostic.Create(LayoutDiagnostics.RoomUse, location,
            from, room, what, place.RelativePath, table.AllowedList(from)));
    }

    /// <summary>
    /// At the end of the compilation every use its rooms make has been seen: a room of its projects
    /// with no file, or a line of the table that lets a room use one it never uses, is reported, so
    /// the table stays exactly what the code does.
    /// </summary>
    public void CheckTableIsUsed(CompilationAnalysisContext context)
    {
        foreach (LayoutRoom room in table.Rooms)
        {
            // Rooms of a project not compiled here would look empty and unused, though its own
            // compilation may fill them.
            if (!_projects.ContainsKey(room.Project))
            {
                continue;
            }

            Location at = LayoutAnalyzer.TableLocation(table.Path, tableText, room.Line);
            if (!_filledRooms.ContainsKey(room.Name))
            {
                context.ReportDiagnostic(Diagnostic.Create(LayoutDiagnostics.Unused, at,
                    $"room {room.Name} holds no file: take its line out of the table"));
                // An empty room gets one error; going on would add another for each room on its
                // line.
                continue;
            }

            foreach (string used in room.Uses)
            {
                // The table's line is judged name by name: if it allows two rooms and the code
                // uses one, a single error names the other.
                if (!_used.ContainsKey((room.Name, used)))
                {
                    context.ReportDiagnostic(Diagnostic.Create(LayoutDiagnostics.Unused, at,
                        $"the table lets {room.Name} use {used}, but no file of {room.Name} uses it: take {used} off its line"));
                }
            }
        }
    }

    /// <summary>
    /// Puts the names of the enclosing types in front, so Inner within Outer gives "Outer.Inner".
    /// The namespace and type arguments are left out.
    /// </summary>
    private static string TypeName(INamedTypeSymbol type)
    {
        string name = type.Name;
        for (INamedTypeSymbol? outer = type.ContainingType; outer is not null; outer = outer.ContainingType)
        {
            name = outer.Name + "." + name;
        }

        return name;
    }

    /// <summary>The room a namespace belongs to, in any project of the table, or null for one outside the rooms.</summary>
    private LayoutRoom? RoomOf(INamespaceSymbol ns)
    {
        if (ns.IsGlobalNamespace)
        {
            return null;
        }

        // The test is whether the key exists and not whether the room is null, so namespaces
        // outside the rooms are looked up once and then remembered.
        if (!_namespaceRooms.TryGetValue(ns, out LayoutRoom? room))
        {
            room = table.RoomOfNamespace(ns.ToDisplayString());
            _namespaceRooms.TryAdd(ns, room);
        }

        return room;
    }

    /// <summary>
    /// Locate returns the shared Outside instance itself, and the map keeps that reference, which
    /// IsOutside depends on.
    /// </summary>
    private FilePlace PlaceOf(SyntaxTree tree)
    {
        if (!_places.TryGetValue(tree, out FilePlace? place))
        {
            place = Locate(tree);
            _places.TryAdd(tree, place);
        }

        return place;
    }

    /// <summary>
    /// With the table in "/src", the path "/src/game/level/LevelText.cs" becomes
    /// "game/level/LevelText.cs", giving project "game" and the single folder "level".
    /// </summary>
    private FilePlace Locate(SyntaxTree tree)
    {
        string path = tree.FilePath.Replace('\\', '/');
        // The closing slash keeps a sibling folder such as "/srcold" from matching "/src".
        string prefix = table.Directory + "/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal))
        {
            return FilePlace.Outside;
        }

        string relative = path.Substring(prefix.Length);
        string[] parts = relative.Split('/');
        // A single part is a file lying right beside the table, in no project.
        if (parts.Length < 2 || !table.IsProject(parts[0]))
        {
            return FilePlace.Outside;
        }

        string project = parts[0];
        // Drops the project in front and the file name at the end, so "game/Main.cs" has no
        // folders.
        string[] folders = parts.Skip(1).Take(parts.Length - 2).ToArray();

        // Build output (generated assembly attributes, global usings) is no room of the layout.
        if (folders.Length > 0 && folders[0] is "obj" or "bin")
        {
            return FilePlace.Outside;
        }

        // A real folder with the reserved root name gets no room, so CheckFile reports it and the
        // uses in its files are not checked.
        LayoutRoom? room = folders.Length > 0 && folders[0] == LayoutTable.RootFolder ? null : table.RoomOfFolders(project, folders);
        // Without a room, the name is built from the first folder alone:
        // "game/effects/fire/Spark.cs" gives "game/effects".
        string roomName = room?.Name ?? project + "/" + (folders.Length == 0 ? LayoutTable.RootFolder : folders[0]);
        return new FilePlace(relative, folders, project, room, roomName, table.NamespaceOfFolders(project, folders));
    }
}
