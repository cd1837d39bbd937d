/*
 * Pins what passing a gate does to the shared fire settings on Bullets and to the manager's token
 * speed, sound and haptics. The tests build a PlayerRig, pass or touch gates whose kind is a text
 * label and whose colour is a panel colour, and compare the settings afterwards. Because the
 * settings are static, each test starts by making a new rig and reads its starting values only
 * after that. Setting, Colour and Values turn the strings in the theory rows into fields, colours
 * and numbers.
 */
using System.Globalization;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Xunit;

namespace Tallyshot.Game.Tests;

public class GateContactTests
{
    /// <summary>
    /// Reads the static field at the moment of the call, so it has to be called again after each
    /// gate. An unknown name throws, so a misspelt row fails instead of comparing the wrong
    /// setting.
    /// </summary>
    static float Setting(string name) => name switch
    {
        "fireRate" => Bullets.fireRate,
        "fireRange" => Bullets.fireRange,
        "fireSpeed" => Bullets.fireSpeed,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };

    /// <summary>
    /// Dark green differs from Color.Green only in its green channel. The RANGE row expects 14.5
    /// for it, the same as red, which shows that a near green does not count as green.
    /// </summary>
    static Color Colour(string name) => name switch
    {
        "green" => Color.Green,
        "red" => Color.Red,
        "white" => Color.White,
        "dark green" => new Color(0f, 0.8f, 0f, 1f),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };

    /// <summary>
    /// The invariant culture keeps "0.05" readable on machines whose decimal separator is a comma.
    /// Values are split on single spaces, so a double space would yield an empty item and a parse
    /// failure.
    /// </summary>
    static float[] Values(string list) =>
        list.Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Gates of one kind and colour, one after another from the default settings: the setting
    /// after each gate. A repeated last value is a gate that changed nothing.
    /// </summary>
    [Theory]
    [InlineData("FIRERATE", "green", "fireRate", "0.2 0.15 0.1 0.05 0.05 0.05")]
    [InlineData("FIRERATE", "red", "fireRate", "0.27 0.29 0.31 0.33 0.35 0.37 0.39 0.41 0.41 0.41")]
    [InlineData("FIRERATE", "white", "fireRate", "0.27 0.29")]
    [InlineData("FIRERATE", "green", "fireSpeed", "18.6 19.2 19.8 20.4 21 21.6 22.2 22.8 23.4 23.4 23.4")]
    [InlineData("RANGE", "green", "fireRange", "16 17 18")]
    [InlineData("RANGE", "red", "fireRange", "14.5 14 13.5")]
    [InlineData("RANGE", "dark green", "fireRange", "14.5")]
    public void Each_gate_steps_its_setting_until_its_limit(string kind, string colour, string setting, string after)
    {
        // One rig serves the whole row, so the steps accumulate: a fire rate of 0.25 gives 0.2,
        // 0.15, 0.1 and 0.05 under green, and 0.27, 0.29 and so on under red or white.
        using var rig = new PlayerRig();
        foreach (var expected in Values(after))
        {
            rig.PassGate(kind, Colour(colour));
            // Four decimals absorb the single precision error that repeated additions build up,
            // while staying far finer than the smallest step of 0.02.
            Assert.Equal(expected, Setting(setting), 4);
        }
    }

    [Fact]
    public void The_last_green_fire_rate_step_is_taken_because_0_1_in_single_precision_is_above_0_1()
    {
        using var rig = new PlayerRig();
        // Three steps of 0.05 bring 0.25 to about 0.1, which is where the limit decides whether a
        // fourth step is taken.
        for (int i = 0; i < 3; i++) rig.PassGate("FIRERATE", Color.Green);
        Assert.True((double)Bullets.fireRate > 0.1, "the third gate leaves a little above 0.1");
        Assert.Equal(0.1f, Bullets.fireRate, 6);
        rig.PassGate("FIRERATE", Color.Green);
        Assert.Equal(0.05f, Bullets.fireRate, 6);
        rig.PassGate("FIRERATE", Color.Green);
        Assert.Equal(0.05f, Bullets.fireRate, 6);
    }

    /// <summary>The thresholds are compared in double precision: a fire rate set to exactly 0.1 in single precision lies above 0.1 and still steps down.</summary>
    [Theory]
    [InlineData(0.1f, "green", 0.05f)]
    [InlineData(0.09f, "green", 0.09f)]
    [InlineData(0.4f, "red", 0.4f)]
    [InlineData(0.39f, "red", 0.41f)]
    public void A_fire_rate_gate_from_a_set_rate(float start, string colour, float after)
    {
        using var rig = new PlayerRig();
        // Assigned after the rig exists, so the rig's set-up cannot replace it. The rows sit on
        // either side of the limits: 0.39 still steps to 0.41, while 0.4 stays.
        Bullets.fireRate = start;
        rig.PassGate("FIRERATE", Colour(colour));
        Assert.Equal(after, Bullets.fireRate, 6);
    }

    [Fact]
    public void Red_fire_rate_gates_take_the_bullet_speed_just_below_14_and_no_further()
    {
        using var rig = new PlayerRig();
        float last = Bullets.fireSpeed;
        int steps = 0;
        // Thirty gates are more than the twenty expected steps, so the loop also covers refused
        // ones. Counting changes, not gates, is what shows where the speed stopped.
        for (int i = 0; i < 30; i++)
        {
            rig.PassGate("FIRERATE", Color.Red);
            if (Bullets.fireSpeed != last) steps++;
            last = Bullets.fireSpeed;
        }
        // Twenty steps of 0.2 from 18 end a hair below 14 in single precision, so a 21st is refused.
        Assert.Equal(20, steps);
        Assert.True(Bullets.fireSpeed < 14f && Bullets.fireSpeed > 13.999f, $"bullet speed {Bullets.fireSpeed:R}");
    }

    [Theory]
    // colour, speed before, speed after, bullet speed change, sound
    [InlineData("red", 3f, 3f, -1f, "red")]
    [InlineData("red", 5f, 4f, -1f, "red")]
    [InlineData("red", 0f, 0f, -1f, "red")]
    [InlineData("green", 10f, 10f, 0f, "green")]
    [InlineData("green", 12f, 12f, 0f, "green")]
    [InlineData("green", 5f, 6f, 1f, "green")]
    [InlineData("green", 9.5f, 10.5f, 1f, "green")]
    [InlineData("white", 5f, 5f, 0f, "none")]
    public void A_speed_gate_changes_the_token_speed_within_its_bounds(string colour, float speed, float speedAfter, float bulletChange, string sound)
    {
        // The limit is checked against the speed before the step, so 9.5 may rise to 10.5 but 10
        // stays. Red lowers the bullet speed by 1 even where the token speed is already at its
        // floor, whereas a refused green leaves both alone.
        using var rig = new PlayerRig();
        rig.Manager.speed = speed;
        float before = Bullets.fireSpeed;
        // Cleared just before the pass, so the sound and pulse counts below belong to this one
        // gate.
        rig.ClearRecords();
        rig.PassGate("Speed", Colour(colour));
        Assert.Equal(speedAfter, rig.Manager.speed);
        Assert.Equal(before + bulletChange, Bullets.fireSpeed);
        Assert.Equal(sound == "green" ? 1 : 0, rig.Plays(rig.Sound.green));
        Assert.Equal(sound == "red" ? 1 : 0, rig.Plays(rig.Sound.red));
        Assert.Single(rig.Haptics.Pulses);
    }

    [Theory]
    [InlineData("FIRERATE", "green", "green")]
    [InlineData("FIRERATE", "white", "red")]
    [InlineData("RANGE", "green", "green")]
    [InlineData("RANGE", "red", "red")]
    [InlineData("Speed", "red", "red")]
    [InlineData("SPEED", "green", "none")]
    [InlineData("", "green", "none")]
    public void A_gate_falls_flat_with_one_pulse_and_its_sound(string kind, string colour, string sound)
    {
        // The gate is built by hand here, not through PassGate, because its rotation has to be
        // inspected after the contact. Child 3 carries the kind and child 1 the coloured panel.
        // Kinds are case-sensitive: "Speed" works, while "SPEED" changes nothing and plays neither
        // sound.
        using var rig = new PlayerRig();
        var gate = SceneObject.Clone(rig.Manager.boosterPrefab);
        gate.Transform.EulerAngles = new System.Numerics.Vector3(0f, -180f, 0f);
        gate.GetChild(3).GetComponent<TextLabel3D>()!.Text = kind;
        gate.GetChild(1).GetComponent<MeshRenderer>()!.Material.Color = Colour(colour);
        float rate = Bullets.fireRate, range = Bullets.fireRange, bulletSpeed = Bullets.fireSpeed, speed = rig.Manager.speed;
        rig.ClearRecords();
        rig.Touch(gate);
        Assert.Single(rig.Haptics.Pulses);
        Assert.Equal(sound == "green" ? 1 : 0, rig.Plays(rig.Sound.green));
        Assert.Equal(sound == "red" ? 1 : 0, rig.Plays(rig.Sound.red));
        // Only an unrecognised kind must leave all four values alone. It still gives its pulse and
        // falls flat like the others.
        if (sound == "none")
            Assert.Equal((rate, range, bulletSpeed, speed), (Bullets.fireRate, Bullets.fireRange, Bullets.fireSpeed, rig.Manager.speed));
        rig.Game.Frames(20);
        var euler = gate.Transform.LocalEulerAngles;
        // Euler angles may come back as 270 instead of -90, so anything above 180 is brought down
        // by 360 before the comparison.
        Assert.Equal(-90f, euler.X > 180f ? euler.X - 360f : euler.X, 1);
        Assert.Equal(0, rig.Game.Engine.Tweens.CountFor(gate));
    }
}
