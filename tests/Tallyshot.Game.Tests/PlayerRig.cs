using System.Numerics;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Level;
using Tallyshot.Platform.Audio;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Rendering;
using Tallyshot.Platform.Services;

namespace Tallyshot.Game.Tests;

/// <summary>
/// A level with the token standing at the start, its haptics and sounds recorded, and ways to
/// bring a block, a gate or anything else into touch with the token (the touch lands in the next frame).
/// </summary>
internal sealed class PlayerRig : IDisposable
{
    public PlayerRig(long seed = 1)
    {
        Game = TestLevel.Open(seed);
        Game.Engine.Audio.SetBackend(Audio);
        Game.Engine.Services.Set<IHaptics>(Haptics);
        Player = Game.Script<Player>();
    }

    public GameDriver Game { get; }
    public Player Player { get; }
    public _GameManager Manager => Game.Manager;
    public RecordingHaptics Haptics { get; } = new();
    public RecordingAudioBackend Audio { get; } = new();
    public SoundController Sound => SoundController.instance!;
    public SceneObject Token => Player.SceneObject;

    /// <summary>Plays of that sound since the recording was last cleared.</summary>
    public int Plays(AudioSource? source) => Audio.CountOf(AudioCallKind.Play, source!);

    public void ClearRecords() { Haptics.Clear(); Audio.Clear(); }

    /// <summary>Moves an object so its collider overlaps the token's, and runs the frame in which they meet.</summary>
    public void Touch(SceneObject other)
    {
        var box = other.GetComponent<BoxCollider>()!;
        var tokenBox = Token.GetComponent<BoxCollider>()!;
        var tokenCentre = Vector3.Transform(tokenBox.Center, Token.Transform.WorldMatrix);
        var offset = Vector3.Transform(box.Center, other.Transform.WorldMatrix) - other.Transform.Position;
        other.Transform.Position = tokenCentre - offset;
        Game.Frame();
    }

    /// <summary>One of the level's own number blocks, relabelled to <paramref name="value"/> in the given colour.</summary>
    public SceneObject Block(int value, bool red)
    {
        var block = Manager.digits.GetChild(0);
        Manager.NumberRespawner(value, block.Transform, 2, red);
        return block;
    }

    /// <summary>A fresh gate of that kind and panel colour, touched by the token once and then taken away.</summary>
    public void PassGate(string kind, Color colour)
    {
        var gate = SceneObject.Clone(Manager.boosterPrefab);
        gate.GetChild(3).GetComponent<TextLabel3D>()!.Text = kind;
        gate.GetChild(1).GetComponent<MeshRenderer>()!.Material.Color = colour;
        Touch(gate);
        gate.Destroy();
        Game.Frame();
    }

    /// <summary>End panels for a scene that does not build its own yet: inactive stand-ins the driver shows.</summary>
    public void EnsureEndPanels()
    {
        Manager.winPanel ??= Inactive("winPanel");
        Manager.losePanel ??= Inactive("losePanel");
        Manager.levelEndPanel ??= Inactive("levelEndPanel");
    }

    SceneObject Inactive(string name)
    {
        var o = new SceneObject(name, Game.Scene);
        o.SetActive(false);
        return o;
    }

    public void Dispose() => Game.Dispose();
}
