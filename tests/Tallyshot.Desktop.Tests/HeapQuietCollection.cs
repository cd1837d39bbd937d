using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// The tests that weigh the test process's own heap (the soak's level-by-level heap check). The
/// heap is the whole process's: a test beside them, reading a game process's output or holding a
/// scene, would count in their figures. So they run alone, after every other collection, which
/// also keeps them apart from the in-process game tests (one engine per process).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeapQuietCollection
{
    public const string Name = "Heap weighed alone";
}
