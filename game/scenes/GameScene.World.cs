using System.Numerics;
using Tallyshot.Game.Content.Meshes;
using Tallyshot.Game.Entities;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Rendering;

namespace Tallyshot.Game.Scenes;

public static partial class GameScene
{
    /// <summary>Height of the token's origin above the track: its digits stand there, on top of its body.</summary>
    public const float TokenHeight = 1.35f;

    static SceneObject BuildToken(Scene scene)
    {
        var token = SceneKit.Obj(scene, "Player", new Vector3(0f, TokenHeight, 0f));
        token.Tag = "Player";
        // The token's children are its digits and nothing else, so its body is its own mesh, set below the origin.
        var body = SceneKit.Moved(TokenMeshes.Token, Vector3.One, new Vector3(0f, -TokenHeight + 0.4f, 0f), "TokenBody");
        token.AddMesh(body, SceneColors.Token, gloss: 0.5f);
        token.AddBox(new Vector3(0f, -TokenHeight + 0.4f, 0f), new Vector3(1f, 0.8f, 1f));
        token.AddComponent<Player>();
        return token;
    }

    static SceneObject BuildTrack(Scene scene)
    {
        var path = SceneKit.Obj(scene, "path");
        for (int i = 0; i < TrackTiles; i++)
        {
            var tile = SceneKit.Obj("Tile" + i, path, new Vector3(0f, 0f, i * 100f));
            tile.AddMesh(TrackMeshes.Tile(i % 2 == 0), Color.White, gloss: 0.1f);
        }
        return path;
    }

    static SceneObject BuildEndTile(Scene scene)
    {
        var end = SceneKit.Obj(scene, "endTile");
        end.AddMesh(TrackMeshes.EndTile, Color.White, gloss: 0.1f);
        // A gift crate drops beside the finish when the end zone appears and bursts on the ground.
        var crate = SceneKit.Obj("Crate", end, new Vector3(3.6f, 7f, 4f));
        crate.AddMesh(Mesh.Cube, SceneColors.Crate, gloss: 0.3f);
        crate.AddBox(Vector3.Zero, Vector3.One);
        crate.AddComponent<Rigidbody>().Mass = 1f;
        var explosion = crate.AddComponent<Explosion>();
        explosion.pieceColor = SceneColors.Crate;
        end.SetActive(false);
        explosion.MakeSpares(SceneKit.Obj(scene, "crateDebris"));
        return end;
    }

    /// <summary>The field the track runs through, and the ground that breaks falling crates; both travel with the token.</summary>
    static void BuildGround(Scene scene, SceneObject token)
    {
        var field = SceneKit.Obj(scene, "Field");
        field.AddMesh(Mesh.Cube, SceneColors.Field, gloss: 0f).Transform.LocalScale = new Vector3(80f, 1f, 400f);
        var followField = field.AddComponent<FollowTransform>();
        followField.target = token.Transform;
        followField.offset = new Vector3(0f, -TokenHeight - 0.9f, 150f);
        field.Transform.Position = token.Transform.Position + followField.offset;

        var ground = SceneKit.Obj(scene, "Ground");
        ground.AddBox(Vector3.Zero, new Vector3(40f, 1f, 400f));
        var followGround = ground.AddComponent<FollowTransform>();
        followGround.target = token.Transform;
        followGround.offset = new Vector3(0f, -TokenHeight - 0.45f, 150f);
        ground.Transform.Position = token.Transform.Position + followGround.offset;
    }

    /// <summary>Distance between two rows of end obstacles.</summary>
    const float EndRowSpacing = 12f;

    /// <summary>Rows of end obstacles across the track, numbered 5, 15, 25, ... by the driver; hidden until the end zone is placed.</summary>
    static SceneObject BuildEndZone(Scene scene)
    {
        var zone = SceneKit.Obj(scene, "endObstices");
        var brick = SceneKit.Moved(ObstacleMeshes.Brick, new Vector3(1f, 2f, 1f), Vector3.Zero, "TallBrick");
        for (int r = 0; r < 5; r++)
        {
            var row = SceneKit.Obj("Row" + r, zone, new Vector3(0f, 0f, r * EndRowSpacing));
            for (int j = 0; j < 4; j++)
            {
                var obstacle = SceneKit.Obj(j.ToString(System.Globalization.CultureInfo.InvariantCulture), row, new Vector3(-1.65f + 1.1f * j, -0.5f, 0f));
                obstacle.Tag = "EndTile";
                obstacle.AddMesh(brick, Color.White, gloss: 0.15f);
                obstacle.AddBox(Vector3.Zero, new Vector3(1.08f, 2f, 1f));
                var label = SceneKit.Obj("Value", obstacle, new Vector3(0f, 0.25f, -0.6f));
                label.AddLabel3D("0", 0.55f, Color.White);
                var bundle = SceneKit.Obj("MoneyBundle", obstacle, new Vector3(0f, 1.3f, 0f));
                bundle.Tag = "MoneyBundle";
                bundle.AddMesh(ObstacleMeshes.MoneyBundle, Color.White, gloss: 0.2f);
                bundle.AddBox(Vector3.Zero, new Vector3(0.6f, 0.3f, 0.35f));
            }
        }
        zone.SetActive(false);
        return zone;
    }
}
