using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tallyshot.BareLoop;

// Draws one captured frame of the game (TALLYSHOT_DRAW_LIST) over and over in a window of the same
// size, the plain way: each mesh uploaded once, one draw call per mesh draw with the library's
// default material, the labels as the library's own text. Prints the frame rate it reaches uncapped.
//   Tallyshot.BareLoop DRAWLIST [--seconds S] [--warmup S]
if (args.Length < 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: Tallyshot.BareLoop DRAWLIST [--seconds S] [--warmup S]");
    return 2;
}
double seconds = 8, warmup = 1;
for (int i = 1; i + 1 < args.Length; i += 2)
{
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
var meshes = new Mesh[frame.Meshes.Count];
for (int i = 0; i < meshes.Length; i++) meshes[i] = Upload(frame.Meshes[i]);
var material = Raylib.LoadMaterialDefault();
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

long start = Stopwatch.GetTimestamp();
long measureFrom = 0;
int frames = 0;
while (!Raylib.WindowShouldClose())
{
    double elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
    if (measureFrom == 0 && elapsed >= warmup) { measureFrom = Stopwatch.GetTimestamp(); frames = 0; }
    if (measureFrom != 0 && Stopwatch.GetElapsedTime(measureFrom).TotalSeconds >= seconds) break;
    DrawFrame();
    frames++;
}
double measured_ = measureFrom == 0 ? 0 : Stopwatch.GetElapsedTime(measureFrom).TotalSeconds;
foreach (var m in meshes) Raylib.UnloadMesh(m);
Raylib.CloseWindow();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"fps={(measured_ > 0 ? frames / measured_ : 0):0.0} frames={frames} draws={frame.Draws.Count} meshes={frame.Meshes.Count} vertices={frame.Vertices} labels={frame.Labels.Count} size={frame.Width}x{frame.Height}"));
return 0;

void DrawFrame()
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(sky);
    Rlgl.DrawRenderBatchActive();
    var savedProjection = Rlgl.GetMatrixProjection();
    var savedModelview = Rlgl.GetMatrixModelview();
    Rlgl.Viewport(frame.ViewX, frame.ViewY, frame.ViewWidth, frame.ViewHeight);
    Rlgl.SetMatrixProjection(frame.Projection);
    Rlgl.SetMatrixModelView(frame.Modelview);
    Rlgl.EnableDepthTest();
    // The game's view mirrors space, so its outward faces are culled as front faces.
    Rlgl.SetCullFace(0);
    foreach (var d in frame.Draws)
    {
        if (d.BothSides) Rlgl.DisableBackfaceCulling();
        else Rlgl.EnableBackfaceCulling();
        SetColor(material, new Color(d.R, d.G, d.B, d.A));
        Raylib.DrawMesh(meshes[d.Mesh], material, Matrix4x4.Transpose(d.World));
    }
    Rlgl.DrawRenderBatchActive();
    Rlgl.DisableDepthTest();
    Rlgl.SetCullFace(1);
    Rlgl.EnableBackfaceCulling();
    Rlgl.SetMatrixProjection(savedProjection);
    Rlgl.SetMatrixModelView(savedModelview);
    Rlgl.Viewport(0, 0, frame.Width, frame.Height);
    for (int i = 0; i < labelSizes.Length; i++)
    {
        var l = frame.Labels[i];
        Raylib.DrawTextEx(font, l.Text, labelAt[i], labelSizes[i], labelSizes[i] / 10f, new Color(l.R, l.G, l.B, l.A));
    }
    Raylib.EndDrawing();
}

static unsafe void SetColor(Material material, Color color) => material.Maps[(int)MaterialMapIndex.Albedo].Color = color;

static unsafe Mesh Upload(CapturedFrame.MeshData data)
{
    // Index buffers hold 16-bit indices; a bigger mesh goes as a plain list of triangles.
    bool indexed = data.Positions.Length <= ushort.MaxValue;
    int count = indexed ? data.Positions.Length : data.Indices.Length;
    var mesh = new Mesh { VertexCount = count, TriangleCount = data.Indices.Length / 3 };
    mesh.AllocVertices();
    mesh.AllocNormals();
    if (indexed) mesh.AllocIndices();
    for (int v = 0; v < count; v++)
    {
        int s = indexed ? v : data.Indices[v];
        var p = data.Positions[s]; var n = data.Normals[s];
        mesh.Vertices[v * 3] = p.X; mesh.Vertices[v * 3 + 1] = p.Y; mesh.Vertices[v * 3 + 2] = p.Z;
        mesh.Normals[v * 3] = n.X; mesh.Normals[v * 3 + 1] = n.Y; mesh.Normals[v * 3 + 2] = n.Z;
    }
    if (indexed)
        for (int i = 0; i < data.Indices.Length; i++) mesh.Indices[i] = (ushort)data.Indices[i];
    Raylib.UploadMesh(ref mesh, false);
    return mesh;
}
