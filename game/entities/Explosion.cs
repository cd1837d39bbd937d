using System.Numerics;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Rendering;

namespace Tallyshot.Game.Entities;

/// <summary>Breaks its object into a grid of small falling cubes when it touches the object named "Ground".</summary>
public sealed class Explosion : Script
{
    public float cubeSize = 0.2f;
    public int cubesInRow = 5;
    /// <summary>The look of the pieces: the colour of the object that breaks.</summary>
    public Color pieceColor = Color.White;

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

    /// <summary>One piece at grid cell (x, y, z), growing from the object's place towards +x, +y and +z, with a rigid body of mass <see cref="cubeSize"/>.</summary>
    public void CreatePiece(int x, int y, int z)
    {
        var piece = Primitives.CreateCube(SceneObject.Scene, "Piece");
        piece.Transform.Position = Transform.Position + cubeSize * new Vector3(x, y, z);
        piece.Transform.LocalScale = new Vector3(cubeSize);
        if (piece.GetComponent<MeshRenderer>() is { } mr) mr.Material.Color = pieceColor;
        var body = piece.AddComponent<Rigidbody>();
        body.Mass = cubeSize;
    }
}
