namespace Tallyshot.Desktop.Ads;

/// <summary>What the simulated sponsor network counts its delays on, and where it raises its notifications.</summary>
public enum SponsorClock
{
    /// <summary>
    /// As a real network behaves (the window): loads wait real time on worker threads and every
    /// notification is raised on a worker thread; the network's own seeded source draws outcomes.
    /// </summary>
    RealTime,
    /// <summary>
    /// Reproducible (headless runs): everything happens on the main thread, load delays are counted
    /// in the engine's frame time and outcomes drawn from the engine's random source, so the same
    /// seed gives the same ads at the same frames however fast the machine runs the frames.
    /// </summary>
    GameTime,
}
