using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Tallyshot.Desktop.Render.World;

/// <summary>
/// Gathers many small solid meshes into a few big draws each frame: their vertices are moved
/// into world space here, coloured by their material, and tagged with their surface switches,
/// then sent as one buffer and drawn in one call. The software rasteriser spends far more on
/// setting up a draw than on moving a cube's vertices, so a few hundred blocks cost about as much
/// as one. One set of buffers serves every run of the batch in a frame: when it is full, what it
/// holds is drawn and it is filled again, so its memory does not grow with what a level shows.
/// </summary>
internal sealed class MeshBatch : IDisposable
{
    /// <summary>Meshes with more vertices than this are drawn on their own.</summary>
    public const int MaxMeshVertices = 1024;
    /// <summary>Vertices one draw of the batch holds at most (the frame in play gathers about 25,000).</summary>
    internal const int ChunkVertices = 16384;
    const int ChunkIndices = ChunkVertices * 3;

    RlMesh gpu;
    bool hasGpu;
    RlMaterial material;
    bool open;
    int vertices, indices;

    /// <summary>Draws the batch took since the last <see cref="Begin"/>.</summary>
    public int ChunksDrawn { get; private set; }

    /// <summary>
    /// Starts a run of the batch drawn with <paramref name="material"/>; the caller has set the
    /// shader, culling and view, and changes none of them until <see cref="End"/>.
    /// </summary>
    public void Begin(RlMaterial material)
    {
        this.material = material;
        open = true;
        vertices = indices = 0;
        ChunksDrawn = 0;
    }

    /// <summary>
    /// Adds a mesh at its world matrix. <paramref name="surface"/> is what the scene shader reads
    /// per vertex (x: unlit, plus 2 when lit from both sides; y: gloss).
    /// </summary>
    public unsafe void Add(Tallyshot.Platform.Rendering.Mesh mesh, in Matrix4x4 world, RlColor color, Vector2 surface, bool flipWinding)
    {
        var positions = mesh.Positions; var normals = mesh.Normals; var indexList = mesh.Indices; var colors = mesh.Colors;
        int nv = positions.Length, ni = indexList.Length;
        if (!open || nv == 0 || ni == 0 || nv > ChunkVertices || ni > ChunkIndices) return;
        // Normals go through the inverse transpose, so stretched blocks keep square-on shading.
        if (!Matrix4x4.Invert(world, out var inverse)) return;
        if (vertices + nv > ChunkVertices || indices + ni > ChunkIndices) Send();
        if (!hasGpu) Allocate();
        var normalMatrix = Matrix4x4.Transpose(inverse);
        int v0 = vertices;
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
        ushort* idx = gpu.Indices + indices;
        for (int i = 0; i < ni; i += 3)
        {
            idx[i] = (ushort)(v0 + indexList[i]);
            idx[i + 1] = (ushort)(v0 + indexList[flipWinding ? i + 2 : i + 1]);
            idx[i + 2] = (ushort)(v0 + indexList[flipWinding ? i + 1 : i + 2]);
        }
        vertices += nv;
        indices += ni;
    }

    /// <summary>Draws what is left of the run.</summary>
    public void End()
    {
        Send();
        open = false;
    }

    void Allocate()
    {
        gpu = new RlMesh { VertexCount = ChunkVertices, TriangleCount = ChunkIndices / 3 };
        gpu.AllocVertices(); gpu.AllocNormals(); gpu.AllocTexCoords(); gpu.AllocColors(); gpu.AllocIndices();
        Raylib.UploadMesh(ref gpu, true);
        hasGpu = true;
    }

    /// <summary>Sends what was gathered and draws it; the buffers can be filled again at once (a draw keeps what it read).</summary>
    unsafe void Send()
    {
        if (indices == 0 || !hasGpu) return;
        Raylib.UpdateMeshBuffer(gpu, RlMesh.VboIdIndexVertices, gpu.Vertices, vertices * 12, 0);
        Raylib.UpdateMeshBuffer(gpu, RlMesh.VboIdIndexTexCoords, gpu.TexCoords, vertices * 8, 0);
        Raylib.UpdateMeshBuffer(gpu, RlMesh.VboIdIndexNormals, gpu.Normals, vertices * 12, 0);
        Raylib.UpdateMeshBuffer(gpu, RlMesh.VboIdIndexColors, gpu.Colors, vertices * 4, 0);
        Rlgl.UpdateVertexBufferElements(gpu.VboId[RlMesh.VboIdIndexIndices], gpu.Indices, indices * 2, 0);
        var drawn = gpu;
        drawn.TriangleCount = indices / 3;
        Raylib.DrawMesh(drawn, material, Matrix4x4.Identity);
        // Each draw is filled on the rasteriser's threads while the next one is set up.
        NativeGl.Flush();
        ChunksDrawn++;
        vertices = indices = 0;
    }

    public void Dispose()
    {
        if (hasGpu) Raylib.UnloadMesh(gpu);
        hasGpu = false;
        open = false;
    }
}
