/*
 * Checks two implementations of the haptics service: one that stores pulses for tests to inspect,
 * and one that writes them to the engine's log.
 */
using Microsoft.Extensions.Logging;
using Tallyshot.Platform.Services;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class HapticsServiceTests
{
    [Fact]
    public void The_recording_double_keeps_every_pulse_in_order()
    {
        var haptics = new RecordingHaptics();
        var host = new object();
        haptics.PlayTransient(0.35f, 0.01f, false, host, -1);
        haptics.PlayTransient(1f, 0.5f, true, null, 2);
        // The expected pulses are new instances, so they match by value. The host is the same
        // object in both, and a null host is kept as null.
        Assert.Equal(new[] { new HapticPulse(0.35f, 0.01f, false, host, -1), new HapticPulse(1f, 0.5f, true, null, 2) }, haptics.Pulses);
        haptics.Clear();
        Assert.Empty(haptics.Pulses);
    }

    [Fact]
    public void The_desktop_form_logs_each_pulse_at_debug_level()
    {
        var engine = Engine.Start(new EngineOptions { Seed = 1 });
        IHaptics haptics = new LoggingHaptics(engine.CreateLogger("Haptics"));
        engine.Services.Set(haptics);
        // Goes through the service registry, so the test also shows that the registered instance
        // is the one handed back for the interface.
        engine.Services.Get<IHaptics>().PlayTransient(0.35f, 0.01f, false, new object(), -1);
        // Filtering by category keeps the engine's own log lines out of the count, and Single
        // fails if one pulse were logged twice.
        var line = Assert.Single(engine.LogBook.Snapshot(), l => l.Category == "Haptics");
        Assert.Equal(LogLevel.Debug, line.Level);
        Assert.Contains("intensity 0.35", line.Message, StringComparison.Ordinal);
        Assert.Contains("sharpness 0.01", line.Message, StringComparison.Ordinal);
        Assert.Contains("controller -1", line.Message, StringComparison.Ordinal);
    }
}
