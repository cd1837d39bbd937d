namespace Tallyshot.Platform.Services.Sharing;

/// <summary>
/// A share sheet for tests: nothing shows, every request is recorded with the game time it came
/// at and whether its file was there at that moment.
/// </summary>
public sealed class RecordingShareSheet : IShareSheet
{
    readonly List<(ShareRequest Request, double Time, bool FileThere)> shared = new();
    readonly Func<double> clock;

    /// <param name="clock">The time to record a share at (the engine's game time); 0 when none is given.</param>
    public RecordingShareSheet(Func<double>? clock = null) => this.clock = clock ?? (static () => 0);

    public IReadOnlyList<(ShareRequest Request, double Time, bool FileThere)> Shared => shared;

    public void Share(ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        shared.Add((request, clock(), request.FilePath is { } p && File.Exists(p)));
    }
}
