namespace Tallyshot.Platform.Services;

/// <summary>The device's vibration motor (or a game controller's rumble).</summary>
public interface IHaptics
{
    /// <summary>
    /// One short haptic pulse. <paramref name="intensity"/> and <paramref name="sharpness"/> run
    /// from 0 to 1; <paramref name="gamepadRumble"/> lets a connected game controller rumble too;
    /// <paramref name="host"/> is an object of the caller on which the service may run timed work
    /// (null for none); <paramref name="controllerId"/> picks a controller, -1 for none.
    /// The caller relies on nothing the service does in return.
    /// </summary>
    void PlayTransient(float intensity, float sharpness, bool gamepadRumble, object? host, int controllerId);
}
