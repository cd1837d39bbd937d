using System.Numerics;
using Tallyshot.Game.Content.Meshes;
using Tallyshot.Game.Entities;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;

namespace Tallyshot.Game.Scenes;

public static partial class GameScene
{
    /// <summary>Ten digit templates: element d is an object named "d" whose first child carries the numeral's renderer.</summary>
    static SceneObject[] BuildDigitTemplates(SceneObject templates)
    {
        var result = new SceneObject[10];
        for (int d = 0; d < 10; d++)
        {
            var digit = SceneKit.Obj(d.ToString(System.Globalization.CultureInfo.InvariantCulture), templates);
            var shape = SceneKit.Obj("Numeral", digit);
            shape.AddMesh(DigitMeshes.Get(d), Color.Green, gloss: 0.35f);
            result[d] = digit;
        }
        return result;
    }

    /// <summary>
    /// A number block's holder: the collider and the tag by which the block is recognised, and the
    /// place of its sign mark before the first digit; its children are its digits.
    /// </summary>
    static SceneObject BuildBlockTemplate(SceneObject templates)
    {
        var holder = SceneKit.Obj("Number", templates);
        holder.Tag = "Number";
        holder.AddBox(new Vector3(0f, 0.25f, 0f), new Vector3(1.5f, 1.6f, 0.6f));
        holder.AddComponent<SignMark>().Place = SignMarkPlace.BeforeDigits;
        return holder;
    }

    /// <summary>A booster gate: child 1 the coloured panel (its sign mark on it), child 2 the value label, child 3 the kind label.</summary>
    static SceneObject BuildBoosterTemplate(SceneObject templates)
    {
        var gate = SceneKit.Obj("Booster", templates);
        gate.Tag = "Portal";
        gate.AddBox(new Vector3(0f, 1.2f, 0f), new Vector3(2.6f, 2.4f, 0.4f));
        gate.AddComponent<SignMark>().Place = SignMarkPlace.OnPanel;
        SceneKit.Obj("Frame", gate).AddMesh(GateMeshes.Frame, Color.White, gloss: 0.4f);
        SceneKit.Obj("Panel", gate).AddMesh(GateMeshes.Panel, Color.Green, gloss: 0.6f).Material.Opacity = 0.62f;
        SceneKit.Obj("Value", gate, new Vector3(0f, 1.55f, 0f)).AddLabel3D("2", 0.55f, Color.White);
        SceneKit.Obj("Kind", gate, new Vector3(0f, 0.85f, 0f)).AddLabel3D("RANGE", 0.3f, Color.White);
        return gate;
    }

    static SceneObject BuildBulletTemplate(SceneObject templates)
    {
        var bullet = SceneKit.Obj("Bullet", templates);
        bullet.AddMesh(TokenMeshes.Bullet, SceneColors.Bullet, unlit: true);
        // A little larger than the mesh, so the stream of shots reads from the camera.
        bullet.Transform.LocalScale = new Vector3(1.4f);
        bullet.AddBox(Vector3.Zero, new Vector3(0.2f, 0.2f, 0.45f));
        bullet.AddComponent<OnTrigger>();
        return bullet;
    }
}
