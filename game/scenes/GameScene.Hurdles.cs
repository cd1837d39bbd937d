using System.Numerics;
using Tallyshot.Game.Content.Meshes;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Level;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;

namespace Tallyshot.Game.Scenes;

// Hurdles across the track and the spinning props beside it.
public static partial class GameScene
{
    /// <summary>
    /// Length of a hurdle slot along the track. A hurdle's local z counts slots: its lane is
    /// stretched along the track by this much (and the hurdle undoes the stretch on itself, so it
    /// keeps its shape), so a jump of 8 to 11 slots lands it 40 to 55 units further on — well
    /// ahead of the token, inside the view and short of the fog.
    /// </summary>
    public const float HurdleSlot = 5f;

    /// <summary>The hurdles: lane, offset of the lane along the track (half a slot apart, so two hurdles never share a place) and first slot.</summary>
    static readonly (string Lane, float Offset, int Slot)[] HurdlePlaces = [("hurdles0", 0f, 9), ("hurdles1", HurdleSlot * 0.5f, 15)];

    /// <summary>Where the props stand along a tile (local z) and on which side (-1 left, +1 right); the kinds take turns.</summary>
    static readonly (float Z, int Side)[] PropPlaces = [(-40f, -1), (-22f, 1), (-3f, -1), (16f, 1), (34f, -1)];

    static readonly Color[] GemColors = [Color.FromHex(0xFF5FA2), Color.FromHex(0x3FD0F0), Color.FromHex(0xA46BFF)];

    static void BuildHurdlesAndProps(Scene scene, _GameManager gm)
    {
        var idle = HurdleIdleClip();
        var placed = new Transform[HurdlePlaces.Length];
        for (int i = 0; i < HurdlePlaces.Length; i++)
        {
            var (lane, offset, slot) = HurdlePlaces[i];
            placed[i] = BuildHurdle(scene, lane, offset, slot, idle).Transform;
        }
        gm.hurdles = placed;
        BuildProps(gm.path);
    }

    /// <summary>
    /// A hurdle in its own lane: the hazard line across the track, gate 0 and gate 1 (booster
    /// gates sized so both fit side by side), the idle motion, and the script that lays it out.
    /// </summary>
    static SceneObject BuildHurdle(Scene scene, string laneName, float laneOffset, int slot, AnimationClip idle)
    {
        var lane = SceneKit.Obj(scene, laneName, new Vector3(0f, 0f, laneOffset));
        lane.Transform.LocalScale = new Vector3(1f, 1f, HurdleSlot);
        var hurdle = SceneKit.Obj("Hurdle", lane, new Vector3(0f, 0f, slot));
        hurdle.Transform.LocalScale = new Vector3(1f, 1f, 1f / HurdleSlot);
        hurdle.AddMesh(HurdleMeshes.Line, Color.White, gloss: 0.1f);
        BuildHurdleGate("gate0", hurdle, -MoveHurdles.SideX);
        BuildHurdleGate("gate1", hurdle, MoveHurdles.SideX);
        hurdle.AddComponent<Animator>().AddState(MoveHurdles.IdleState, idle);
        hurdle.AddComponent<MoveHurdles>().spawningDistance = slot;
        return hurdle;
    }

    /// <summary>A gate laid out as a booster gate: child 1 the coloured panel (its sign mark on it), child 2 the value label, child 3 the kind label.</summary>
    static SceneObject BuildHurdleGate(string name, SceneObject hurdle, float x)
    {
        var gate = SceneKit.Obj(name, hurdle, new Vector3(x, 0f, 0f));
        gate.Tag = "Portal";
        // Turned as the boosters are, so a gate the token runs through falls away from it.
        gate.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        gate.AddBox(new Vector3(0f, HurdleMeshes.Height * 0.5f, 0f), new Vector3(HurdleMeshes.Width, HurdleMeshes.Height, 0.4f));
        gate.AddComponent<SignMark>().Place = SignMarkPlace.OnPanel;
        SceneKit.Obj("Frame", gate).AddMesh(HurdleMeshes.Frame, Color.White, gloss: 0.45f);
        SceneKit.Obj("Panel", gate).AddMesh(HurdleMeshes.Panel, Color.Green, gloss: 0.6f).Material.Opacity = 0.62f;
        SceneKit.Obj("Value", gate, new Vector3(0f, 1.55f, 0f)).AddLabel3D("+2", 0.55f, Color.White);
        SceneKit.Obj("Kind", gate, new Vector3(0f, 0.85f, 0f)).AddLabel3D("RANGE", 0.3f, Color.White);
        return gate;
    }

    /// <summary>The hurdle's idle motion: its two gates hover gently up and down, out of step with each other.</summary>
    static AnimationClip HurdleIdleClip()
    {
        const float Period = 1.6f, Lift = 0.14f;
        return new AnimationClip(MoveHurdles.IdleState, loop: true,
            new AnimationTrack("gate0", AnimatedChannel.PositionY, [new(0f, 0f), new(Period * 0.5f, Lift), new(Period, 0f)]),
            new AnimationTrack("gate1", AnimatedChannel.PositionY, [new(0f, Lift), new(Period * 0.5f, 0f), new(Period, Lift)]));
    }

    /// <summary>
    /// Props on the grass beside every track tile, so they come round with the tiles: gems and
    /// stars floating over pedestals, spinning, each with a little tilt of its own.
    /// </summary>
    static void BuildProps(SceneObject path)
    {
        int n = 0;
        for (int t = 0; t < path.ChildCount; t++)
        {
            var tile = path.GetChild(t);
            foreach (var (z, side) in PropPlaces)
            {
                float x = side * (3.9f + 0.5f * (n % 3));
                var pedestal = SceneKit.Obj("Pedestal" + n, tile, new Vector3(x, -0.4f, z));
                pedestal.AddMesh(PropMeshes.Pedestal, Color.White, gloss: 0.3f);
                bool gem = n % 2 == 0;
                var prop = SceneKit.Obj(gem ? "Gem" : "Star", pedestal, new Vector3(0f, PropMeshes.PedestalHeight + 0.85f, 0f));
                prop.Transform.LocalScale = new Vector3(1.35f);
                if (gem)
                {
                    prop.AddMesh(PropMeshes.Gem, GemColors[n / 2 % GemColors.Length], gloss: 0.9f);
                    prop.Transform.LocalEulerAngles = new Vector3(0f, 20f * n, side * 14f);
                }
                else
                {
                    prop.AddMesh(PropMeshes.Star, Color.White, gloss: 0.7f);
                    prop.Transform.LocalEulerAngles = new Vector3(-12f, 35f * n, 0f);
                }
                prop.AddComponent<Rotate>();
                n++;
            }
        }
    }
}
