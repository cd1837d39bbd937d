using System.Numerics;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Rendering;

namespace Tallyshot.Game.Entities;

/// <summary>
/// Breaks its object into a grid of small cubes when it touches the object named "Ground": the
/// object bursts, its pieces fly out from its middle and up, tumbling, and pile where they land.
/// </summary>
public sealed class Explosion : Script
{
    public float cubeSize = 0.2f;
    public int cubesInRow = 5;
    /// <summary>The look of the pieces: the colour of the object that breaks.</summary>
    public Color pieceColor = Color.White;
    /// <summary>How fast the outermost pieces fly out of the burst, in units per second (0: they just fall).</summary>
    public float burstSpeed = 2.5f;

    protected override void OnContact(Collider other)
    {
        if (other.SceneObject.Name == "Ground") Exploide();
    }

    /// <summary>Replaces the object by <see cref="cubesInRow"/>³ pieces.</summary>
    public void Exploide()
    {
        SceneObject.SetActive(false);
        for (int x = 0; x < cubesInRow; x++)
            for (int y = 0; y < cubesInRow; y++)
                for (int z = 0; z < cubesInRow; z++)
                    CreatePiece(x, y, z);
    }

    /// <summary>
    /// One piece at grid cell (x, y, z), growing from the object's place towards +x, +y and +z,
    /// with a rigid body of mass <see cref="cubeSize"/>, thrown out of the burst.
    /// </summary>
    public void CreatePiece(int x, int y, int z)
    {
        var piece = TakeSparePiece() ?? NewPiece(SceneObject.Scene);
        piece.Name = PieceName;
        piece.Transform.Position = Transform.Position + cubeSize * new Vector3(x, y, z);
        piece.Transform.LocalScale = new Vector3(cubeSize);
        if (piece.GetComponent<MeshRenderer>() is { } mr) mr.Material.Color = pieceColor;
        var body = piece.GetComponent<Rigidbody>() ?? piece.AddComponent<Rigidbody>();
        body.Mass = cubeSize;
        Burst(body, x, y, z);
        piece.SetActive(true);
    }

    /// <summary>What a piece of a burst object is called.</summary>
    public const string PieceName = "Piece";
    /// <summary>What a piece waiting in <see cref="spares"/> is called.</summary>
    public const string SpareName = "SparePiece";

    /// <summary>
    /// Pieces made beforehand, inactive children of an object at the world's origin: a burst
    /// wakes them where they belong instead of making new objects in the middle of play. Without
    /// spares (or once they are used up) a burst makes its pieces.
    /// </summary>
    public SceneObject? spares;

    /// <summary>Fills <paramref name="holder"/> (at the world's origin, unturned, unscaled) with the spare pieces of one burst.</summary>
    public void MakeSpares(SceneObject holder)
    {
        spares = holder;
        int count = cubesInRow * cubesInRow * cubesInRow;
        holder.Transform.EnsureChildCapacity(count);
        for (int i = 0; i < count; i++)
        {
            var piece = NewPiece(holder.Scene);
            piece.Name = SpareName;
            piece.SetActive(false);
            piece.Transform.SetParent(holder.Transform, false);
        }
    }

    SceneObject? TakeSparePiece()
    {
        if (spares is null || spares.IsDestroyed) return null;
        var t = spares.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).SceneObject;
            if (!c.ActiveSelf && c.Name == SpareName) return c;
        }
        return null;
    }

    static SceneObject NewPiece(Scene scene)
    {
        var piece = Primitives.CreateCube(scene, PieceName);
        piece.AddComponent<Rigidbody>();
        return piece;
    }

    /// <summary>
    /// Sends the piece away from the grid's middle (the outer ones fastest) and upwards, with a
    /// random share of the speed and a random spin from the game's seeded random source.
    /// </summary>
    void Burst(Rigidbody body, int x, int y, int z)
    {
        if (!(burstSpeed > 0f) || !float.IsFinite(burstSpeed)) return;
        float middle = (cubesInRow - 1) * 0.5f;
        var away = middle > 0f ? (new Vector3(x, y, z) - new Vector3(middle)) / middle : Vector3.Zero;
        var rng = Engine.Random;
        float share = rng.Range(0.6f, 1.1f);
        body.Velocity = burstSpeed * share * new Vector3(away.X, 0.6f + 0.4f * away.Y, away.Z);
        const float spin = 8f;
        body.AngularVelocity = new Vector3(rng.Range(-spin, spin), rng.Range(-spin, spin), rng.Range(-spin, spin));
    }

    /// <summary>Every reference field, for a clone: see <see cref="Component.RemapForClone"/>.</summary>
    protected override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        spares = map.Ref(spares);
    }
}
