using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// The tests that run the game or open a window inside the test process. The engine, the game's
/// statics and the window library are one per process, so these run one after another; every
/// other class runs beside them, each in its own collection, and starts the game as a process
/// of its own (with a private display for its window).
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessCollection
{
    public const string Name = "In-process game and window";
}
