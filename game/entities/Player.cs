using System.Numerics;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Level;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Rendering;
using Tallyshot.Platform.Routines;
using Tallyshot.Platform.Tweening;
using Tallyshot.Platform.UI;

namespace Tallyshot.Game.Entities;

/// <summary>
/// The player token. It carries its number as digit objects built by the level driver and decides
/// what each touch does: number blocks change the number and are replaced ahead, gates change the
/// firing and the speed, an end obstacle or the finish ends the level as won, a money bundle pays
/// coins, and a number below zero ends the level as lost.
/// </summary>
public sealed class Player : Script
{
    public int playerValue;
    public _GameManager? gameManager;
    public Animations? animations;
    public Label? scoreText;
    public ParticleEffect? endParticles, redParticles, greenParticles, notesParticles;

    static readonly Vector3 GrowPulse = new(1.2f), ShrinkPulse = new(0.8f);

    protected override void OnStart()
    {
        gameManager = MainCamera?.GetComponent<_GameManager>();
        gameManager?.NumberRespawner(playerValue, Transform, 1, false);
        animations = gameManager?.SceneObject.GetComponent<Animations>();
    }

    static SoundController? Sound => SoundController.instance is { IsGone: false } s ? s : null;

    static TweenArgs Linear(float time) => new(time) { Ease = EaseKind.Linear };

    /// <summary>The contact rules, by the other object's tag; the first that matches decides.</summary>
    protected override void OnContact(Collider other)
    {
        var target = other.SceneObject;
        switch (target.Tag)
        {
            case "Number": PassNumberBlock(target); break;
            case "Portal": PassGate(target); break;
            case "LevelEnd": ReachFinish(); break;
            case "EndTile": CrashIntoObstacle(); break;
            case "MoneyBundle": PickUpMoney(target); break;
        }
    }

    /// <summary>A green block adds its value, a red one (any flag but "False") subtracts it; the block is replaced ahead, or destroyed once the spawn allowance is used.</summary>
    void PassNumberBlock(SceneObject block)
    {
        Sound?.Haptics();
        if (!NumberNames.TryReadBlockName(block.Name, out bool green, out int n))
        {
            Log.LogGameError($"the number block '{block.Name}' has no value in its name");
            return;
        }
        if (green)
        {
            playerValue = Clamp((long)playerValue + n);
            Sound?.GreeenPick();
            Burst(greenParticles);
            ChangePlayerSize(GrowPulse, 360);
        }
        else
        {
            Sound?.RedPick();
            playerValue = Clamp((long)playerValue - n);
            Burst(redParticles);
            ChangePlayerSize(ShrinkPulse, -360);
            if (playerValue < 0) Lose();
        }
        var gm = gameManager;
        if (gm is null) return;
        gm.NumberRespawner(playerValue, Transform, 1, playerValue < 0);
        if (gm.counter >= GlobalValues.SpwanLimit) Destroy(block);
        else
        {
            int value = Random.Range(5, 20);
            bool red = Random.Range(0, 2) == 0;
            gm.NumberRespawner(value, block.Transform, 0, red);
        }
    }

    /// <summary>A number below zero: the token shows 0, the run stops, the token goes, and the lose panel follows a second later.</summary>
    void Lose()
    {
        playerValue = 0;
        GlobalValues.isStart = false;
        gameManager?.Decide(LevelOutcome.Lost);
        if (gameManager is { } gm) Engine.DelayedCalls.Schedule(ScriptCall.To(gm, LevelCalls.DisplayLosePanel), 1.0f);
        SceneObject.SetActive(false);
    }

    static int Clamp(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    /// <summary>The gate falls flat and its kind and colour change the firing or the speed.</summary>
    void PassGate(SceneObject gate)
    {
        Sound?.Haptics();
        Engine.Tweens.RotateAxisTo(gate, Axis.X, -90f, Linear(0.25f));
        if (gate.ChildCount < 4)
        {
            Log.LogGameError($"the gate '{gate.Name}' has no panel or kind label");
            return;
        }
        string kind = gate.GetChild(3).GetComponent<TextLabel3D>()?.Text ?? "";
        var colour = gate.GetChild(1).GetComponent<MeshRenderer>()?.Material.Color;
        bool isGreen = colour == Color.Green, isRed = colour == Color.Red;
        ApplyGate(kind, isGreen, isRed, gameManager);
    }

    /// <summary>
    /// The gate table. The fire-rate thresholds are compared in double precision against the
    /// widened setting, each before its change; no other bound exists, so range and the red speed
    /// gate's bullet speed can go as low as the gates take them.
    /// </summary>
    static void ApplyGate(string kind, bool isGreen, bool isRed, _GameManager? gm)
    {
        var sound = Sound;
        if (kind == "FIRERATE")
        {
            if (isGreen)
            {
                sound?.GreeenPick();
                if ((double)Bullets.fireRate > 0.1) Bullets.fireRate -= 0.05f;
                if (Bullets.fireSpeed < 23f) Bullets.fireSpeed += 0.6f;
            }
            else
            {
                sound?.RedPick();
                if ((double)Bullets.fireRate < 0.4) Bullets.fireRate += 0.02f;
                if (Bullets.fireSpeed > 14f) Bullets.fireSpeed -= 0.2f;
            }
        }
        if (kind == "RANGE")
        {
            if (isGreen) { Bullets.fireRange += 1.0f; sound?.GreeenPick(); }
            else { Bullets.fireRange -= 0.5f; sound?.RedPick(); }
        }
        if (kind == "Speed")
        {
            if (isGreen)
            {
                if (gm is not null && gm.speed < 10f)
                {
                    gm.speed += 1f;
                    Bullets.fireSpeed += 1f;
                }
                sound?.GreeenPick();
            }
            else if (isRed)
            {
                if (gm is not null && gm.speed > 3f) gm.speed -= 1f;
                Bullets.fireSpeed -= 1f;
                sound?.RedPick();
            }
        }
    }

    /// <summary>The finishing object: the token stops and the win panel shows at once.</summary>
    void ReachFinish()
    {
        Sound?.Haptics();
        if (gameManager is { } gm) gm.speed = 0f;
        GlobalValues.isStart = false;
        gameManager?.Decide(LevelOutcome.Won);
        gameManager?.DisplayWinPanel();
    }

    void CrashIntoObstacle()
    {
        Sound?.ErrorHit();
        Sound?.Haptics();
        LevelEnd();
    }

    /// <summary>A dropped money bundle: it goes, the notes fly, and 5 coins count into the balance.</summary>
    void PickUpMoney(SceneObject bundle)
    {
        bundle.SetActive(false);
        Burst(notesParticles);
        GlobalValues.soundValue = 3;
        Sound?.TileSound();
        if (animations is null || scoreText is null)
        {
            Log.LogGameError("a money bundle was picked up, but the token has no coin counter to count it into");
            return;
        }
        StartRoutine(animations.increaseScore(scoreText));
    }

    void Burst(ParticleEffect? effect)
    {
        if (effect is null || effect.IsGone) return;
        effect.Transform.Position = Transform.Position;
        effect.Play();
    }

    /// <summary>The spin-and-resize pulse of a number block: a quarter-second turn by <paramref name="angle"/> and a scale to <paramref name="scale"/>, then back.</summary>
    public void ChangePlayerSize(Vector3 scale, int angle)
    {
        Engine.Tweens.RotateBy(SceneObject, Axis.Y, angle, Linear(0.25f));
        Engine.Tweens.Scale(SceneObject, scale, Linear(0.25f) with { OnComplete = ScriptCall.To(this, static p => p.BackToNormalSize()) });
    }

    public void BackToNormalSize()
    {
        Engine.Tweens.Scale(SceneObject, Vector3.One, Linear(0.15f));
        Transform.LocalEulerAngles = Vector3.Zero;
    }

    /// <summary>The crash into a standing end obstacle: the camera shakes, the token tips over and stops, and the win panel follows a second later.</summary>
    public void LevelEnd()
    {
        Sound?.Haptics();
        animations?.ShakeCamera();
        animations?.RotateNumber(SceneObject);
        if (gameManager is { } gm) gm.speed = 0f;
        GlobalValues.isStart = false;
        gameManager?.Decide(LevelOutcome.Won);
        if (GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        Burst(endParticles);
        if (gameManager is { } driver) Engine.DelayedCalls.Schedule(ScriptCall.To(driver, LevelCalls.DisplayWinPanel), 1.0f);
    }

    /// <summary>Every reference field, for a clone: see <see cref="Component.RemapForClone"/>.</summary>
    protected override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        gameManager = map.Ref(gameManager);
        animations = map.Ref(animations);
        scoreText = map.Ref(scoreText);
        endParticles = map.Ref(endParticles);
        redParticles = map.Ref(redParticles);
        greenParticles = map.Ref(greenParticles);
        notesParticles = map.Ref(notesParticles);
    }
}
