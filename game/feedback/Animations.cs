using System.Globalization;
using System.Numerics;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Tallyshot.Platform.Routines;
using Tallyshot.Platform.Tweening;
using Tallyshot.Platform.UI;

namespace Tallyshot.Game.Feedback;

/// <summary>
/// The game's small feedback animations: camera shake, tipping and popping, money bundles rising
/// and dropping, the coin count-up, the level-end panel entrance with its swinging reward pointer,
/// and buttons popping in. Each is a tween request or a timed routine; nothing is kept between calls.
/// </summary>
public sealed class Animations : Script
{
    public ILevelDriver? gameManager;
    public SceneObject? player;
    public SceneObject? levelEndPanel;

    protected override void OnStart() => gameManager = MainCamera?.GetComponent<ILevelDriver>();

    TweenService Tweens => Engine.Tweens;

    static TweenArgs Linear(float time) => new(time) { Ease = EaseKind.Linear };

    /// <summary>Two shakes of the camera: 0.2 along z for 0.5 s, and 0.3 along x for 0.6 s.</summary>
    public void ShakeCamera()
    {
        Tweens.Shake(SceneObject, Axis.Z, 0.2f, new TweenArgs(0.5f));
        Tweens.Shake(SceneObject, Axis.X, 0.3f, new TweenArgs(0.6f));
    }

    /// <summary>Tilts one euler angle ("x", "y" or "z") to 5 degrees and back, endlessly.</summary>
    public void NumbersTiltAnimation(SceneObject gobj, string axis)
    {
        var a = axis switch { "x" => Axis.X, "y" => Axis.Y, "z" => Axis.Z, _ => (Axis?)null };
        if (a is null) { Log.LogGameError($"no axis \"{axis}\" to tilt '{gobj.Name}' about"); return; }
        Tweens.RotateAxisTo(gobj, a.Value, 5f, Linear(0.8f) with { Loop = LoopType.PingPong });
    }

    /// <summary>Tips the object over to -70 degrees about x.</summary>
    public void RotateNumber(SceneObject obj) => Tweens.RotateTo(obj, new Vector3(-70f, 0f, 0f), Linear(0.3f));

    /// <summary>Pops this object up to 1.2 and back (<see cref="ReduseSize"/>); <paramref name="obj"/> is not used.</summary>
    public void ScaleNumber(SceneObject obj)
    {
        _ = obj;
        Tweens.Scale(SceneObject, new Vector3(1.2f), Linear(0.25f) with { OnComplete = ScriptCall.To(this, static a => a.ReduseSize()) });
    }

    public void ReduseSize()
    {
        Tweens.Scale(SceneObject, Vector3.One, Linear(0.15f));
        Transform.EulerAngles = new Vector3(25f, 0f, 0f);
    }

    /// <summary>Drops a money bundle into the token's path.</summary>
    public void MoveMoneyDown(SceneObject obj) => Tweens.MoveAxis(obj, Axis.Y, 0.1f, Linear(0.2f));

    /// <summary>Lifts a money bundle back onto its obstacle.</summary>
    public void MoveMoneyUp(SceneObject obj) => Tweens.MoveAxis(obj, Axis.Y, 2.3f, Linear(0.2f));

    /// <summary>Counts 5 coins into the balance, one a frame. Run by the object that starts it, so it stops if that object is deactivated.</summary>
    public IEnumerator<Wait> increaseScore(Label scoreText)
    {
        // A count-up that has ended is reused; a new one is made only while all are counting.
        for (int i = 0; i < countUps.Count; i++)
            if (!countUps[i].Busy) return countUps[i].Begin(scoreText);
        var made = new CoinCountUp();
        countUps.Add(made);
        return made.Begin(scoreText);
    }

    // Not readonly: a clone gets a list of its own.
    List<CoinCountUp> countUps = [new(), new()];

    /// <summary>The level-end panel grows in and turns straight; after a win the reward slider starts, after a loss the inner panel pops in.</summary>
    public void ScaleEndPanel(SceneObject endpanel, SceneObject winPanel, SceneObject? sliderPanel)
    {
        _ = sliderPanel;
        if (winPanel.ActiveInHierarchy)
        {
            Tweens.Scale(endpanel, Vector3.One, Linear(0.6f) with
            {
                OnComplete = ScriptCall.To(this, static (a, panel) => a.SliderAnimation(panel), endpanel),
            });
        }
        else
        {
            Tweens.Scale(endpanel, Vector3.One, Linear(0.6f));
            if (endpanel.ChildCount > 0)
                Tweens.Scale(endpanel.GetChild(0), Vector3.One, new TweenArgs(0.5f) { Delay = 0.6f, Ease = EaseKind.EaseOutBack });
        }
        Tweens.RotateAxisTo(endpanel, Axis.Y, 0f, Linear(0.5f));
    }

    /// <summary>
    /// The reward slider: the decoration spins 360 degrees every 12 s, and the pointer swings to
    /// the bar's far end and back, asking the level driver for the reward at every step (unless a
    /// choice has stopped the slider already: then the swing starts paused).
    /// </summary>
    public void SliderAnimation(SceneObject endpanel)
    {
        if (endpanel.ChildCount < 2) { Log.LogGameError($"'{endpanel.Name}' has no reward slider"); return; }
        var slider = endpanel.GetChild(1);
        if (slider.ChildCount < 2 || slider.GetChild(1).ChildCount < 2) { Log.LogGameError($"'{slider.Name}' is not laid out as a reward slider"); return; }
        var decoration = slider.GetChild(0);
        var bar = slider.GetChild(1);
        var pointer = bar.GetChild(0);
        var farEnd = bar.GetChild(1);
        Tweens.RotateBy(decoration, Axis.Z, 360f, Linear(12f) with { Loop = LoopType.Restart });
        Tweens.MoveAxis(pointer, Axis.X, farEnd.Transform.Position.X, Linear(0.8f) with
        {
            Loop = LoopType.PingPong, OnUpdate = ScriptCall.To(this, static a => a.gameManager?.UpdateGetCoinValue()),
        });
        // A choice pressed while the panel was still growing in has fixed the reward already: the
        // pointer stays where that press found it.
        if (gameManager is { SliderHeld: true }) Tweens.Pause(pointer);
    }

    /// <summary>Counts a label such as "12x" down to "0x": to 1 at once, then to 0 after 0.15 s; it stops once the run has ended and the end panel shows.</summary>
    public IEnumerator<Wait> DecreasePlayerValue(TextLabel3D player)
    {
        string text = player.Text;
        if (text.Length == 0) yield break;
        string ch = text[^1..];
        if (!int.TryParse(text.AsSpan(0, text.Length - 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int num))
        {
            Log.LogGameError($"cannot count down the label \"{text}\"");
            yield break;
        }
        yield return Wait.EndOfFrame;
        for (int i = num; i >= 1; i--)
        {
            if (!GlobalValues.isStart && levelEndPanel is not null && levelEndPanel.ActiveInHierarchy) yield break;
            if (i == 1) yield return Wait.ForSeconds(0.15f);
            num--;
            player.Text = NumberNames.NumberText(num) + ch;
        }
    }

    /// <summary>Shows the object at once, then scales it after the delay along the easing curve.</summary>
    public void ScaleButton(SceneObject target, float delay, Vector3 scale, float time, EaseKind ease)
    {
        target.SetActive(true);
        Tweens.Scale(target, scale, new TweenArgs(time) { Delay = delay, Ease = ease });
    }

    /// <summary>Every reference field, for a clone: see <see cref="Component.RemapForClone"/>.</summary>
    protected override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        gameManager = map.Ref(gameManager);
        player = map.Ref(player);
        levelEndPanel = map.Ref(levelEndPanel);
        countUps = map.List(countUps);
    }
}
