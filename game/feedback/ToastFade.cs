using System.Collections;
using Tallyshot.Platform.Routines;
using Tallyshot.Platform.UI;

namespace Tallyshot.Game.Feedback;

/// <summary>
/// A toast's routine written out by hand so one object serves every toast it shows: the panel
/// fades in a step every hundredth of a real second, holds for the toast's duration, and fades
/// out. A toast restarts it after stopping the one under way.
/// </summary>
internal sealed class ToastFade : IEnumerator<Wait>
{
    enum Phase : byte { Begin, FadeIn, FadeOut, Done }

    readonly Toast toast;
    Phase phase = Phase.Done;
    UIGroup? group;

    public ToastFade(Toast toast) => this.toast = toast;

    public Wait Current { get; private set; }
    object IEnumerator.Current => Current;

    public ToastFade Restart()
    {
        phase = Phase.Begin;
        group = null;
        return this;
    }

    public bool MoveNext()
    {
        switch (phase)
        {
            case Phase.Begin:
                group = toast.canvasGroup;
                if (group is null) { phase = Phase.Done; return false; }
                if (toast.toastText is not null) toast.toastText.Text = toast.message ?? "";
                group.Alpha = 0f;
                phase = Phase.FadeIn;
                goto case Phase.FadeIn;
            case Phase.FadeIn:
                if (group!.Alpha < 1f)
                {
                    group.Alpha += Toast.FadeStep;
                    Current = Wait.ForRealSeconds(Toast.FadeStepSeconds);
                    return true;
                }
                phase = Phase.FadeOut;
                Current = Wait.ForRealSeconds(toast.toastDuration);
                return true;
            case Phase.FadeOut:
                if (group!.Alpha > 0f)
                {
                    group.Alpha -= Toast.FadeStep;
                    Current = Wait.ForRealSeconds(Toast.FadeStepSeconds);
                    return true;
                }
                phase = Phase.Done;
                return false;
            default:
                return false;
        }
    }

    public void Reset() => Restart();

    public void Dispose() { }
}
