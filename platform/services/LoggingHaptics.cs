using Microsoft.Extensions.Logging;

namespace Tallyshot.Platform.Services;

/// <summary>
/// Haptics of a machine without a vibration motor (the desktop): each pulse is written to the
/// log at debug level, so a run still shows when the game would have vibrated.
/// </summary>
public sealed partial class LoggingHaptics : IHaptics
{
    readonly ILogger log;

    public LoggingHaptics(ILogger log) => this.log = log ?? throw new ArgumentNullException(nameof(log));

    public void PlayTransient(float intensity, float sharpness, bool gamepadRumble, object? host, int controllerId) =>
        LogPulse(log, intensity, sharpness, gamepadRumble, controllerId);

    [LoggerMessage(Level = LogLevel.Debug, Message = "haptic pulse: intensity {Intensity}, sharpness {Sharpness}, gamepad rumble {GamepadRumble}, controller {ControllerId}")]
    static partial void LogPulse(ILogger log, float intensity, float sharpness, bool gamepadRumble, int controllerId);
}
