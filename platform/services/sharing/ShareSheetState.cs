using System.Numerics;
using Tallyshot.Platform.Input;

namespace Tallyshot.Platform.Services.Sharing;

/// <summary>
/// The in-game share sheet as a model: the request on show, which button the pointer went down
/// on, and a short notice after a button did its work. A button acts on a press and release both
/// on it. It lives on the main thread; the desktop draws it.
/// </summary>
public sealed class ShareSheetState
{
    public const float NoticeSeconds = 2f;

    ShareSheetAction armed;

    public bool IsShowing => Request is not null;
    /// <summary>The request on show, or none.</summary>
    public ShareRequest? Request { get; private set; }
    /// <summary>Counts the requests shown, so a drawer knows when to load a new picture.</summary>
    public int Version { get; private set; }
    /// <summary>The button the pointer went down on and has not been released from yet.</summary>
    public ShareSheetAction Held => armed;
    /// <summary>A short line under the buttons ("Text copied", ...), shown for a moment; empty for none.</summary>
    public string Notice { get; private set; } = "";
    public float NoticeSecondsLeft { get; private set; }
    /// <summary>Whether the line says that something did not work: it then stays until the next button or the sheet closes.</summary>
    public bool NoticeIsProblem { get; private set; }

    /// <summary>The button the keys or a gamepad have focused (its ring shows); None while the pointer is in use.</summary>
    public ShareSheetAction Focused { get; private set; }

    static readonly ShareSheetAction[] Buttons = { ShareSheetAction.CopyText, ShareSheetAction.OpenPicture, ShareSheetAction.Close };

    /// <summary>A key or gamepad command: a focus move (the first shows the ring on "Copy text"), or Submit, which returns the focused button's action.</summary>
    public ShareSheetAction Command(UICommand command)
    {
        if (!IsShowing) return ShareSheetAction.None;
        if (command == UICommand.Submit) return Focused;
        if (command is UICommand.None or UICommand.Cancel) return ShareSheetAction.None;
        Focused = Buttons[UIListFocus.Step(Array.IndexOf(Buttons, Focused), Buttons.Length, command)];
        return ShareSheetAction.None;
    }

    public static SheetRect RectOf(ShareSheetAction action) => action switch
    {
        ShareSheetAction.CopyText => ShareSheetLayout.CopyText,
        ShareSheetAction.OpenPicture => ShareSheetLayout.OpenPicture,
        ShareSheetAction.Close => ShareSheetLayout.Close,
        _ => default,
    };

    /// <summary>Shows a request (a newer one replaces the one on show).</summary>
    public void Show(ShareRequest request)
    {
        Request = request ?? throw new ArgumentNullException(nameof(request));
        Version++;
        armed = ShareSheetAction.None;
        Focused = ShareSheetAction.None;
        Say("");
    }

    public void Hide()
    {
        Request = null;
        armed = ShareSheetAction.None;
        Focused = ShareSheetAction.None;
        Say("");
    }

    /// <summary>Shows a notice for <see cref="NoticeSeconds"/> (an empty one clears the line).</summary>
    public void Say(string notice)
    {
        Notice = notice ?? "";
        NoticeIsProblem = false;
        NoticeSecondsLeft = Notice.Length == 0 ? 0f : NoticeSeconds;
    }

    /// <summary>Says that something did not work, in the same line; it stays until another notice replaces it or the sheet closes.</summary>
    public void SayProblem(string problem)
    {
        Say(problem);
        NoticeIsProblem = Notice.Length > 0;
    }

    /// <summary>Lets a notice run out by real seconds; a problem stays.</summary>
    public void Advance(float realSeconds)
    {
        if (NoticeSecondsLeft <= 0f || NoticeIsProblem) return;
        if (float.IsFinite(realSeconds) && realSeconds > 0f) NoticeSecondsLeft = Math.Max(0f, NoticeSecondsLeft - realSeconds);
        if (NoticeSecondsLeft <= 0f) Notice = "";
    }

    /// <summary>The button a press and release on it asked for this frame; <see cref="ShareSheetAction.None"/> otherwise.</summary>
    public ShareSheetAction HandlePointer(Vector2 position, bool down, bool up)
    {
        if (!IsShowing) return ShareSheetAction.None;
        if (down) { armed = ButtonAt(position); Focused = ShareSheetAction.None; }
        if (!up) return ShareSheetAction.None;
        var action = armed != ShareSheetAction.None && RectOf(armed).Contains(position) ? armed : ShareSheetAction.None;
        armed = ShareSheetAction.None;
        return action;
    }

    static ShareSheetAction ButtonAt(Vector2 position)
    {
        if (ShareSheetLayout.Close.Contains(position)) return ShareSheetAction.Close;
        if (ShareSheetLayout.CopyText.Contains(position)) return ShareSheetAction.CopyText;
        if (ShareSheetLayout.OpenPicture.Contains(position)) return ShareSheetAction.OpenPicture;
        return ShareSheetAction.None;
    }
}
