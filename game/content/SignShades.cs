using Tallyshot.Platform.Rendering;

namespace Tallyshot.Game.Content;

/// <summary>
/// The shades that say "plus" (the greens: an adding block, a good gate, a go button) and
/// "minus" (the reds: a subtracting block, a bad gate, a warning), each with the shade the
/// colour-blind-safe look draws instead: blues for plus and warm oranges for minus, two families
/// that stay apart for red-blind, green-blind and blue-blind eyes alike. The look is only drawn:
/// the game keeps, reads and compares the pure colours whichever look is on.
/// </summary>
public static class SignShades
{
    /// <summary>The chips of a burst when the token gains: a light green, a paler one, and white sparks.</summary>
    public static readonly Color PlusChip = new(0.35f, 1f, 0.45f);
    public static readonly Color PlusChipLight = new(0.7f, 1f, 0.55f);
    /// <summary>The chips of a burst when the token loses: a light red and a reddish orange.</summary>
    public static readonly Color MinusChip = new(1f, 0.3f, 0.25f);
    public static readonly Color MinusChipLight = new(1f, 0.55f, 0.3f);
    /// <summary>The interface's go green (start, retry, rate, the purchase opener).</summary>
    public static readonly Color GoButton = Color.FromHex(0x3DDC5A);
    /// <summary>The interface's reds: the lose panel's title, close buttons, the settings' off marks.</summary>
    public static readonly Color LoseTitle = Color.FromHex(0xFF6B6B);
    public static readonly Color CloseButton = Color.FromHex(0xFF5A5F);
    public static readonly Color OffMark = Color.FromHex(0xE5484D);

    /// <summary>What the safe look draws for pure green and pure red.</summary>
    public static readonly Color SafePlus = Color.FromHex(0x0A6CFF);
    public static readonly Color SafeMinus = Color.FromHex(0xFF7F00);

    /// <summary>The sign shades: the shade, its safe counterpart, and its sign (+1 plus, −1 minus).</summary>
    static readonly (Color Shade, Color Safe, int Sign)[] Table =
    [
        (Color.Green, SafePlus, 1),
        (PlusChip, Color.FromHex(0x3D8DFF), 1),
        (PlusChipLight, Color.FromHex(0x9CC6FF), 1),
        (GoButton, Color.FromHex(0x1F6FEB), 1),
        (Color.Red, SafeMinus, -1),
        (MinusChip, Color.FromHex(0xFF9A2E), -1),
        (MinusChipLight, Color.FromHex(0xFFC070), -1),
        (LoseTitle, Color.FromHex(0xFFA23A), -1),
        (CloseButton, Color.FromHex(0xFF8A1A), -1),
        (OffMark, Color.FromHex(0xF07A12), -1),
    ];

    /// <summary>+1 for a plus shade, −1 for a minus shade, 0 for any other colour (its opacity aside).</summary>
    public static int SignOf(Color c)
    {
        int i = IndexOf(c);
        return i < 0 ? 0 : Table[i].Sign;
    }

    /// <summary>The safe look's shade for <paramref name="c"/> with its opacity; any colour that is no sign shade stays as it is.</summary>
    public static Color Safe(Color c)
    {
        int i = IndexOf(c);
        return i < 0 ? c : Table[i].Safe with { A = c.A };
    }

    /// <summary>The number of sign shades, and each shade with its safe counterpart and sign.</summary>
    public static int Count => Table.Length;
    public static (Color Shade, Color Safe, int Sign) At(int index) => Table[index];

    static int IndexOf(Color c)
    {
        for (int i = 0; i < Table.Length; i++)
        {
            var s = Table[i].Shade;
            if (s.R == c.R && s.G == c.G && s.B == c.B) return i;
        }
        return -1;
    }
}
