using System.Numerics;
using Tallyshot.Platform.Rendering;
using Mesh = Tallyshot.Platform.Rendering.Mesh;

namespace Tallyshot.Desktop.Render.World;

/// <summary>
/// Geometry of the primitive shapes, made once: a unit cube, a sphere of diameter 1, a capsule
/// one unit tall and half a unit wide, a cylinder of diameter 1 and height 1 (all centred on the
/// origin), and a flat 10 × 10 floor plane facing up.
/// </summary>
internal static class PrimitiveMeshes
{
    const int Segments = 24;
    const int Rings = 12;

    public static Mesh Build(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => Cube(),
        PrimitiveShape.Sphere => Capsule("Sphere", 0.5f, 0f),
        PrimitiveShape.Capsule => Capsule("Capsule", 0.25f, 0.25f),
        PrimitiveShape.Cylinder => Cylinder(),
        PrimitiveShape.Plane => Plane(),
        _ => Cube(),
    };

    /// <summary>Half the diagonal of the shape's box: the radius of a sphere that holds it.</summary>
    public static float BoundingRadius(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Plane => 7.08f,
        PrimitiveShape.Sphere => 0.5f,
        PrimitiveShape.Capsule => 0.5f,
        _ => 0.867f,
    };

    static Mesh Cube()
    {
        var b = new MeshBuilder();
        Face(b, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(b, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(b, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(b, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(b, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(b, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        return b.Build("Cube");
    }

    static void Face(MeshBuilder b, Vector3 n, Vector3 u, Vector3 v)
    {
        var c = n * 0.5f; u *= 0.5f; v *= 0.5f;
        b.AddSmoothQuad(b.AddVertex(c - u - v, n), b.AddVertex(c + u - v, n), b.AddVertex(c + u + v, n), b.AddVertex(c - u + v, n));
    }

    /// <summary>Two half spheres of <paramref name="radius"/> whose centres sit <paramref name="halfStraight"/> above and below the origin; 0 makes a sphere.</summary>
    static Mesh Capsule(string name, float radius, float halfStraight)
    {
        var b = new MeshBuilder();
        int half = Rings / 2;
        // Rings from the top pole down; the equator ring is doubled when there is a straight part between the halves.
        int ringCount = halfStraight > 0f ? Rings + 2 : Rings + 1;
        var ringStart = new int[ringCount];
        for (int r = 0; r < ringCount; r++)
        {
            int latIndex = halfStraight > 0f && r > half ? r - 1 : r;
            float theta = MathF.PI * latIndex / Rings;
            float y = MathF.Cos(theta), s = MathF.Sin(theta);
            float lift = halfStraight > 0f ? (r <= half ? halfStraight : -halfStraight) : 0f;
            ringStart[r] = b.VertexCount;
            for (int j = 0; j <= Segments; j++)
            {
                float phi = 2f * MathF.PI * j / Segments;
                var n = new Vector3(s * MathF.Cos(phi), y, s * MathF.Sin(phi));
                b.AddVertex(n * radius + new Vector3(0f, lift, 0f), n);
            }
        }
        for (int r = 0; r < ringCount - 1; r++)
            for (int j = 0; j < Segments; j++)
            {
                int a = ringStart[r] + j, c = ringStart[r + 1] + j;
                b.AddSmoothQuad(a, a + 1, c + 1, c);
            }
        return b.Build(name);
    }

    static Mesh Cylinder()
    {
        var b = new MeshBuilder();
        for (int j = 0; j < Segments; j++)
        {
            float p0 = 2f * MathF.PI * j / Segments, p1 = 2f * MathF.PI * (j + 1) / Segments;
            var n0 = new Vector3(MathF.Cos(p0), 0f, MathF.Sin(p0));
            var n1 = new Vector3(MathF.Cos(p1), 0f, MathF.Sin(p1));
            var up = new Vector3(0f, 0.5f, 0f);
            b.AddSmoothQuad(b.AddVertex(n0 * 0.5f - up, n0), b.AddVertex(n1 * 0.5f - up, n1), b.AddVertex(n1 * 0.5f + up, n1), b.AddVertex(n0 * 0.5f + up, n0));
        }
        Cap(b, 0.5f);
        Cap(b, -0.5f);
        return b.Build("Cylinder");
    }

    static void Cap(MeshBuilder b, float y)
    {
        var n = new Vector3(0f, MathF.Sign(y), 0f);
        int centre = b.AddVertex(new Vector3(0f, y, 0f), n);
        int first = b.VertexCount;
        for (int j = 0; j < Segments; j++)
        {
            float p = 2f * MathF.PI * j / Segments;
            b.AddVertex(new Vector3(0.5f * MathF.Cos(p), y, 0.5f * MathF.Sin(p)), n);
        }
        for (int j = 0; j < Segments; j++) b.AddSmoothTriangle(centre, first + j, first + (j + 1) % Segments);
    }

    static Mesh Plane()
    {
        var b = new MeshBuilder();
        var n = Vector3.UnitY;
        b.AddSmoothQuad(b.AddVertex(new Vector3(-5f, 0f, -5f), n), b.AddVertex(new Vector3(5f, 0f, -5f), n), b.AddVertex(new Vector3(5f, 0f, 5f), n), b.AddVertex(new Vector3(-5f, 0f, 5f), n));
        return b.Build("Plane");
    }
}
