namespace Tallyshot.Platform.Services.Analytics;

/// <summary>The analytics service: started at every level, then told design events (a name and a value).</summary>
public interface IAnalytics
{
    void Initialize();
    void DesignEvent(string name, float value);
}
