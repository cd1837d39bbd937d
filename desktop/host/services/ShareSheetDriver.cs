using Tallyshot.Platform;

namespace Tallyshot.Desktop.Host.Services;

/// <summary>Runs the share sheet every frame on the main thread, from a persistent object made when the sheet is attached.</summary>
internal sealed class ShareSheetDriver : Script
{
    internal ShareSheet? Sheet;

    protected override void OnUpdate() => Sheet?.Tick(Time.UnscaledDeltaTime, Input);
}
