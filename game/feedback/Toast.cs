using System.Numerics;
using Microsoft.Extensions.Logging;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Tallyshot.Platform.Routines;
using Tallyshot.Platform.UI;

namespace Tallyshot.Game.Feedback;

/// <summary>
/// One short line over the game ("Ad not Available !"): it fades in, holds, and fades out on real
/// time, so it keeps its pace whatever the time scale. It never takes the pointer.
/// </summary>
public sealed class Toast : Script
{
    /// <summary>Hold time of the current toast, in real seconds.</summary>
    public int toastDuration = 2;
    /// <summary>The label on the panel's first child.</summary>
    public Label? toastText;
    /// <summary>The text of the current toast.</summary>
    public string? message;
    /// <summary>The panel's group: one opacity for the panel and its label.</summary>
    public UIGroup? canvasGroup;
    /// <summary>The registered toast; the latest to reach its first frame.</summary>
    static readonly ProcessInstance<Toast> registered = new(nameof(Toast));
    public static Toast? instance => registered.Value;

    /// <summary>Where the toast's pill sits on the screen (its centre, as a share of the screen) and its size in logical pixels.</summary>
    public static readonly Vector2 Anchor = new(0.5f, 0.87f);
    public static readonly Vector2 Size = new(700f, 104f);

    internal const float FadeStep = 0.05f;
    internal const float FadeStepSeconds = 0.01f;

    ToastFade? fade;
    static ILogger? absentLog;
    static Engine? absentLogEngine;

    protected override void OnStart()
    {
        registered.Set(this);
        canvasGroup = SceneObject.GetComponent<UIGroup>();
        if (canvasGroup is not null)
        {
            canvasGroup.BlocksPointer = false;
            canvasGroup.Interactable = false;
            canvasGroup.Alpha = 0f;
        }
        toastText = SceneObject.ChildCount > 0 ? SceneObject.GetChild(0).GetComponent<Label>() : null;
        Transform.SetAsLastSibling();
        fade ??= new ToastFade(this);
    }

    /// <summary>Whether a live toast is registered (the game scene has reached its first frame), so <see cref="Show"/> is seen.</summary>
    public static bool IsReady => instance is { } toast && IsLive(toast);

    /// <summary>Shows <paramref name="s"/> on the registered toast for <paramref name="duration"/> real seconds; only logs when no live toast is registered.</summary>
    public static void Show(string s, int duration)
    {
        var toast = instance;
        if (toast is null || !IsLive(toast))
        {
            var engine = Engine.Current;
            if (absentLogEngine != engine) { absentLog = engine.CreateLogger(nameof(Toast)); absentLogEngine = engine; }
            absentLog!.LogInformation("There is no toast object in the scene.");
            return;
        }
        toast.ShowToast(s, duration);
    }

    /// <summary>Starts the toast afresh with this text and hold time, stopping a toast under way.</summary>
    public void ShowToast(string s, int duration)
    {
        message = s;
        toastDuration = duration;
        StopRoutine(nameof(MakeToast));
        // Started from the routine object itself, not looked up by name: a toast allocates nothing.
        StartRoutine(MakeToast(), nameof(MakeToast));
    }

    /// <summary>Makes the registered toast invisible at once; a running toast is not stopped.</summary>
    public static void Disable()
    {
        var toast = instance;
        if (toast is null || !IsLive(toast) || toast.canvasGroup is null) return;
        toast.canvasGroup.Alpha = 0f;
    }

    /// <summary>The fade in, the hold and the fade out; one routine object per toast, made on its first frame and restarted each time, so a toast allocates nothing.</summary>
    IEnumerator<Wait> MakeToast() => (fade ??= new ToastFade(this)).Restart();

    protected override void OnAfterUpdate()
    {
        if (toastText is not null) toastText.Text = message ?? "";
    }

    /// <summary>A registration whose object was destroyed with its scene (or is switched off) counts as absent.</summary>
    static bool IsLive(Toast toast) => !toast.IsGone && toast.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Scene data: the toast panel under <paramref name="canvas"/> — a dark translucent pill with
    /// white text, hidden until a toast shows. It sits just under the top bar, in the band that no
    /// panel reaches (the end panels and the purchase panel stop below it, the "+" beside the
    /// balance stands to its right), so it never covers a button a player may want to press next.
    /// </summary>
    public static SceneObject Build(SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var panel = new SceneObject("Toast", canvas);
        var rect = panel.AddComponent<UIRect>();
        rect.Size = Size;
        rect.Place(Anchor, Vector2.Zero);
        var pill = panel.AddComponent<Image>();
        pill.Color = new Color(0.08f, 0.09f, 0.14f, 0.82f);
        pill.CornerRadius = Size.Y * 0.5f;
        pill.Shadow = true;
        var group = panel.AddComponent<UIGroup>();
        group.Alpha = 0f;
        group.BlocksPointer = false;
        group.Interactable = false;
        panel.AddComponent<Toast>();

        var text = new SceneObject("Text", panel);
        var textRect = text.AddComponent<UIRect>();
        textRect.Size = Size - new Vector2(40f, 8f);
        textRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero);
        var label = text.AddComponent<Label>();
        label.FontSize = 50f;
        label.Color = Color.White;
        label.Outline = 0f;
        return panel;
    }

    /// <summary>Every reference field, for a clone: see <see cref="Component.RemapForClone"/>.</summary>
    protected override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        toastText = map.Ref(toastText);
        canvasGroup = map.Ref(canvasGroup);
        fade = map.Ref(fade);
    }
}
