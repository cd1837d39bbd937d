/*
 * Checks the CRC-32 code against known values, and checks that feeding data in pieces gives the
 * same result as one call.
 */
using System.Text;
using Tallyshot.Platform.Core;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class Crc32Tests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0xCBF43926u)] // the standard check value of this CRC
    [InlineData("IEND", 0xAE426082u)]      // the checksum every PNG ends with
    public void Known_texts_give_their_published_checksums(string text, uint expected) =>
        Assert.Equal(expected, Crc32.Of(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void A_checksum_fed_in_pieces_is_the_checksum_of_the_whole()
    {
        var all = Encoding.ASCII.GetBytes("the token runs down the track");
        // Continue works on the raw register, so the caller supplies the all-ones start and
        // inverts the final value.
        uint running = Crc32.Continue(Crc32.Continue(0xFFFFFFFFu, all.AsSpan(0, 9)), all.AsSpan(9));
        Assert.Equal(Crc32.Of(all), ~running);
    }
}
