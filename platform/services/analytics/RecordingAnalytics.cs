namespace Tallyshot.Platform.Services.Analytics;

/// <summary>Analytics for tests: remembers how often it was started and every design event, in order.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    readonly List<(string Name, float Value)> events = new();

    public int InitializeCount { get; private set; }
    public IReadOnlyList<(string Name, float Value)> Events => events;

    public void Initialize() => InitializeCount++;

    public void DesignEvent(string name, float value) => events.Add((name, value));
}
