using System.Globalization;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Level;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Rendering;

namespace Tallyshot.Game.Entities;

/// <summary>
/// A bullet's hit rules: an end obstacle counts down and drops its money bundle at 0, a number
/// block steps (red down to 0, then green and up), a gate's label counts and a red gate turns
/// green. The bullet goes back to the pool on every hit; anything else it flies through.
/// </summary>
public sealed class OnTrigger : Script
{
    public int num;
    public string str = "";
    public Bullets? bullets;
    public Animations? animations;
    public _GameManager? gameManager;

    protected override void OnCreate()
    {
        var cam = MainCamera;
        animations = cam?.GetComponent<Animations>();
        bullets = cam?.GetComponent<Bullets>();
        gameManager = bullets?.SceneObject.GetComponent<_GameManager>();
    }

    protected override void OnContact(Collider other)
    {
        var target = other.SceneObject;
        if (target.Tag == "EndTile") HitEndObstacle(target);
        if (target.Tag == "Number") HitNumberBlock(target);
        if (target.Tag == "Portal") HitGate(target);
    }

    void HitEndObstacle(SceneObject obstacle)
    {
        SoundController.instance?.Bullet();
        if (obstacle.ChildCount < 2) return;
        var labelObject = obstacle.GetChild(0);
        var label = labelObject.GetComponent<TextLabel3D>();
        if (label is null) return;
        num = ParseInteger(label.Text) - 1;
        label.Text = NumberNames.NumberText(num);
        ReturnBullet();
        if (num <= 0)
        {
            labelObject.SetActive(false);
            if (obstacle.GetComponent<MeshRenderer>() is { } mr) mr.Enabled = false;
            if (obstacle.GetComponent<BoxCollider>() is { } bc) bc.Enabled = false;
            animations?.MoveMoneyDown(obstacle.GetChild(1));
        }
    }

    void HitNumberBlock(SceneObject block)
    {
        if (!NumberNames.TryReadBlockName(block.Name, out bool green, out int n))
        {
            Log.LogGameError($"the number block '{block.Name}' has no value in its name");
            ReturnBullet();
            return;
        }
        int value; bool red;
        if (green) { value = n + 1; red = false; }
        else if (n >= 1) { value = n - 1; red = true; }
        else { value = n + 1; red = false; }
        gameManager?.NumberRespawner(value, block.Transform, 2, red);
        ReturnBullet();
    }

    void HitGate(SceneObject gate)
    {
        ReturnBullet();
        if (gate.ChildCount < 3) return;
        var valueLabel = gate.GetChild(2);
        var text = valueLabel.GetComponent<TextLabel3D>()?.Text ?? "";
        var panel = gate.GetChild(1).GetComponent<MeshRenderer>();
        if (panel is not null && panel.Material.Color == Color.Red) Subtract(valueLabel.Transform, text);
        else Add(valueLabel.Transform, text);
    }

    /// <summary>The gate label shows one less, and the gate turns green once that is below 2.</summary>
    public void Subtract(Transform trans, string str)
    {
        int m = ParseInteger(str) - 1;
        if (m < 2 && trans.Parent is { } gate && gate.ChildCount > 1 && gate.GetChild(1).SceneObject.GetComponent<MeshRenderer>() is { } panel)
            panel.Material.Color = Color.Green;
        if (trans.SceneObject.GetComponent<TextLabel3D>() is { } l) l.Text = NumberNames.NumberText(m);
    }

    /// <summary>The gate label shows one more.</summary>
    public void Add(Transform trans, string str)
    {
        if (trans.SceneObject.GetComponent<TextLabel3D>() is { } l) l.Text = NumberNames.NumberText(ParseInteger(str) + 1);
    }

    void ReturnBullet() => bullets?.ResetPosition(Transform);

    /// <summary>The integer written in a label, with an optional sign ("+7", "-3"); a label with no integer counts as 0 and is logged.</summary>
    int ParseInteger(string text)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out int v))
            return v;
        Log.LogGameError($"the label \"{text}\" holds no whole number");
        return 0;
    }

    /// <summary>Every reference field, for a clone: see <see cref="Component.RemapForClone"/>.</summary>
    protected override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        bullets = map.Ref(bullets);
        animations = map.Ref(animations);
        gameManager = map.Ref(gameManager);
    }
}
