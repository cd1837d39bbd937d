namespace Tallyshot.Platform.Services;

/// <summary>Haptics for tests: nothing vibrates, every pulse is recorded in order.</summary>
public sealed class RecordingHaptics : IHaptics
{
    readonly List<HapticPulse> pulses = new();

    public IReadOnlyList<HapticPulse> Pulses => pulses;

    public void Clear() => pulses.Clear();

    public void PlayTransient(float intensity, float sharpness, bool gamepadRumble, object? host, int controllerId) =>
        pulses.Add(new HapticPulse(intensity, sharpness, gamepadRumble, host, controllerId));
}
