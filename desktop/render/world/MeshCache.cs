using System.Numerics;
using Raylib_cs;
using Tallyshot.Platform.Rendering;
using Mesh = Tallyshot.Platform.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Tallyshot.Desktop.Render.World;

/// <summary>
/// The GPU copies of meshes: each primitive shape once, each procedural mesh once per instance
/// (found by reference). Procedural meshes not drawn for a while are released, so levels that
/// build new geometry do not pile up buffers.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    /// <summary>A mesh as uploaded: its buffers, whether its back faces can be culled, and a sphere around it.</summary>
    public sealed class Entry
    {
        /// <summary>The geometry as drawn (identical vertices joined), for gathering small meshes into the frame's batch.</summary>
        public Mesh Source = null!;
        /// <summary>Small enough to be gathered into the batch rather than drawn on its own.</summary>
        public bool Batchable;
        public RlMesh Gpu;
        public bool Cull;
        public Vector3 Centre;
        public float Radius;
        public int LastUsedFrame;
        public bool Empty;
    }

    const int ReleaseAfterFrames = 600;

    readonly Dictionary<Mesh, Entry> procedural = new(ReferenceEqualityComparer.Instance);
    readonly Entry?[] primitives = new Entry?[6];
    readonly List<Mesh> stale = new();
    int frame;

    public int ProceduralCount => procedural.Count;

    public void BeginFrame()
    {
        frame++;
        if (frame % ReleaseAfterFrames != 0) return;
        stale.Clear();
        foreach (var pair in procedural)
            if (frame - pair.Value.LastUsedFrame > ReleaseAfterFrames) stale.Add(pair.Key);
        for (int i = 0; i < stale.Count; i++)
        {
            var e = procedural[stale[i]];
            if (!e.Empty) Raylib.UnloadMesh(e.Gpu);
            procedural.Remove(stale[i]);
        }
        stale.Clear();
    }

    public Entry Get(Mesh mesh)
    {
        if (mesh.Shape != PrimitiveShape.None)
        {
            ref var slot = ref primitives[(int)mesh.Shape];
            slot ??= Upload(PrimitiveMeshes.Build(mesh.Shape), cull: true, PrimitiveMeshes.BoundingRadius(mesh.Shape));
            return slot;
        }
        if (!procedural.TryGetValue(mesh, out var entry))
        {
            // The mesh builder winds every triangle outward and says whether the surface is closed:
            // only a closed one loses its back faces (which halves what the software rasteriser sets
            // up for the bricks and frames); an open one, or one made from raw arrays, shows both sides.
            entry = Upload(mesh, cull: mesh.IsClosed, radius: -1f);
            procedural.Add(mesh, entry);
        }
        entry.LastUsedFrame = frame;
        return entry;
    }

    static unsafe Entry Upload(Mesh source, bool cull, float radius)
    {
        var min = source.BoundsMin; var max = source.BoundsMax;
        // Drawn from a copy whose identical vertices are joined: the same picture for less vertex work.
        source = MeshWelder.Weld(source);
        var entry = new Entry { Cull = cull, Source = source, Batchable = source.Positions.Length <= MeshBatch.MaxMeshVertices };
        entry.Centre = (min + max) * 0.5f;
        entry.Radius = radius >= 0f ? radius : (max - min).Length() * 0.5f;
        var positions = source.Positions; var normals = source.Normals; var indices = source.Indices; var colors = source.Colors;
        if (positions.Length == 0 || indices.Length == 0) { entry.Empty = true; return entry; }

        // Index buffers hold 16-bit indices; bigger meshes are sent as plain triangle lists.
        bool indexed = positions.Length <= ushort.MaxValue;
        int vertexCount = indexed ? positions.Length : indices.Length;
        var gpu = new RlMesh { VertexCount = vertexCount, TriangleCount = indices.Length / 3 };
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        if (colors is not null) gpu.AllocColors();
        if (indexed) gpu.AllocIndices();
        for (int v = 0; v < vertexCount; v++)
        {
            int s = indexed ? v : indices[v];
            var p = positions[s]; var n = normals[s];
            gpu.Vertices[v * 3] = p.X; gpu.Vertices[v * 3 + 1] = p.Y; gpu.Vertices[v * 3 + 2] = p.Z;
            gpu.Normals[v * 3] = n.X; gpu.Normals[v * 3 + 1] = n.Y; gpu.Normals[v * 3 + 2] = n.Z;
            gpu.TexCoords[v * 2] = 0f; gpu.TexCoords[v * 2 + 1] = 0f;
            if (colors is not null)
            {
                var c = ColorConvert.ToRaylib(colors[s]);
                gpu.Colors[v * 4] = c.R; gpu.Colors[v * 4 + 1] = c.G; gpu.Colors[v * 4 + 2] = c.B; gpu.Colors[v * 4 + 3] = c.A;
            }
        }
        if (indexed)
            for (int i = 0; i < indices.Length; i++) gpu.Indices[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref gpu, false);
        DropCpuCopy(ref gpu);
        entry.Gpu = gpu;
        return entry;
    }

    /// <summary>
    /// Frees the arrays the buffers were filled from: the mesh is drawn from its buffers alone.
    /// The window library draws a mesh with indices only while it has an index array, so an
    /// indexed mesh keeps a one-element stand-in for it.
    /// </summary>
    static unsafe void DropCpuCopy(ref RlMesh gpu)
    {
        Raylib.MemFree(gpu.Vertices); gpu.Vertices = null;
        Raylib.MemFree(gpu.Normals); gpu.Normals = null;
        Raylib.MemFree(gpu.TexCoords); gpu.TexCoords = null;
        Raylib.MemFree(gpu.Colors); gpu.Colors = null;
        if (gpu.Indices is null) return;
        Raylib.MemFree(gpu.Indices);
        gpu.Indices = (ushort*)Raylib.MemAlloc(sizeof(ushort));
    }

    public void Dispose()
    {
        foreach (var e in procedural.Values) if (!e.Empty) Raylib.UnloadMesh(e.Gpu);
        procedural.Clear();
        for (int i = 0; i < primitives.Length; i++)
        {
            if (primitives[i] is { Empty: false } e) Raylib.UnloadMesh(e.Gpu);
            primitives[i] = null;
        }
    }
}
