using System.Globalization;

namespace Tallyshot.Game.Shared;

/// <summary>
/// The texts the game reads numbers back from: a number block's name ("Add_True_7", "Add_False_12")
/// and the plain decimal labels of gates, obstacles and the balance. Texts of small numbers are
/// kept, so relabelling in play rarely allocates.
/// </summary>
public static class NumberNames
{
    const int LowestKept = -9;
    static readonly string[] SmallNumbers = MakeSmallNumbers();
    static readonly string[] RedNames = MakeNames("Add_True_"), GreenNames = MakeNames("Add_False_");

    static string[] MakeSmallNumbers()
    {
        var a = new string[1010];
        for (int i = 0; i < a.Length; i++) a[i] = (i + LowestKept).ToString(CultureInfo.InvariantCulture);
        return a;
    }

    static string[] MakeNames(string prefix)
    {
        var names = new string[128];
        for (int i = 0; i < names.Length; i++) names[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return names;
    }

    /// <summary>Text of a whole number; those from -9 to 1000 are kept.</summary>
    public static string NumberText(int n) =>
        (uint)(n - LowestKept) < (uint)SmallNumbers.Length ? SmallNumbers[n - LowestKept] : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The name a block is read back by: "Add_True_7" for a red 7 (it subtracts), "Add_False_12" for a green 12.</summary>
    public static string BlockName(bool isRed, int number)
    {
        var names = isRed ? RedNames : GreenNames;
        return (uint)number < (uint)names.Length ? names[number]
            : string.Concat(isRed ? "Add_True_" : "Add_False_", number.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Reads a block's name: the second part after "_" is the colour flag ("False" for green), the third its value.</summary>
    public static bool TryReadBlockName(string name, out bool isGreen, out int value)
    {
        isGreen = false; value = 0;
        var span = name.AsSpan();
        int first = span.IndexOf('_');
        if (first < 0) return false;
        var rest = span[(first + 1)..];
        int second = rest.IndexOf('_');
        if (second < 0) return false;
        var flag = rest[..second];
        var number = rest[(second + 1)..];
        int third = number.IndexOf('_');
        if (third >= 0) number = number[..third];
        isGreen = flag.SequenceEqual("False");
        return int.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }
}
