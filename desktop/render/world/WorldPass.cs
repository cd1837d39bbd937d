using System.Numerics;
using Raylib_cs;
using Tallyshot.Desktop.Render.Capture;
using Tallyshot.Desktop.Render.Text;
using Tallyshot.Desktop.Render.Ui;
using Tallyshot.Game.Hosting;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Tallyshot.Platform.UI;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Tallyshot.Desktop.Render.World;

/// <summary>
/// Draws the 3D scene from the main camera: every enabled mesh renderer on an active object,
/// solid ones near to far (so hidden surfaces are rejected early), see-through ones far to near
/// without writing depth, then the 3D labels on top as camera-facing text. Objects outside the
/// view or past the end of the fog are skipped.
/// </summary>
internal sealed class WorldPass : IDisposable
{
    struct MeshDraw
    {
        public MeshCache.Entry Mesh;
        public Matrix4x4 World;
        public RlColor Color;
        public bool Unlit, Mirrored;
        public float Gloss;
    }

    struct LabelDraw
    {
        public TextLabel3D Label;
        public Vector3 Position;
    }

    const int CullFront = 0, CullBack = 1;

    readonly MeshCache meshes;
    readonly MeshBatch batch = new();
    readonly SceneShader? shader;
    readonly TextPainter text;
    readonly Painter painter;
    readonly FlatShader? flat;
    RlMaterial material;
    MeshDraw[] draws = new MeshDraw[512];
    float[] opaqueKeys = new float[512], clearKeys = new float[512], labelKeys = new float[64];
    int[] opaqueOrder = new int[512], clearOrder = new int[512], bothSidesOrder = new int[512], labelOrder = new int[64];
    LabelDraw[] labels = new LabelDraw[64];
    int drawCount, opaqueCount, clearCount, labelCount;
    ViewCamera cam;
    (int X, int Y, int Width, int Height, int FramebufferHeight) view;
    int cullState = -2;

    public WorldPass(MeshCache meshes, SceneShader? shader, FlatShader? flat, Painter painter, TextPainter text)
    {
        this.meshes = meshes;
        this.shader = shader;
        this.flat = flat;
        this.painter = painter;
        this.text = text;
        material = Raylib.LoadMaterialDefault();
        if (shader is not null) material.Shader = shader.Shader;
    }

    public int MeshesDrawn { get; private set; }
    public int MeshesSkipped { get; private set; }
    public int LabelsDrawn { get; private set; }
    /// <summary>Draw the colour-blind-safe look: sign shades swapped, and a mark on each block, gate and burst of a sign.</summary>
    public bool SafeColours { get; set; }

    /// <summary>Draws the scene into the framebuffer rectangle given (pixels, origin at the lower left).</summary>
    public void Draw(Engine engine, in ViewCamera camera, int viewX, int viewY, int viewWidth, int viewHeight, int framebufferWidth, int framebufferHeight)
    {
        cam = camera;
        drawCount = opaqueCount = clearCount = labelCount = 0;
        MeshesSkipped = 0;
        CollectRoots(engine.Scenes.Persistent.Roots);
        CollectRoots(engine.Scenes.Active.Roots);

        // The sky goes to the rasteriser now, to be filled on its threads while the meshes are set up.
        Rlgl.DrawRenderBatchActive();
        NativeGl.Flush();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        try
        {
            Rlgl.Viewport(viewX, viewY, viewWidth, viewHeight);
            float aspect = viewHeight > 0 ? (float)viewWidth / viewHeight : 1f;
            var projection = Raymath.MatrixPerspective(2.0 * Math.Atan(cam.TanHalfFovY), aspect, cam.Near, cam.Far);
            var modelview = Matrix4x4.Transpose(cam.View);
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(modelview);
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            cullState = -2;
            shader?.BeginFrame(cam.Position, ToVector(cam.SkyHorizon), cam.FogStart, cam.FogEnd);

            Array.Sort(opaqueKeys, opaqueOrder, 0, opaqueCount);
            Array.Sort(clearKeys, clearOrder, 0, clearCount);
            view = (viewX, viewY, viewWidth, viewHeight, framebufferHeight);
            if (Recording is { } record)
            {
                record.Frame(framebufferWidth, framebufferHeight, viewX, viewY, viewWidth, viewHeight, projection, modelview, ColorConvert.ToRaylib(cam.SkyHorizon, 1f));
                record.Light(cam.Position, ToVector(cam.SkyHorizon), cam.FogStart, cam.FogEnd);
                Record(record, opaqueOrder, opaqueCount);
                Record(record, clearOrder, clearCount);
            }
            // Solid surfaces replace what is behind them: blending would only cost the software rasteriser a read per pixel.
            Rlgl.DisableColorBlend();
            DrawSolids();
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < clearCount; i++) DrawMesh(clearOrder[i]);
            MeshesDrawn = opaqueCount + clearCount;

            Rlgl.DisableBackfaceCulling();
            cullState = -2;
            if (labelCount > 0)
            {
                if (flat is not null) Raylib.BeginShaderMode(flat.Shader);
                painter.Begin();
                try { DrawLabels(); }
                finally
                {
                    Painter.End();
                    if (flat is not null) Raylib.EndShaderMode();
                }
            }
            LabelsDrawn = labelCount;
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rlgl.EnableColorBlend();
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.SetCullFace(CullBack);
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelview);
            Rlgl.Viewport(0, 0, framebufferWidth, framebufferHeight);
        }
    }

    /// <summary>Set for one frame to keep what it draws (for the bare drawing loop); null on every other.</summary>
    public DrawList? Recording { get; set; }

    void Record(DrawList record, int[] order, int count)
    {
        for (int i = 0; i < count; i++)
        {
            ref var d = ref draws[order[i]];
            record.AddMesh(d.Mesh.Source, d.World, d.Color, bothSides: !d.Mesh.Cull, d.Unlit, d.Gloss);
        }
    }

    static Vector3 ToVector(Tallyshot.Platform.Rendering.Color c) => new(c.R, c.G, c.B);

    void CollectRoots(IReadOnlyList<SceneObject> roots)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.IsDestroyed || !root.ActiveSelf || root.GetComponent<Canvas>() is not null) continue;
            Visit(root, root.Transform.LocalMatrix);
        }
    }

    void Visit(SceneObject so, in Matrix4x4 world)
    {
        if (SafeColours) AddSignMark(so, world);
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is MeshRenderer mr) { if (mr.Enabled) AddMesh(mr, world); }
            else if (comps[i] is TextLabel3D label && label.Enabled && !string.IsNullOrEmpty(label.Text)) AddLabel(label, world.Translation);
            else if (comps[i] is ParticleEffect effect && effect.Enabled) AddParticles(effect);
        }
        var transform = so.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).SceneObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            Visit(child, child.Transform.LocalMatrix * world);
        }
    }

    void AddMesh(MeshRenderer mr, in Matrix4x4 world)
    {
        var mesh = mr.Mesh; var mat = mr.Material;
        if (mesh is null || mat is null) return;
        var entry = meshes.Get(mesh);
        if (entry.Empty) return;
        var color = ColorConvert.ToRaylib(SafeColours ? SafeLook.Shade(mat.Color) : mat.Color, float.IsFinite(mat.Opacity) ? Math.Clamp(mat.Opacity, 0f, 1f) : 1f);
        if (color.A == 0) return;
        var centre = Vector3.Transform(entry.Centre, world);
        float scale = MathF.Sqrt(MathF.Max(MathF.Max(Row(world, 0), Row(world, 1)), Row(world, 2)));
        if (!cam.MayShow(centre, entry.Radius * scale)) { MeshesSkipped++; return; }

        if (drawCount == draws.Length) Grow();
        ref var d = ref draws[drawCount];
        d.Mesh = entry; d.World = world; d.Color = color; d.Unlit = mat.Unlit; d.Gloss = mat.Gloss;
        d.Mirrored = Determinant3(world) < 0f;
        float distance = Vector3.Distance(centre, cam.Position);
        if (color.A == 255) { opaqueKeys[opaqueCount] = distance; opaqueOrder[opaqueCount++] = drawCount; }
        else { clearKeys[clearCount] = -distance; clearOrder[clearCount++] = drawCount; }
        drawCount++;
    }

    /// <summary>
    /// Each live particle of a burst is a small unlit cube (or a flat note), tumbling and shrinking
    /// as its life runs out; they join the solid batch, so a burst costs no extra draw call.
    /// </summary>
    void AddParticles(ParticleEffect effect)
    {
        if (!effect.IsPlaying) return;
        var entry = meshes.Get(Tallyshot.Platform.Rendering.Mesh.Cube);
        if (entry.Empty) return;
        int count = effect.ParticleCount;
        int sign = SafeColours ? SafeLook.SignOf(effect.Color) : 0;
        for (int b = 0; b < ParticleEffect.MaxBursts; b++)
            for (int i = 0; i < count; i++)
            {
                if (!effect.TrySample(b, i, out var p)) break;
                var size = p.Size * (0.35f + 0.65f * p.Life);
                float reach = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
                if (!(reach > 0f) || !cam.MayShow(p.Position, reach)) continue;
                if (sign != 0)
                {
                    var chip = ColorConvert.ToRaylib(SafeLook.Shade(p.Color), 1f);
                    int bars = SignMarks.ParticleBars(sign, size, p.Turn, p.Position, out var across, out var upright);
                    AddBox(entry, across, chip, unlit: true, gloss: 0f);
                    if (bars > 1) AddBox(entry, upright, chip, unlit: true, gloss: 0f);
                    continue;
                }
                var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationX(p.Turn * 0.7f) * Matrix4x4.CreateRotationY(p.Turn)
                    * Matrix4x4.CreateTranslation(p.Position);
                if (drawCount == draws.Length) Grow();
                ref var d = ref draws[drawCount];
                d.Mesh = entry; d.World = world; d.Color = ColorConvert.ToRaylib(p.Color, 1f); d.Unlit = true; d.Gloss = 0f;
                d.Mirrored = false;
                opaqueKeys[opaqueCount] = Vector3.Distance(p.Position, cam.Position);
                opaqueOrder[opaqueCount++] = drawCount;
                drawCount++;
            }
    }

    /// <summary>The plus or minus mark of an object the scene gave a <see cref="SignMark"/>, while it shows a sign colour.</summary>
    void AddSignMark(SceneObject so, in Matrix4x4 world)
    {
        if (so.GetComponent<SignMark>() is not { Enabled: true } mark) return;
        int sign;
        bool onGate;
        Matrix4x4 frame;
        var shade = Tallyshot.Platform.Rendering.Color.White;
        float gloss = 0.4f;
        if (mark.Place == SignMarkPlace.BeforeDigits) { sign = SignMarks.ForBlock(so, world, meshes, out frame, out shade, out gloss); onGate = false; }
        else { sign = SignMarks.ForGate(so, world, out frame); onGate = true; }
        if (sign == 0) return;
        var entry = meshes.Get(Tallyshot.Platform.Rendering.Mesh.Cube);
        if (entry.Empty) return;
        var centre = frame.Translation;
        if (!cam.MayShow(centre, 0.5f)) return;
        var color = ColorConvert.ToRaylib(shade, 1f);
        int bars = SignMarks.Bars(sign, onGate, frame, out var across, out var upright);
        // A gate's white mark is unlit, so it stays as bright as the labels through the coloured panel.
        AddBox(entry, across, color, unlit: onGate, gloss);
        if (bars > 1) AddBox(entry, upright, color, unlit: onGate, gloss);
    }

    /// <summary>One solid box of a mark, drawn with the solids (near to far).</summary>
    void AddBox(MeshCache.Entry entry, in Matrix4x4 world, RlColor color, bool unlit, float gloss)
    {
        if (drawCount == draws.Length) Grow();
        ref var d = ref draws[drawCount];
        d.Mesh = entry; d.World = world; d.Color = color; d.Unlit = unlit; d.Gloss = gloss;
        d.Mirrored = false;
        opaqueKeys[opaqueCount] = Vector3.Distance(world.Translation, cam.Position);
        opaqueOrder[opaqueCount++] = drawCount;
        drawCount++;
    }

    static float Row(in Matrix4x4 m, int row) => row switch
    {
        0 => m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        1 => m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23,
        _ => m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33,
    };

    static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    void Grow()
    {
        int n = draws.Length * 2;
        Array.Resize(ref draws, n);
        Array.Resize(ref opaqueKeys, n); Array.Resize(ref opaqueOrder, n);
        Array.Resize(ref clearKeys, n); Array.Resize(ref clearOrder, n);
        Array.Resize(ref bothSidesOrder, n);
    }

    /// <summary>
    /// Small solid meshes go into the batch near to far, first the culled ones, then those lit from
    /// both sides; bigger ones are drawn on their own after.
    /// </summary>
    unsafe void DrawSolids()
    {
        shader?.UseVertexSurface();
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;
        SetCull(CullFront);
        batch.Begin(material);
        int alone = 0, bothSides = 0;
        for (int i = 0; i < opaqueCount; i++)
        {
            ref var d = ref draws[opaqueOrder[i]];
            if (!d.Mesh.Batchable) { opaqueOrder[alone++] = opaqueOrder[i]; continue; }
            if (!d.Mesh.Cull) { bothSidesOrder[bothSides++] = opaqueOrder[i]; continue; }
            batch.Add(d.Mesh.Source, d.World, d.Color, SceneShader.VertexSurface(d.Unlit, d.Gloss, twoSided: false), flipWinding: d.Mirrored);
        }
        batch.End();
        int drawCalls = batch.ChunksDrawn;
        SetCull(-1);
        batch.Begin(material);
        for (int i = 0; i < bothSides; i++)
        {
            ref var d = ref draws[bothSidesOrder[i]];
            batch.Add(d.Mesh.Source, d.World, d.Color, SceneShader.VertexSurface(d.Unlit, d.Gloss, twoSided: true), flipWinding: false);
        }
        batch.End();
        for (int i = 0; i < alone; i++) DrawMesh(opaqueOrder[i]);
        DrawCalls = drawCalls + batch.ChunksDrawn + alone;
    }

    /// <summary>Draw calls spent on solid meshes in the last frame.</summary>
    public int DrawCalls { get; private set; }

    void SetCull(int want)
    {
        if (want == cullState) return;
        if (want < 0) Rlgl.DisableBackfaceCulling();
        else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(want); }
        cullState = want;
    }

    unsafe void DrawMesh(int index)
    {
        ref var d = ref draws[index];
        // The view mirrors space, so outward faces arrive wound the other way round: cull front
        // faces; a mirrored object or an inward-wound mesh flips once more; open meshes show both sides.
        SetCull(!d.Mesh.Cull ? -1 : d.Mirrored ? CullBack : CullFront);
        shader?.SetSurface(d.Unlit, d.Gloss, twoSided: !d.Mesh.Cull);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color;
        Raylib.DrawMesh(d.Mesh.Gpu, material, Matrix4x4.Transpose(d.World));
    }

    void AddLabel(TextLabel3D label, Vector3 position)
    {
        if (!(label.Size > 0f) || !float.IsFinite(label.Size)) return;
        if (!cam.MayShow(position, label.Size * Math.Max(1, label.Text.Length))) return;
        if (labelCount == labels.Length)
        {
            Array.Resize(ref labels, labelCount * 2);
            Array.Resize(ref labelKeys, labelCount * 2);
            Array.Resize(ref labelOrder, labelCount * 2);
        }
        labels[labelCount] = new LabelDraw { Label = label, Position = position };
        labelKeys[labelCount] = -Vector3.Distance(position, cam.Position);
        labelOrder[labelCount] = labelCount;
        labelCount++;
    }

    /// <summary>
    /// Labels face the camera (its right and up are the text's axes), sized so a capital is the
    /// label's size in world units, depth-tested but not written. They are drawn a little towards
    /// the camera, so text sitting on a block is not swallowed by it, and fade with the fog.
    /// </summary>
    void DrawLabels()
    {
        Array.Sort(labelKeys, labelOrder, 0, labelCount);
        var font = text.Font;
        for (int i = 0; i < labelCount; i++)
        {
            ref var l = ref labels[labelOrder[i]];
            var label = l.Label;
            float distance = -labelKeys[i];
            float visible = 1f - cam.FogAt(distance);
            if (visible <= 0.01f) continue;
            var toCamera = cam.Position - l.Position;
            float gap = toCamera.Length();
            var origin = gap > 1e-4f ? l.Position + toCamera * (MathF.Min(label.Size * 0.6f, gap * 0.5f) / gap) : l.Position;
            float k = label.Size / font.CapHeight;
            var space = GlyphSpace.InWorld(origin, cam.Right, -cam.Up);
            if (Recording is { } record) RecordLabel(record, label, origin, visible);
            text.Draw(label.Text, k, 0f, 0f, label.Align, wrap: false,
                ColorConvert.ToRaylib(label.Color, visible), ColorConvert.ToRaylib(label.OutlineColor, visible),
                font.CapHeight * k * 0.1f, space);
        }
    }

    /// <summary>A label as the window shows it: where its origin lands in window pixels and how tall its capitals are there.</summary>
    void RecordLabel(DrawList record, TextLabel3D label, Vector3 origin, float visible)
    {
        var eye = Vector3.Transform(origin, cam.View);
        float depth = -eye.Z;
        if (!(depth > 1e-4f)) return;
        float ndcX = eye.X / (depth * cam.TanHalfFovX), ndcY = eye.Y / (depth * cam.TanHalfFovY);
        float x = view.X + (ndcX + 1f) * 0.5f * view.Width;
        float y = view.FramebufferHeight - (view.Y + (ndcY + 1f) * 0.5f * view.Height);
        float capHeight = label.Size / (depth * cam.TanHalfFovY) * view.Height * 0.5f;
        record.AddLabel(label.Text, capHeight, new Vector2(x, y), ColorConvert.ToRaylib(label.Color, visible));
    }

    public unsafe void Dispose()
    {
        batch.Dispose();
        // The material's shader belongs to the scene shader; only its map array is ours.
        Raylib.MemFree(material.Maps);
        material.Maps = null;
    }
}
