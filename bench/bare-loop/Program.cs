using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tallyshot.BareLoop;
using Tallyshot.Desktop.Render;
using Tallyshot.Desktop.Render.World;

// Draws one captured frame of the game (TALLYSHOT_DRAW_LIST) over and over in a window of the same
// size, as cheaply as that picture can be drawn: every mesh draw is moved into world space once,
// at the start, and kept in a few static buffers (the culled solids, the two-sided solids, each
// run of see-through ones), drawn with the game's own scene shader (its light and fog) in a
// handful of calls, each handed to the driver at once (as the game does) so the software
// rasteriser fills one while the next is set up; then the same sky bands, and the interface's shapes and every label flat over
// it. What the game spends on top of this is the cost of being a game: its scene, its sorting and
// culling, its per-frame batch. Prints the frame rate it reaches uncapped, with the median, 90th
// and 99th percentile frame times.
//   Tallyshot.BareLoop DRAWLIST [--seconds S] [--warmup S]
if (args.Length < 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: Tallyshot.BareLoop DRAWLIST [--seconds S] [--warmup S] [--frame-times FILE] [--screenshot FILE]");
    return 2;
}
double seconds = 8, warmup = 1;
string? screenshot = null, frameTimesFile = null;
for (int i = 1; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--screenshot") { screenshot = Path.GetFullPath(args[i + 1]); continue; }
    if (args[i] == "--frame-times") { frameTimesFile = args[i + 1]; continue; }
    double v = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--seconds") seconds = v;
    else if (args[i] == "--warmup") warmup = v;
}

CapturedFrame frame;
try { frame = CapturedFrame.Read(args[0]); }
catch (Exception ex) when (ex is IOException or InvalidDataException or FormatException or IndexOutOfRangeException)
{
    Console.Error.WriteLine($"bare loop: {ex.Message}");
    return 2;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(frame.Width, frame.Height, "bare loop");
Raylib.SetTargetFPS(0);
var shader = SceneShader.TryLoad();
if (shader is null)
{
    Console.Error.WriteLine("bare loop: the scene shader did not compile on this driver");
    Raylib.CloseWindow();
    return 1;
}
var material = Raylib.LoadMaterialDefault();
material.Shader = shader.Shader;
SetColor(material, Color.White);

// The solids as the game sorted them (near to far), culled ones first, then those lit from both
// sides; the see-through ones after, far to near, in runs of one culling.
var culled = new StaticGeometry();
var bothSides = new StaticGeometry();
foreach (var d in frame.Draws)
    if (d.A == 255) (d.BothSides ? bothSides : culled).Add(frame.Meshes[d.Mesh], d);
var clear = new List<(bool BothSides, StaticGeometry Geometry)>();
foreach (var d in frame.Draws)
{
    if (d.A == 255) continue;
    if (clear.Count == 0 || clear[^1].BothSides != d.BothSides) clear.Add((d.BothSides, new StaticGeometry()));
    clear[^1].Geometry.Add(frame.Meshes[d.Mesh], d);
}
culled.Upload(); bothSides.Upload();
foreach (var (_, g) in clear) g.Upload();
int drawCalls = culled.Count + bothSides.Count + clear.Sum(c => c.Geometry.Count);

var font = Raylib.GetFontDefault();
// The default font's capitals are about seven tenths of its size.
var labelSizes = new float[frame.Labels.Count];
var labelAt = new Vector2[frame.Labels.Count];
for (int i = 0; i < labelSizes.Length; i++)
{
    var l = frame.Labels[i];
    labelSizes[i] = MathF.Max(1f, l.CapHeight / 0.7f);
    var measured = Raylib.MeasureTextEx(font, l.Text, labelSizes[i], labelSizes[i] / 10f);
    labelAt[i] = l.At - measured * 0.5f;
}
var sky = new Color(frame.SkyR, frame.SkyG, frame.SkyB, (byte)255);

var frameTimes = new List<double>(1 << 16);
long start = Stopwatch.GetTimestamp();
long measureFrom = 0, last = 0;
while (!Raylib.WindowShouldClose())
{
    long now = Stopwatch.GetTimestamp();
    double elapsed = Stopwatch.GetElapsedTime(start, now).TotalSeconds;
    if (measureFrom == 0 && elapsed >= warmup) { measureFrom = now; last = now; }
    else if (measureFrom != 0)
    {
        frameTimes.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
        last = now;
        if (Stopwatch.GetElapsedTime(measureFrom, now).TotalSeconds >= seconds) break;
    }
    DrawFrame();
}
double measured_ = measureFrom == 0 ? 0 : Stopwatch.GetElapsedTime(measureFrom, last).TotalSeconds;
if (screenshot is not null)
{
    var shot = Raylib.LoadImageFromScreen();
    Raylib.ExportImage(shot, screenshot);
    Raylib.UnloadImage(shot);
}
culled.Dispose(); bothSides.Dispose();
foreach (var (_, g) in clear) g.Dispose();
shader.Dispose();
Raylib.CloseWindow();
if (frameTimesFile is not null) File.WriteAllLines(frameTimesFile, frameTimes.Select(t => t.ToString("0.###", CultureInfo.InvariantCulture)));
frameTimes.Sort();
double Percentile(double p) => frameTimes.Count == 0 ? 0 : frameTimes[Math.Min(frameTimes.Count - 1, (int)(p * frameTimes.Count))];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"fps={(measured_ > 0 ? frameTimes.Count / measured_ : 0):0.0} frames={frameTimes.Count} p50ms={Percentile(0.5):0.00} p90ms={Percentile(0.9):0.00} p99ms={Percentile(0.99):0.00} draws={frame.Draws.Count} drawcalls={drawCalls} meshes={frame.Meshes.Count} vertices={frame.Vertices} labels={frame.Labels.Count} panels={frame.Panels.Count} skybands={frame.SkyBands.Count} size={frame.Width}x{frame.Height}"));
return 0;

void DrawFrame()
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(sky);
    // The sky is opaque, drawn without blending as the game draws it.
    Rlgl.DrawRenderBatchActive();
    Rlgl.DisableColorBlend();
    foreach (var b in frame.SkyBands)
        Raylib.DrawRectangleGradientV(b.X, b.Y, b.Width, b.Height, new Color(b.TopR, b.TopG, b.TopB, (byte)255), new Color(b.BottomR, b.BottomG, b.BottomB, (byte)255));
    Rlgl.DrawRenderBatchActive();
    NativeGl.Flush();

    var savedProjection = Rlgl.GetMatrixProjection();
    var savedModelview = Rlgl.GetMatrixModelview();
    Rlgl.Viewport(frame.ViewX, frame.ViewY, frame.ViewWidth, frame.ViewHeight);
    Rlgl.SetMatrixProjection(frame.Projection);
    Rlgl.SetMatrixModelView(frame.Modelview);
    Rlgl.EnableDepthTest();
    Rlgl.EnableDepthMask();
    shader.BeginFrame(frame.Eye, frame.FogColor, frame.FogStart, frame.FogEnd);
    shader.UseVertexSurface();
    // The game's view mirrors space, so its outward faces are culled as front faces.
    Rlgl.EnableBackfaceCulling();
    Rlgl.SetCullFace(0);
    culled.Draw(material);
    Rlgl.DisableBackfaceCulling();
    bothSides.Draw(material);
    Rlgl.EnableColorBlend();
    Rlgl.DisableDepthMask();
    foreach (var (twoSided, g) in clear)
    {
        if (twoSided) Rlgl.DisableBackfaceCulling();
        else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(0); }
        g.Draw(material);
    }
    Rlgl.EnableDepthMask();
    Rlgl.DisableDepthTest();
    Rlgl.SetCullFace(1);
    Rlgl.DisableBackfaceCulling();
    Rlgl.SetMatrixProjection(savedProjection);
    Rlgl.SetMatrixModelView(savedModelview);
    Rlgl.Viewport(0, 0, frame.Width, frame.Height);

    // The labels and the interface's shapes, flat, in the order the game drew them.
    foreach (var (isPanel, index) in frame.Flat)
    {
        if (isPanel)
        {
            var p = frame.Panels[index];
            var c = new Color(p.R, p.G, p.B, p.A);
            Raylib.DrawTriangle(p.P0, p.P3, p.P2, c);
            Raylib.DrawTriangle(p.P0, p.P2, p.P1, c);
        }
        else
        {
            var l = frame.Labels[index];
            Raylib.DrawTextEx(font, l.Text, labelAt[index], labelSizes[index], labelSizes[index] / 10f, new Color(l.R, l.G, l.B, l.A));
        }
    }
    Rlgl.EnableBackfaceCulling();
    Raylib.EndDrawing();
}

static unsafe void SetColor(Material material, Color color) => material.Maps[(int)MaterialMapIndex.Albedo].Color = color;

/// <summary>
/// Mesh draws moved into world space, in the order added, in static buffers of at most 16,384
/// vertices (the game's batch size): each vertex carries its draw's colour and, in its texture coordinate, its surface
/// (as the game's batch does for the scene shader).
/// </summary>
sealed class StaticGeometry : IDisposable
{
    const int MaxVertices = 16384;
    readonly List<Vector3> positions = new(), normals = new();
    readonly List<Vector2> surfaces = new();
    readonly List<Color> colors = new();
    readonly List<int> indices = new();
    readonly List<(int FirstVertex, int FirstIndex)> starts = [(0, 0)];
    readonly List<Mesh> uploaded = new();

    public int Count => uploaded.Count;

    public void Add(CapturedFrame.MeshData mesh, in CapturedFrame.Draw draw)
    {
        int nv = mesh.Positions.Length;
        if (nv == 0 || nv > MaxVertices || !Matrix4x4.Invert(draw.World, out var inverse)) return;
        if (positions.Count - starts[^1].FirstVertex + nv > MaxVertices) starts.Add((positions.Count, indices.Count));
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var w = draw.World;
        bool mirrored = w.M11 * (w.M22 * w.M33 - w.M23 * w.M32) - w.M12 * (w.M21 * w.M33 - w.M23 * w.M31) + w.M13 * (w.M21 * w.M32 - w.M22 * w.M31) < 0f;
        bool flip = mirrored && !draw.BothSides;
        int v0 = positions.Count - starts[^1].FirstVertex;
        var surface = SceneShader.VertexSurface(draw.Unlit, draw.Gloss, draw.BothSides);
        var color = new Color(draw.R, draw.G, draw.B, draw.A);
        for (int i = 0; i < nv; i++)
        {
            positions.Add(Vector3.Transform(mesh.Positions[i], w));
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            float len = n.Length();
            normals.Add(len > 1e-8f ? n / len : n);
            surfaces.Add(surface);
            colors.Add(color);
        }
        for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            indices.Add(v0 + mesh.Indices[i]);
            indices.Add(v0 + mesh.Indices[flip ? i + 2 : i + 1]);
            indices.Add(v0 + mesh.Indices[flip ? i + 1 : i + 2]);
        }
    }

    public unsafe void Upload()
    {
        for (int s = 0; s < starts.Count; s++)
        {
            var (v0, i0) = starts[s];
            int v1 = s + 1 < starts.Count ? starts[s + 1].FirstVertex : positions.Count;
            int i1 = s + 1 < starts.Count ? starts[s + 1].FirstIndex : indices.Count;
            if (i1 == i0) continue;
            var mesh = new Mesh { VertexCount = v1 - v0, TriangleCount = (i1 - i0) / 3 };
            mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocColors(); mesh.AllocIndices();
            for (int v = 0; v < v1 - v0; v++)
            {
                var p = positions[v0 + v]; var n = normals[v0 + v]; var t = surfaces[v0 + v]; var c = colors[v0 + v];
                mesh.Vertices[v * 3] = p.X; mesh.Vertices[v * 3 + 1] = p.Y; mesh.Vertices[v * 3 + 2] = p.Z;
                mesh.Normals[v * 3] = n.X; mesh.Normals[v * 3 + 1] = n.Y; mesh.Normals[v * 3 + 2] = n.Z;
                mesh.TexCoords[v * 2] = t.X; mesh.TexCoords[v * 2 + 1] = t.Y;
                mesh.Colors[v * 4] = c.R; mesh.Colors[v * 4 + 1] = c.G; mesh.Colors[v * 4 + 2] = c.B; mesh.Colors[v * 4 + 3] = c.A;
            }
            for (int i = 0; i < i1 - i0; i++) mesh.Indices[i] = (ushort)indices[i0 + i];
            Raylib.UploadMesh(ref mesh, false);
            uploaded.Add(mesh);
        }
    }

    public void Draw(Material material)
    {
        foreach (var m in uploaded)
        {
            Raylib.DrawMesh(m, material, Matrix4x4.Identity);
            NativeGl.Flush();
        }
    }

    public void Dispose()
    {
        foreach (var m in uploaded) Raylib.UnloadMesh(m);
        uploaded.Clear();
    }
}
