using Tallyshot.Platform;

namespace Tallyshot.Desktop.Tests;

/// <summary>A game script that notes, every frame, whether it saw the pointer go down or up.</summary>
public sealed class PointerWatcher : Script
{
    public List<bool> Seen { get; set; } = new();

    protected override void OnUpdate() => Seen.Add(Input.PointerDown || Input.PointerUp);
}
