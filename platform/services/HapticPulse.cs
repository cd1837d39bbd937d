namespace Tallyshot.Platform.Services;

/// <summary>One transient haptic as it was asked for.</summary>
public readonly record struct HapticPulse(float Intensity, float Sharpness, bool GamepadRumble, object? Host, int ControllerId);
