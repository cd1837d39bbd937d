using Tallyshot.Game.Content;
using Tallyshot.Platform.Rendering;

namespace Tallyshot.Game.Hosting;

/// <summary>
/// The colour-blind-safe look as a host draws it: which of the game's shades say plus or minus,
/// and the shade the look draws instead of each. The game keeps and compares the pure colours
/// whichever look is on; only the host's picture changes.
/// </summary>
public static class SafeLook
{
    /// <summary>+1 for a plus shade, −1 for a minus shade, 0 for any other colour (its opacity aside).</summary>
    public static int SignOf(Color c) => SignShades.SignOf(c);

    /// <summary>The shade the safe look draws for <paramref name="c"/>, with its opacity; a colour that is no sign shade stays as it is.</summary>
    public static Color Shade(Color c) => SignShades.Safe(c);
}
