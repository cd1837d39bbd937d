using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Tallyshot.Desktop.Render.World;

/// <summary>
/// Gathers many small solid meshes into a few big ones each frame: their vertices are moved
/// into world space here, coloured by their material, and tagged with their surface switches,
/// then sent as one buffer per chunk and drawn in one call. The software rasteriser spends far
/// more on setting up a draw than on moving a cube's vertices, so a few hundred blocks cost
/// about as much as one.
/// </summary>
internal sealed class MeshBatch : IDisposable
{
    /// <summary>Meshes with more vertices than this are drawn on their own.</summary>
    public const int MaxMeshVertices = 1024;
    const int ChunkVertices = 32768;
    const int ChunkIndices = ChunkVertices * 3;

    sealed class Chunk
    {
        public RlMesh Gpu;
        public int Vertices, Indices;
    }

    readonly List<Chunk> chunks = new();
    int current;

    public int ChunksDrawn { get; private set; }

    public void Begin()
    {
        for (int i = 0; i <= current && i < chunks.Count; i++) { chunks[i].Vertices = 0; chunks[i].Indices = 0; }
        current = 0;
    }

    /// <summary>
    /// Adds a mesh at its world matrix. <paramref name="surface"/> is what the scene shader reads
    /// per vertex (x: unlit, plus 2 when lit from both sides; y: gloss).
    /// </summary>
    public unsafe void Add(Tallyshot.Platform.Rendering.Mesh mesh, in Matrix4x4 world, RlColor color, Vector2 surface, bool flipWinding)
    {
        var positions = mesh.Positions; var normals = mesh.Normals; var indices = mesh.Indices; var colors = mesh.Colors;
        int nv = positions.Length, ni = indices.Length;
        if (nv == 0 || ni == 0 || nv > ChunkVertices) return;
        var chunk = Room(nv, ni);
        // Normals go through the inverse transpose, so stretched blocks keep square-on shading.
        if (!Matrix4x4.Invert(world, out var inverse)) return;
        var normalMatrix = Matrix4x4.Transpose(inverse);
        int v0 = chunk.Vertices;
        var gpu = chunk.Gpu;
        float* pos = gpu.Vertices + v0 * 3, nor = gpu.Normals + v0 * 3, uv = gpu.TexCoords + v0 * 2;
        byte* col = gpu.Colors + v0 * 4;
        for (int i = 0; i < nv; i++)
        {
            var p = Vector3.Transform(positions[i], world);
            var n = Vector3.TransformNormal(normals[i], normalMatrix);
            float len = n.Length();
            if (len > 1e-8f) n /= len;
            pos[0] = p.X; pos[1] = p.Y; pos[2] = p.Z; pos += 3;
            nor[0] = n.X; nor[1] = n.Y; nor[2] = n.Z; nor += 3;
            uv[0] = surface.X; uv[1] = surface.Y; uv += 2;
            if (colors is null) { col[0] = color.R; col[1] = color.G; col[2] = color.B; col[3] = color.A; }
            else
            {
                var tint = ColorConvert.ToRaylib(colors[i]);
                col[0] = (byte)(color.R * tint.R / 255); col[1] = (byte)(color.G * tint.G / 255);
                col[2] = (byte)(color.B * tint.B / 255); col[3] = (byte)(color.A * tint.A / 255);
            }
            col += 4;
        }
        ushort* idx = gpu.Indices + chunk.Indices;
        for (int i = 0; i < ni; i += 3)
        {
            idx[i] = (ushort)(v0 + indices[i]);
            idx[i + 1] = (ushort)(v0 + indices[flipWinding ? i + 2 : i + 1]);
            idx[i + 2] = (ushort)(v0 + indices[flipWinding ? i + 1 : i + 2]);
        }
        chunk.Vertices += nv;
        chunk.Indices += ni;
    }

    Chunk Room(int vertices, int indices)
    {
        while (true)
        {
            if (current == chunks.Count) chunks.Add(NewChunk());
            var c = chunks[current];
            if (c.Vertices + vertices <= ChunkVertices && c.Indices + indices <= ChunkIndices) return c;
            current++;
            if (current < chunks.Count) { chunks[current].Vertices = 0; chunks[current].Indices = 0; }
        }
    }

    static Chunk NewChunk()
    {
        var gpu = new RlMesh { VertexCount = ChunkVertices, TriangleCount = ChunkIndices / 3 };
        gpu.AllocVertices(); gpu.AllocNormals(); gpu.AllocTexCoords(); gpu.AllocColors(); gpu.AllocIndices();
        Raylib.UploadMesh(ref gpu, true);
        return new Chunk { Gpu = gpu };
    }

    /// <summary>Sends what was gathered and draws it (the caller has set the shader, culling and view).</summary>
    public unsafe void Draw(RlMaterial material)
    {
        ChunksDrawn = 0;
        for (int i = 0; i <= current && i < chunks.Count; i++)
        {
            var c = chunks[i];
            if (c.Indices == 0) continue;
            var gpu = c.Gpu;
            Raylib.UpdateMeshBuffer(gpu, RlMesh.VboIdIndexVertices, gpu.Vertices, c.Vertices * 12, 0);
            Raylib.UpdateMeshBuffer(gpu, RlMesh.VboIdIndexTexCoords, gpu.TexCoords, c.Vertices * 8, 0);
            Raylib.UpdateMeshBuffer(gpu, RlMesh.VboIdIndexNormals, gpu.Normals, c.Vertices * 12, 0);
            Raylib.UpdateMeshBuffer(gpu, RlMesh.VboIdIndexColors, gpu.Colors, c.Vertices * 4, 0);
            Rlgl.UpdateVertexBufferElements(gpu.VboId[RlMesh.VboIdIndexIndices], gpu.Indices, c.Indices * 2, 0);
            gpu.TriangleCount = c.Indices / 3;
            Raylib.DrawMesh(gpu, material, Matrix4x4.Identity);
            // Each chunk is filled on the rasteriser's threads while the next one is set up.
            NativeGl.Flush();
            ChunksDrawn++;
        }
    }

    public void Dispose()
    {
        foreach (var c in chunks) Raylib.UnloadMesh(c.Gpu);
        chunks.Clear();
    }
}
