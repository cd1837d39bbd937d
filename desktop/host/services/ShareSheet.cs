using System.Numerics;
using Microsoft.Extensions.Logging;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Input;
using Tallyshot.Platform.Services.Sharing;

namespace Tallyshot.Desktop.Host.Services;

/// <summary>
/// A share sheet drawn by the game itself, over the game (the desktop has no native one): the
/// picture, the subject and the text, with "Copy text", "Open picture" and a close button. The
/// host says how text is copied and how a picture is opened. While it shows, the game's interface
/// and steering get no pointer; the window holds the game under it as it does under the pause
/// card, and drives the sheet through <see cref="HeldFrame"/>.
/// </summary>
/// <remarks>
/// Opening a picture is handed to the system's opener, which answers later (on any thread) whether
/// it could: the sheet says "Opening the picture" only once the opener has said yes, and "Could not
/// open the picture" in the same line when it says no. Until then it says nothing.
/// </remarks>
public sealed class ShareSheet : IShareSheet
{
    public const string CopiedNotice = "Text copied";
    public const string OpeningNotice = "Opening the picture";
    public const string CouldNotOpenNotice = "Could not open the picture";

    /// <summary>Opens the picture at a path, then tells (once, on any thread) whether the system could.</summary>
    public delegate void PictureOpener(string path, Action<bool> answered);

    readonly Engine engine;
    readonly Action<string> copyText;
    readonly PictureOpener openPicture;
    readonly ILogger log;

    ShareSheet(Engine engine, Action<string> copyText, PictureOpener openPicture)
    {
        this.engine = engine;
        this.copyText = copyText;
        this.openPicture = openPicture;
        log = engine.CreateLogger(nameof(ShareSheet));
    }

    /// <summary>
    /// Makes the sheet for the engine, driven every frame by a persistent object, and registers it
    /// as the engine's <see cref="IShareSheet"/>. Attach before the first scene loads, so its update
    /// runs before the game's scripts and can take the pointer from them.
    /// </summary>
    public static ShareSheet Attach(Engine engine, Action<string> copyText, PictureOpener openPicture)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(copyText);
        ArgumentNullException.ThrowIfNull(openPicture);
        var sheet = new ShareSheet(engine, copyText, openPicture);
        var driver = new SceneObject(nameof(ShareSheet), engine.Scenes.Persistent);
        driver.AddComponent<ShareSheetDriver>().Sheet = sheet;
        engine.Services.Set<IShareSheet>(sheet);
        return sheet;
    }

    public ShareSheetState State { get; } = new();

    public void Share(ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        State.Show(request);
        engine.UI.Blocked = true;
        log.LogInformation("Share sheet shown at frame {Frame}: {Request}", engine.Time.FrameCount, request);
    }

    /// <summary>Takes the sheet off the screen and gives the pointer back to the game.</summary>
    public void Close()
    {
        if (!State.IsShowing) return;
        State.Hide();
        engine.UI.Blocked = false;
        log.LogInformation("Share sheet closed at frame {Frame}", engine.Time.FrameCount);
    }

    /// <summary>One frame on the main thread: the notice, and the pointer, which the game does not see while the sheet shows.</summary>
    public void Tick(float realSeconds, InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!State.IsShowing) return;
        State.Advance(realSeconds);
        var action = State.HandlePointer(input.PointerPosition, input.PointerDown, input.PointerUp);
        input.SetPointer(input.PointerPosition, false, false, false);
        input.SetTouches(ReadOnlySpan<Touch>.Empty);
        Do(action);
    }

    /// <summary>
    /// One frame of the window while the sheet holds the game (no frame of the game runs under
    /// it, as under the pause card): the notice, the pointer in logical pixels and the keys.
    /// </summary>
    public void HeldFrame(float realSeconds, Vector2 pointer, bool down, bool up, ReadOnlySpan<UICommand> commands)
    {
        if (!State.IsShowing) return;
        State.Advance(realSeconds);
        Do(State.HandlePointer(pointer, down, up));
        foreach (var command in commands)
        {
            if (!State.IsShowing) break;
            Do(command == UICommand.Cancel ? ShareSheetAction.Close : State.Command(command));
        }
    }

    /// <summary>A replay plays the recorded frames only: the recorded run closed the sheet before its next frame, so the replay closes it at once.</summary>
    public static void CloseForReplay(Engine engine)
    {
        if (engine.Services.TryGet<IShareSheet>() is ShareSheet { State.IsShowing: true } sheet)
        {
            sheet.log.LogInformation("the replay closes the share sheet");
            sheet.Close();
        }
    }

    void Do(ShareSheetAction action)
    {
        if (action == ShareSheetAction.None) return;
        var request = State.Request!;
        switch (action)
        {
            case ShareSheetAction.Close:
                Close();
                break;
            case ShareSheetAction.CopyText:
                Run("copying the share text", () => copyText(request.Text), CopiedNotice);
                break;
            case ShareSheetAction.OpenPicture:
                if (request.FilePath is { } path) OpenPicture(path);
                break;
        }
    }

    /// <summary>Asks the opener for the picture; the line stays empty until it answers, and an answer for a sheet no longer on show is dropped.</summary>
    void OpenPicture(string path)
    {
        State.Say("");
        int shown = State.Version;
        void Answer(bool opened)
        {
            if (!State.IsShowing || State.Version != shown) return;
            if (opened) State.Say(OpeningNotice);
            else State.SayProblem(CouldNotOpenNotice);
        }
        try
        {
            openPicture(path, opened => engine.MainThread.Run(() => Answer(opened)));
        }
        catch (Exception ex)
        {
            engine.ReportError("opening the shared picture failed", ex);
            State.SayProblem(CouldNotOpenNotice);
        }
    }

    void Run(string what, Action work, string notice)
    {
        try
        {
            work();
            State.Say(notice);
        }
        catch (Exception ex)
        {
            engine.ReportError($"{what} failed", ex);
        }
    }
}
