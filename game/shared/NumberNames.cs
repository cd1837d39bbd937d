using System.Globalization;

namespace Tallyshot.Game.Shared;

/// <summary>
/// The texts the game reads numbers back from: a number block's name ("Add_True_7", "Add_False_12")
/// and the plain decimal labels of gates, obstacles and the balance. Texts of numbers up to 1023
/// are made at start and larger ones (up to <see cref="LargestKept"/>) on first use, then kept, so
/// relabelling in play does not allocate.
/// </summary>
public static class NumberNames
{
    /// <summary>Texts of the numbers from -<see cref="MadeAtStart"/> to <see cref="MadeAtStart"/> (names from 0) are made at start.</summary>
    const int MadeAtStart = 1023;
    /// <summary>Texts of larger numbers up to this one are made on first use and kept.</summary>
    public const int LargestKept = 65_535;
    const string RedPrefix = "Add_True_", GreenPrefix = "Add_False_";
    static readonly string[] SmallNumbers = MakeSmallNumbers();
    static readonly string[] RedNames = MakeNames(RedPrefix), GreenNames = MakeNames(GreenPrefix);
    // Made on first use: the texts of the numbers above the start tables.
    static string?[]? largeNumbers, largeRedNames, largeGreenNames;

    static string[] MakeSmallNumbers()
    {
        var a = new string[2 * MadeAtStart + 1];
        for (int i = 0; i < a.Length; i++) a[i] = (i - MadeAtStart).ToString(CultureInfo.InvariantCulture);
        return a;
    }

    static string[] MakeNames(string prefix)
    {
        var names = new string[MadeAtStart + 1];
        for (int i = 0; i < names.Length; i++) names[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return names;
    }

    /// <summary>Text of a whole number; those from -1023 to 65535 are kept.</summary>
    public static string NumberText(int n)
    {
        if ((uint)(n + MadeAtStart) < (uint)SmallNumbers.Length) return SmallNumbers[n + MadeAtStart];
        if (n < 0 || n > LargestKept) return n.ToString(CultureInfo.InvariantCulture);
        // Two threads may make the same text at once; either copy is the same text.
        var kept = largeNumbers ??= new string?[LargestKept + 1];
        return kept[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Managed bytes the texts kept on first use take (their tables and strings): they grow with the
    /// largest numbers shown — the balance above all — up to <see cref="LargestKept"/>, and are told
    /// apart in the soak's heap figures. Walks the tables: not for a frame path.
    /// </summary>
    public static long KeptBytes() => TableBytes(largeNumbers) + TableBytes(largeRedNames) + TableBytes(largeGreenNames);

    static long TableBytes(string?[]? table)
    {
        if (table is null) return 0;
        long bytes = 24 + 8L * table.Length;
        foreach (var text in table)
            if (text is not null) bytes += (22 + 2L * text.Length + 7) & ~7L;
        return bytes;
    }

    /// <summary>The name a block is read back by: "Add_True_7" for a red 7 (it subtracts), "Add_False_12" for a green 12.</summary>
    public static string BlockName(bool isRed, int number)
    {
        var names = isRed ? RedNames : GreenNames;
        if ((uint)number < (uint)names.Length) return names[number];
        string prefix = isRed ? RedPrefix : GreenPrefix;
        if (number < 0 || number > LargestKept) return string.Concat(prefix, number.ToString(CultureInfo.InvariantCulture));
        var kept = isRed ? largeRedNames ??= new string?[LargestKept + 1] : largeGreenNames ??= new string?[LargestKept + 1];
        return kept[number] ??= string.Concat(prefix, number.ToString(CultureInfo.InvariantCulture));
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
