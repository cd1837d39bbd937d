using Microsoft.Extensions.Logging;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Routines;
using Tallyshot.Platform.Services.Sharing;
using Tallyshot.Platform.Storage;

namespace Tallyshot.Game.Services;

/// <summary>
/// Shares a picture of the game through the share sheet. The picture is written as a PNG into the
/// data folder; a routine looks for the file every 0.05 s of game time and, once it is there,
/// opens the share sheet with it. Sharing with text sends "screenshot.png" with the game's store
/// link; a screenshot is read from the screen after the frame and saved under a date-stamped name
/// with placeholder texts. <see cref="Clear_SavedScreenShots"/> deletes the pictures again.
/// </summary>
public sealed class Sharing : Script
{
    public const float FileLookSeconds = 0.05f;
    public const string ShareText = "Explore and release your Inner artist as did I";
    public const string ImageSubject = "Subject goes here";
    public const string ImageText = "Hello world!";

    static readonly ProcessInstance<Sharing> registered = new(nameof(Sharing));

    string ScreenshotName = "screenshot.png";
    string url = "";

    /// <summary>The sharing script that ran its first frame last.</summary>
    public static Sharing? sharing => registered.Value;

    /// <summary>The clock of the date stamps (local time).</summary>
    public Func<DateTime> Now { get; set; } = static () => DateTime.Now;

    /// <summary>The link the last share with text carried.</summary>
    public string Url => url;

    public float width => Capture?.ScreenWidth ?? 0;
    public float height => Capture?.ScreenHeight ?? 0;

    IScreenCapture? Capture => Engine.Services.TryGet<IScreenCapture>();

    protected override void OnStart() => registered.Set(this);

    // ---- share with text ----------------------------------------------------------------------

    /// <summary>
    /// Shares a picture with the game's store link: <paramref name="texture"/> when given (written
    /// at once), else a capture of the screen (written after this frame is drawn). An old
    /// "screenshot.png" is deleted first, so only the new picture can end the wait.
    /// </summary>
    public void ShareScreenshotWithText(PictureTexture? texture)
    {
        var sound = SoundController.instance;
        if (sound is not null && !sound.IsGone) sound.ClickSound();
        url = MostUsedMethod.Instance.getRateUsLink();
        if (!TryFolder(out var folder)) return;
        var path = Path.Combine(folder, ScreenshotName);
        try
        {
            if (File.Exists(path)) File.Delete(path);
            if (texture is null)
            {
                var capture = Capture;
                if (capture is null) { Log.LogError("No screen capture here, so no picture to share"); return; }
                capture.CaptureToFile(path);
            }
            else SafeFile.Write(path, texture.EncodeToPng());
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            Engine.ReportError($"preparing the picture to share at '{path}' failed", ex);
            return;
        }
        StartRoutine(delayedShare(path), nameof(delayedShare));
    }

    IEnumerator<Wait> delayedShare(string screenShotPath)
    {
        while (!File.Exists(screenShotPath)) yield return Wait.ForSeconds(FileLookSeconds);
        var request = new ShareRequest()
            .AddFile(screenShotPath)
            .SetSubject(GameIdentity.Of(Engine).ProductName)
            .SetText(ShareText + "\n" + url + "\n");
        OpenSheet(request);
    }

    // ---- screenshot ---------------------------------------------------------------------------

    public void Screenshot() => StartRoutine(GetScreenshot(), nameof(GetScreenshot));

    /// <summary>After the frame has been drawn, reads the whole screen into a texture and saves it.</summary>
    public IEnumerator<Wait> GetScreenshot()
    {
        yield return Wait.EndOfFrame;
        var capture = Capture;
        int w = (int)width, h = (int)height;
        if (capture is null || w <= 0 || h <= 0)
        {
            Log.LogError("No screen capture here, so no screenshot");
            yield break;
        }
        var screenshot = new PictureTexture(w, h);
        capture.ReadPixels(screenshot, 0, 0, w, h, 0, 0);
        screenshot.Apply();
        Save_Screenshot(screenshot);
    }

    void Save_Screenshot(PictureTexture screenshot)
    {
        if (!TryFolder(out var folder)) return;
        var path = Path.Combine(folder, ScreenshotStamp.For(Now()) + "_" + ScreenshotName);
        try { SafeFile.Write(path, screenshot.EncodeToPng()); }
        catch (Exception ex) when (IsFileError(ex))
        {
            Engine.ReportError($"saving the screenshot to '{path}' failed", ex);
            return;
        }
        StartRoutine(DelayedShare_Image(path), nameof(DelayedShare_Image));
    }

    IEnumerator<Wait> DelayedShare_Image(string screenShotPath)
    {
        while (!File.Exists(screenShotPath)) yield return Wait.ForSeconds(FileLookSeconds);
        ShareSheet_Image(screenShotPath);
    }

    void ShareSheet_Image(string screenShotPath) =>
        OpenSheet(new ShareRequest().AddFile(screenShotPath).SetSubject(ImageSubject).SetText(ImageText));

    // ---- clean-up -----------------------------------------------------------------------------

    /// <summary>Deletes every "*.png" file lying directly in the data folder; other files and all subfolders stay.</summary>
    public void Clear_SavedScreenShots()
    {
        if (!TryFolder(out var folder)) return;
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = false,
            MatchType = MatchType.Simple,
            MatchCasing = MatchCasing.PlatformDefault,
            AttributesToSkip = 0,
            IgnoreInaccessible = false,
        };
        try
        {
            foreach (var file in Directory.GetFiles(folder, "*.png", options)) File.Delete(file);
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            Engine.ReportError($"clearing the saved screenshots in '{folder}' failed", ex);
        }
    }

    // ---- plumbing -----------------------------------------------------------------------------

    void OpenSheet(ShareRequest request)
    {
        var sheet = Engine.Services.TryGet<IShareSheet>();
        if (sheet is null) { Log.LogWarning("No share sheet here: {Request}", request); return; }
        sheet.Share(request);
    }

    bool TryFolder(out string folder)
    {
        folder = GameIdentity.Of(Engine).DataFolder ?? "";
        if (folder.Length > 0) return true;
        Log.LogError("There is no data folder to keep pictures in");
        return false;
    }

    static bool IsFileError(Exception ex) => ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    /// <summary>Every reference field, for a clone: see <see cref="Component.RemapForClone"/>.</summary>
    protected override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        Now = map.Ref(Now);
    }
}
