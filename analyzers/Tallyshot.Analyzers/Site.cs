using Microsoft.CodeAnalysis;

namespace Tallyshot.Analyzers;

/// <summary>Where an error goes: the node or location of a use; a node's location is made only when reported.</summary>
internal readonly struct Site
{
    private readonly SyntaxNode? _node;
    private readonly Location? _location;

    public Site(SyntaxNode node)
    {
        _node = node;
        _location = null;
    }

    public Site(Location location)
    {
        _node = null;
        _location = location;
    }

    public SyntaxTree? Tree => _node?.SyntaxTree ?? _location?.SourceTree;

    public Location ToLocation() => _location ?? _node!.GetLocation();
}
