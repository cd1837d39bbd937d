using System.Numerics;
using Microsoft.Extensions.Logging;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Services;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Routines;
using Tallyshot.Platform.Services.Links;
using Tallyshot.Platform.Tweening;

namespace Tallyshot.Game.Menus;

/// <summary>
/// The menu over the game scene before a level starts: the pulsing start button, the level
/// label and the boosters group, which the start button hides; the settings panel with its three
/// toggles; and the rate-us panel, offered at the third start of the game scene in a run of the
/// app while the player has never rated. It sits on the main camera object.
/// </summary>
public sealed class MainMenu : Script
{
    /// <summary>The settings panel: local scale y 0 while closed, 1 while open.</summary>
    public SceneObject? silder;
    public SceneObject? levelNo;
    /// <summary>The start button; its first child is the graphic that pulses.</summary>
    public SceneObject? startButton;
    public SceneObject? boosters;
    /// <summary>The game's version in the corner, hidden with the start button.</summary>
    public SceneObject? version;
    /// <summary>The toggles' off marks: 0 music, 1 sound, 2 vibration; a mark shows exactly when its setting is off.</summary>
    public SceneObject?[] toggleOffSprites = new SceneObject?[3];
    /// <summary>The off mark of the colour-blind-safe look's toggle: shown exactly while that look is off.</summary>
    public SceneObject? paletteOffMark;
    /// <summary>The stars in display order; each star's first child is the graphic that grows.</summary>
    public Transform? starPanel;
    /// <summary>The rate-us panel; its first child is the window that grows in.</summary>
    public SceneObject? rateUsPanel;
    /// <summary>The next star to grow.</summary>
    public int i;

    const int RateUsStart = 3;

    static SoundController? Sound => SoundController.instance;

    protected override void OnStart()
    {
        GlobalValues.rateUsCounter++;
        if (GlobalValues.rateUsCounter == RateUsStart && !GlobalValues.IsRated) RateUsPanel();
        ShowStoredSettings();
        if (startButton is { ChildCount: > 0 })
            Engine.Tweens.Scale(startButton.GetChild(0), new Vector3(1.1f), new TweenArgs(1f) { Ease = EaseKind.Linear, Loop = LoopType.PingPong });
    }

    /// <summary>Shows each toggle's off mark as its stored setting says (also after the settings changed elsewhere, on the window's pause card).</summary>
    public void ShowStoredSettings()
    {
        SetOffMark(0, GlobalValues.IsMusicOn);
        SetOffMark(1, GlobalValues.IsSoundOn);
        SetOffMark(2, GlobalValues.IsVibrationOn);
        paletteOffMark?.SetActive(!GlobalValues.IsSafePalette);
    }

    public void RateUsPanel()
    {
        if (rateUsPanel is null) return;
        rateUsPanel.SetActive(true);
        if (rateUsPanel.ChildCount == 0) return;
        Engine.Tweens.Scale(rateUsPanel.GetChild(0), Vector3.One,
            new TweenArgs(0.5f) { Ease = EaseKind.Linear, OnComplete = ScriptCall.To(this, static m => m.StarAnimation()) });
    }

    /// <summary>Grows the next star; each star's tween calls this again when it ends, so the stars grow one after another.</summary>
    public void StarAnimation()
    {
        if (starPanel is not null && i < starPanel.ChildCount)
        {
            var star = starPanel.GetChild(i).SceneObject;
            if (star.ChildCount > 0)
                Engine.Tweens.Scale(star.GetChild(0), Vector3.One,
                    new TweenArgs(0.15f) { Ease = EaseKind.Spring, OnComplete = ScriptCall.To(this, static m => m.StarAnimation()) });
        }
        i++;
    }

    public void OnClickStartBtn()
    {
        Sound?.Haptics();
        Sound?.ClickSound();
        GlobalValues.isStart = true;
        startButton?.SetActive(false);
        levelNo?.SetActive(false);
        boosters?.SetActive(false);
        version?.SetActive(false);
    }

    public void OnClickMusicBtn()
    {
        GlobalValues.IsMusicOn = !GlobalValues.IsMusicOn;
        SetOffMark(0, GlobalValues.IsMusicOn);
        Sound?.Play_music();
    }

    public void OnClickSoundBtn()
    {
        GlobalValues.IsSoundOn = !GlobalValues.IsSoundOn;
        SetOffMark(1, GlobalValues.IsSoundOn);
        Sound?.ClickSound();
    }

    public void OnClickVibrateBtn()
    {
        GlobalValues.IsVibrationOn = !GlobalValues.IsVibrationOn;
        SetOffMark(2, GlobalValues.IsVibrationOn);
        Sound?.Haptics();
    }

    /// <summary>Switches the colour-blind-safe look on or off (and stores it), with a click.</summary>
    public void OnClickPaletteBtn()
    {
        GlobalValues.IsSafePalette = !GlobalValues.IsSafePalette;
        paletteOffMark?.SetActive(!GlobalValues.IsSafePalette);
        Sound?.ClickSound();
    }

    /// <summary>Opens the settings panel when it is fully closed (y exactly 0); any other height closes it, a panel still growing included.</summary>
    public void OnClickSettingsBtn()
    {
        Sound?.Haptics();
        Sound?.ClickSound();
        if (silder is null) return;
        float y = silder.Transform.LocalScale.Y;
        Engine.Tweens.ScaleAxis(silder, Axis.Y, y == 0f ? 1f : 0f, new TweenArgs(0.1f));
    }

    public void OnClickRateUsButton()
    {
        rateUsPanel?.SetActive(false);
        GlobalValues.IsRated = true;
        Sound?.ClickSound();
        OpenRateLink();
    }

    public void CloseRateUsPanel()
    {
        Sound?.ClickSound();
        rateUsPanel?.SetActive(false);
    }

    /// <summary>Opens the store's rate page with the platform's link opener; without one the link is only logged.</summary>
    void OpenRateLink()
    {
        var link = MostUsedMethod.Instance.getRateUsLink();
        if (Engine.Services.TryGet<ILinkOpener>() is { } opener) opener.OpenUrl(link);
        else Log.LogWarning("No link opener here, so {Link} was not opened", link);
    }

    void SetOffMark(int index, bool settingOn)
    {
        if (index < toggleOffSprites.Length) toggleOffSprites[index]?.SetActive(!settingOn);
    }

    /// <summary>Every reference field, for a clone: see <see cref="Component.RemapForClone"/>.</summary>
    protected override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        silder = map.Ref(silder);
        levelNo = map.Ref(levelNo);
        startButton = map.Ref(startButton);
        boosters = map.Ref(boosters);
        version = map.Ref(version);
        toggleOffSprites = map.Array(toggleOffSprites);
        paletteOffMark = map.Ref(paletteOffMark);
        starPanel = map.Ref(starPanel);
        rateUsPanel = map.Ref(rateUsPanel);
    }
}
