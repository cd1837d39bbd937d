using Tallyshot.Platform.Core;

namespace Tallyshot.Game.Shared;

/// <summary>
/// The bullets' firing settings, process-wide: seconds between shots, how far a bullet flies and
/// how fast. The guns read them, gates and upgrades change them, and the level end resets them;
/// they live here so that the level driver, below the guns, can write them too.
/// </summary>
public static class FiringSettings
{
    public const float StartRate = 0.25f, StartRange = 15f, StartSpeed = 18f;

    public static float fireRate = StartRate;
    public static float fireRange = StartRange;
    public static float fireSpeed = StartSpeed;

    static FiringSettings() => ProcessState.RegisterReset(nameof(FiringSettings), Reset);

    /// <summary>The settings a new process starts with.</summary>
    public static void Reset()
    {
        fireRate = StartRate;
        fireRange = StartRange;
        fireSpeed = StartSpeed;
    }
}
