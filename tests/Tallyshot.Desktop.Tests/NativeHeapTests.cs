using System.Runtime.InteropServices;
using Tallyshot.Desktop.Host.Run;
using Xunit;

namespace Tallyshot.Desktop.Tests;

[Collection(InProcessCollection.Name)]
public class NativeHeapTests
{
    /// <summary>
    /// With the thresholds held, a big block stays a mapping of its own however many big blocks were
    /// freed before it (by default glibc then serves it from the heap, whose pages it keeps), and
    /// one under the threshold still comes from the heap. glibc marks a block that is a mapping of
    /// its own in the size word just before it.
    /// </summary>
    [Fact]
    public void Big_blocks_stay_mapped_on_their_own_after_big_blocks_were_freed()
    {
        Assert.True(OperatingSystem.IsLinux(), "the C heap's thresholds are set on Linux");
        NativeHeap.HoldThresholds();
        // Frees of bigger and bigger blocks: each would raise the threshold glibc adjusts itself.
        foreach (int size in new[] { 256 << 10, 1 << 20, 4 << 20 })
        {
            nint freed = Marshal.AllocHGlobal(size);
            Marshal.WriteByte(freed, size - 1, 1);
            Marshal.FreeHGlobal(freed);
        }
        nint big = Marshal.AllocHGlobal(NativeHeap.BigBlockBytes * 2);
        nint small = Marshal.AllocHGlobal(NativeHeap.BigBlockBytes / 2);
        try
        {
            Assert.True(MappedOnItsOwn(big), "a block twice the threshold came out of the heap");
            Assert.False(MappedOnItsOwn(small), "a block half the threshold was mapped on its own");
        }
        finally
        {
            Marshal.FreeHGlobal(big);
            Marshal.FreeHGlobal(small);
        }
    }

    /// <summary>glibc's IS_MMAPPED bit of the chunk's size word, which sits just before the block.</summary>
    static bool MappedOnItsOwn(nint block) => (Marshal.ReadInt64(block, -8) & 0x2) != 0;
}
