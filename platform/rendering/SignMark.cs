using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Rendering;

/// <summary>Where a host that repeats sign colours as marks draws an object's plus or minus.</summary>
public enum SignMarkPlace : byte
{
    /// <summary>Before the numeral of the object's first child (its first digit), in the numeral's shade: a signed number.</summary>
    BeforeDigits,
    /// <summary>Low on the object's second child (a coloured panel), in white.</summary>
    OnPanel,
}

/// <summary>
/// Asks the host to repeat this object's sign colour as a plus or minus mark when it draws the
/// look that does not rely on colour alone: the mark's sign is read from the colour drawn at the
/// time, and no mark shows while that colour is no sign shade. The scene sets it where a colour
/// means plus or minus (number blocks, gates); the host needs to know nothing else of them.
/// </summary>
public sealed class SignMark : Component
{
    public SignMarkPlace Place { get; set; }
}
