using System.Globalization;
using System.Numerics;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Level;
using Tallyshot.Game.Menus;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Rendering;

namespace Tallyshot.Game.Entities;

/// <summary>
/// A hurdle: two booster gates across the track (its children 0 and 1). It picks one of five
/// layouts — one gate on the right, on the left or in the middle, both side by side, or gate 0
/// swaying — labels the gates with an operator and a number, colours them by the operator, and
/// once the camera has passed it jumps ahead to its next place and picks again.
/// </summary>
public sealed class MoveHurdles : Script
{
    public _GameManager? gameManager;
    public MainMenu? mainMenue;
    /// <summary>Gate 0 sways from side to side.</summary>
    public bool ismoving;
    /// <summary>The gate in use when only one is shown.</summary>
    public int theSelectedChild;
    /// <summary>Both gates are in use; once set it stays set for the life of the hurdle.</summary>
    public bool bothChildSelected;
    public Transform? cam;
    /// <summary>Local z of the hurdle's next place; each jump first adds 8 to 11.</summary>
    public int spawningDistance = 85;
    /// <summary>Operator choices: "+" comes up two times in three.</summary>
    public string[] operatr = { "+", "-", "+" };
    /// <summary>Kind-label choices: the three kinds the token understands.</summary>
    public string[] options = { "RANGE", "FIRERATE", "Speed" };

    public const string IdleState = "Idle";
    /// <summary>Side place of a gate standing alone on the left or right, or beside the other.</summary>
    public const float SideX = 1.2f;
    /// <summary>How far the swaying gate swings to either side.</summary>
    public const float SwayReach = 1.6f;

    Animator? animator;
    Quaternion standing0 = Quaternion.Identity, standing1 = Quaternion.Identity;
    bool hasGates;

    protected override void OnStart()
    {
        var mainCamera = MainCamera;
        cam = mainCamera?.Transform;
        mainMenue = mainCamera?.GetComponent<MainMenu>();
        gameManager = mainCamera?.GetComponent<_GameManager>();
        if (cam is null) Log.LogGameError($"the hurdle '{SceneObject.Path}' finds no main camera, so it never jumps ahead");
        animator = GetComponent<Animator>();
        hasGates = SceneObject.ChildCount >= 2;
        if (!hasGates)
        {
            Log.LogGameError($"the hurdle '{SceneObject.Path}' has {SceneObject.ChildCount} gates; it needs two and does nothing");
            return;
        }
        // How the gates stand in the scene: a gate the token knocked flat stands up again when the hurdle is set anew.
        standing0 = Gate(0).Transform.LocalRotation;
        standing1 = Gate(1).Transform.LocalRotation;
        Choice(Random.Range(0, 5));
    }

    protected override void OnUpdate()
    {
        if (!hasGates) return;
        if (GlobalValues.isStart && cam is not null && Transform.Position.Z < cam.Position.Z)
        {
            ismoving = false;
            Choice(Random.Range(0, 5));
            // Choice moves only the gates, so the hurdle is still behind the camera here.
            // The jump keeps the gates clear of the boosters' and the other hurdles' (the level driver knows them all).
            int jump = Random.Range(_GameManager.HurdleJumpMin, _GameManager.HurdleJumpMax + 1);
            spawningDistance += gameManager is { } gm ? gm.ClearHurdleJump(Transform, spawningDistance, jump) : jump;
            var local = Transform.LocalPosition;
            Transform.LocalPosition = local with { Z = spawningDistance };
            Choice(Random.Range(0, 5));
        }
        if (ismoving)
        {
            var gate = Gate(0).Transform;
            float x = (float)(-SwayReach * Math.Sin(2.0 * Time.Time));
            gate.Position = new Vector3(x, gate.Position.Y, Transform.Position.Z);
        }
    }

    /// <summary>
    /// Sets layout <paramref name="value"/> (0 to 4; any other value changes nothing): which gates
    /// show and where they stand across the track, in the row of gate 1; then labels the gates.
    /// </summary>
    public void Choice(int value)
    {
        if (!hasGates || (uint)value > 4) return;
        var gate0 = Gate(0);
        var gate1 = Gate(1);
        var row = gate1.Transform.Position;
        switch (value)
        {
            case 0:
                gate0.SetActive(false);
                Show(gate1, SideX, row);
                theSelectedChild = 1;
                break;
            case 1:
                Show(gate0, -SideX, row);
                gate1.SetActive(false);
                theSelectedChild = 0;
                break;
            case 2:
                Show(gate0, -SideX, row);
                Show(gate1, SideX, row);
                bothChildSelected = true;
                break;
            case 3:
                gate0.SetActive(false);
                Show(gate1, 0f, row);
                theSelectedChild = 1;
                break;
            case 4:
                Show(gate0, 0f, row);
                gate1.SetActive(false);
                theSelectedChild = 0;
                break;
        }
        StandUp(gate0, standing0);
        StandUp(gate1, standing1);
        SpawnBooster();
        if (value == 4) ismoving = true;
    }

    /// <summary>
    /// Labels and colours the gates for the current layout: one operator and number for the
    /// hurdle, the gate in use (or both, the second with the number + 2) with its own kind, both
    /// panels green for "+" and red otherwise; then restarts the hurdle's idle motion.
    /// </summary>
    public void SpawnBooster()
    {
        if (!hasGates) return;
        var gate0 = Gate(0);
        var gate1 = Gate(1);
        string op = Pick(operatr, "+");
        int n = Random.Range(2, 20);
        if (bothChildSelected)
        {
            EnableCollider(gate0);
            SetLabel(gate0, 3, Pick(options, "Speed"));
            SetLabel(gate0, 2, ValueLabel(op, n));
            EnableCollider(gate1);
            SetLabel(gate1, 3, Pick(options, "Speed"));
            SetLabel(gate1, 2, ValueLabel(op, n + 2));
        }
        else
        {
            var gate = theSelectedChild == 1 ? gate1 : gate0;
            if (theSelectedChild is not (0 or 1)) Log.LogGameError($"the hurdle '{SceneObject.Path}' has no gate {theSelectedChild}; gate 0 is labelled");
            EnableCollider(gate);
            SetLabel(gate, 3, Pick(options, "Speed"));
            SetLabel(gate, 2, ValueLabel(op, n));
        }
        var colour = op == "+" ? Color.Green : Color.Red;
        SetPanel(gate0, colour);
        SetPanel(gate1, colour);
        animator?.Play(IdleState, 0f);
    }

    SceneObject Gate(int i) => SceneObject.GetChild(i);

    static void Show(SceneObject gate, float x, Vector3 row)
    {
        gate.SetActive(true);
        gate.Transform.Position = new Vector3(x, row.Y, row.Z);
    }

    /// <summary>A gate the token ran through lies flat (or is falling): it stands as it stood in the scene.</summary>
    void StandUp(SceneObject gate, Quaternion standing)
    {
        Engine.Tweens.Cancel(gate);
        gate.Transform.LocalRotation = standing;
    }

    string Pick(string[] choices, string fallback)
    {
        if (choices is { Length: > 0 }) return choices[Random.Range(0, choices.Length)] ?? fallback;
        Log.LogGameError($"the hurdle '{SceneObject.Path}' has no choices to draw from; \"{fallback}\" is used");
        return fallback;
    }

    static void EnableCollider(SceneObject gate)
    {
        if (gate.GetComponent<BoxCollider>() is { } box) box.Enabled = true;
    }

    static void SetLabel(SceneObject gate, int child, string text)
    {
        if (gate.ChildCount > child && gate.GetChild(child).GetComponent<TextLabel3D>() is { } label) label.Text = text;
    }

    static void SetPanel(SceneObject gate, Color colour)
    {
        if (gate.ChildCount > 1 && gate.GetChild(1).GetComponent<MeshRenderer>() is { } panel) panel.Material.Color = colour;
    }

    // The value labels of the usual operators are kept, so relabelling a hurdle allocates nothing.
    const int KeptLabels = 64;
    static readonly string[] PlusLabels = MakeLabels("+"), MinusLabels = MakeLabels("-");

    static string[] MakeLabels(string op)
    {
        var labels = new string[KeptLabels];
        for (int i = 0; i < labels.Length; i++) labels[i] = op + i.ToString(CultureInfo.InvariantCulture);
        return labels;
    }

    /// <summary>The operator followed by the number in decimal: "+7", "-12".</summary>
    public static string ValueLabel(string op, int n)
    {
        if ((uint)n < KeptLabels)
        {
            if (op == "+") return PlusLabels[n];
            if (op == "-") return MinusLabels[n];
        }
        return op + n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Every reference field, for a clone: see <see cref="Component.RemapForClone"/>.</summary>
    protected override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        gameManager = map.Ref(gameManager);
        mainMenue = map.Ref(mainMenue);
        cam = map.Ref(cam);
        operatr = map.Array(operatr);
        options = map.Array(options);
        animator = map.Ref(animator);
    }
}
