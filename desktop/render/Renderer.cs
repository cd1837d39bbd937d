using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Tallyshot.Desktop.Render.Capture;
using Tallyshot.Desktop.Render.Text;
using Tallyshot.Desktop.Render.Ui;
using Tallyshot.Desktop.Render.World;
using Tallyshot.Platform;
using Tallyshot.Platform.Input;
using Tallyshot.Platform.Rendering;
using Tallyshot.Platform.Services.Sharing;
using RlColor = Raylib_cs.Color;

namespace Tallyshot.Desktop.Render;

/// <summary>
/// Draws a frame of the game into the open window: the sky, the 3D scene from the main camera,
/// then the canvases, all inside the portrait 1080 × 1920 area fitted to the window, with dark
/// bars where the window is wider or taller. Call <see cref="Draw"/> between the window's
/// begin and end of drawing; the last frame can be saved as a picture at any time after.
/// </summary>
public sealed class Renderer : IDisposable
{
    static readonly RlColor BarColor = new(14, 17, 24, 255);
    const int ErrorReportInterval = 300;

    readonly ILogger log;
    readonly FontAtlas font;
    readonly SceneShader? shader;
    readonly FlatShader? flat;
    readonly MeshCache meshes = new();
    readonly Painter painter;
    readonly TextPainter text;
    readonly WorldPass world;
    readonly UiPass ui;
    readonly FrameCapture capture = new();
    int framesSinceError = int.MaxValue;
    string? drawListPath;
    bool hostKeepsFrames;
    bool keepNext;
    bool disposed;

    /// <summary>Loads the font and the scene shader; the window must be open.</summary>
    public Renderer(ILogger log) : this(log, FontAtlas.Prepare(FontPath)) { }

    /// <summary>Makes the font's texture from its picture, prepared ahead (see <see cref="FontAtlas.Prepare"/>), and loads the scene shader; the window must be open.</summary>
    internal Renderer(ILogger log, FontPicture fontPicture)
    {
        this.log = log;
        ArgumentNullException.ThrowIfNull(fontPicture);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the renderer needs an open window (open it before creating the renderer)");
        font = FontAtlas.Upload(fontPicture);
        var problem = fontPicture.Problem;
        if (problem is not null) log.LogError("No interface font, so the game plays on without text: {Problem}", problem);
        else log.LogDebug("Interface font {Font} loaded at {Size} px", FontFile, FontAtlas.LoadSize);
        shader = SceneShader.TryLoad();
        if (shader is null) log.LogError("The scene shader did not compile on this graphics driver; the scene is drawn without light or fog");
        flat = FlatShader.TryLoad();
        if (flat is null) log.LogError("The interface shader did not compile on this graphics driver; text is drawn without outlines");
        painter = new Painter(font);
        text = new TextPainter(font);
        world = new WorldPass(meshes, shader, flat, painter, text);
        ui = new UiPass(painter, text);
    }

    /// <summary>The bundled interface font (in assets/fonts).</summary>
    public const string FontFile = "Quicksand-Bold.ttf";

    /// <summary>Where the bundled interface font is, beside the executable.</summary>
    public static string FontPath => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", FontFile);

    /// <summary>Mesh renderers drawn in the last frame (after culling).</summary>
    public int MeshesDrawn => world.MeshesDrawn;
    /// <summary>Mesh renderers left out of the last frame: outside the view or lost in the fog.</summary>
    public int MeshesSkipped => world.MeshesSkipped;
    public int LabelsDrawn => world.LabelsDrawn;
    /// <summary>Draw calls the solid meshes took in the last frame (batches plus meshes too big to batch).</summary>
    public int SolidDrawCalls => world.DrawCalls;
    public int UiPiecesDrawn => ui.PiecesDrawn;
    /// <summary>Whether the bundled font was found (without it no text is drawn, and that is logged).</summary>
    public bool HasBundledFont => font.HasGlyphs;
    /// <summary>Whether light, fog and outlined text are drawn (both shaders compiled).</summary>
    public bool HasSceneShader => shader is not null && flat is not null;

    /// <summary>
    /// Draws the colour-blind-safe look: the game's plus and minus shades in blue and orange, and a
    /// plus or minus mark on each coloured block, gate and burst. Only the picture changes.
    /// </summary>
    public bool SafeColours
    {
        get => world.SafeColours;
        set { world.SafeColours = value; ui.SafeColours = value; }
    }

    /// <summary>Letterbox fit of the logical canvas in a window: its scale and the window pixel of its top left corner.</summary>
    public static (float scale, Vector2 offset) CanvasFit(int windowWidth, int windowHeight) => CanvasLetterbox.Fit(windowWidth, windowHeight);

    /// <summary>A window pixel (origin top left, y down) as a logical canvas pixel (origin lower left, y up).</summary>
    public static Vector2 WindowToLogical(Vector2 windowPixel, int windowWidth, int windowHeight) =>
        CanvasLetterbox.WindowToLogical(windowPixel, windowWidth, windowHeight);

    /// <summary>The canvas area in the window's real pixels (lower left origin): on a high-DPI screen the render size exceeds the window's size.</summary>
    public static (int X, int Y, int Width, int Height) CanvasViewport(int windowWidth, int windowHeight, int pixelWidth, int pixelHeight) =>
        CanvasLetterbox.Viewport(windowWidth, windowHeight, pixelWidth, pixelHeight);

    /// <summary>Draws one frame. Failures are reported to the engine (not more often than every few seconds) and the frame goes on.</summary>
    public void Draw(Engine engine, int windowWidth, int windowHeight)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        int fbWidth = Raylib.GetRenderWidth(), fbHeight = Raylib.GetRenderHeight();
        windowWidth = Math.Max(1, windowWidth); windowHeight = Math.Max(1, windowHeight);
        if (framesSinceError < int.MaxValue) framesSinceError++;
        var record = drawListPath is null ? null : new DrawList();
        world.Recording = ui.Recording = record;
        try
        {
            meshes.BeginFrame();
            Raylib.ClearBackground(BarColor);
            var (scale, offset) = CanvasLetterbox.Fit(windowWidth, windowHeight);
            float areaWidth = InputState.ScreenWidth * scale, areaHeight = InputState.ScreenHeight * scale;

            var camObject = engine.MainCameraObject;
            var camera = camObject?.GetComponent<Camera>();
            var view = ViewCamera.From(camera, camera is null ? null : camObject!.Transform, areaWidth / areaHeight);
            // The sky is opaque: drawn without blending, the software rasteriser does not read the pixels it covers.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            SkyPainter.Draw(view, offset.X, offset.Y, areaWidth, areaHeight, record);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            if (camera is not null)
            {
                // The 3D viewport is the canvas area in the window's real pixels (origin at the lower left).
                var (vx, vy, vw, vh) = CanvasLetterbox.Viewport(windowWidth, windowHeight, fbWidth, fbHeight);
                world.Draw(engine, view, vx, vy, vw, vh, fbWidth, fbHeight);
            }
            DrawCanvases(engine, scale, offset);
            DrawBars(windowWidth, windowHeight, offset, areaWidth, areaHeight);
        }
        catch (Exception ex) when (ex is not ObjectDisposedException)
        {
            if (framesSinceError >= ErrorReportInterval)
            {
                engine.ReportError("drawing the frame failed", ex);
                framesSinceError = 0;
            }
        }
        finally { world.Recording = ui.Recording = null; }
        if (record is not null) WriteDrawList(record);
        // Keeping a copy makes the software rasteriser finish the frame halfway through the host's
        // drawing, so a host that draws many frames keeps only those that may be read.
        bool keep = keepNext || (KeepsEveryFrame ? !hostKeepsFrames : engine.Routines.AnyWaitingForEndOfFrame);
        keepNext = false;
        if (keep) capture.Grab(fbWidth, fbHeight);
    }

    /// <summary>Keeps what the next frame draws and writes it to <paramref name="path"/> (see <see cref="DrawList"/>) once that frame is drawn.</summary>
    public void RecordNextFrame(string path) => drawListPath = path;

    void WriteDrawList(DrawList record)
    {
        var path = drawListPath!;
        drawListPath = null;
        try
        {
            record.Write(path);
            log.LogInformation("Wrote the frame's draws to {Path}: {Draws} mesh draws of {Meshes} meshes ({Vertices} vertices), {Labels} labels",
                path, record.MeshDraws, record.DistinctMeshes, record.Vertices, record.Labels);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.LogError("Writing the frame's draws to {Path} failed: {Error}", path, ex.Message);
        }
    }

    /// <summary>
    /// Whether <see cref="Draw"/> keeps a copy of every frame (until the host keeps frames itself
    /// with <see cref="KeepFrame"/>). Off, it keeps only the frames asked for with
    /// <see cref="KeepNextFrame"/> and those at whose end a routine waits (one that may read the
    /// picture then): a copy costs the software rasteriser a wait for the whole frame.
    /// </summary>
    public bool KeepsEveryFrame { get; set; } = true;

    /// <summary>Keeps a copy of the next frame <see cref="Draw"/> draws (a picture of it was asked for).</summary>
    public void KeepNextFrame() => keepNext = true;

    /// <summary>
    /// Keeps a copy of what the window holds now — the scene, its interface and whatever the host
    /// drew over them (the overlays) — as the picture <see cref="SaveScreenshot"/> writes. Call it
    /// last before ending the window's drawing. Until a host first calls it, <see cref="Draw"/>
    /// keeps every frame itself; from then on keeping is the host's, so a host may call it only on
    /// frames whose picture may be saved: the copy makes the software rasteriser finish the frame
    /// before the next one starts (about 2 ms a frame under Xvfb).
    /// </summary>
    public void KeepFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        hostKeepsFrames = true;
        capture.Grab(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    void DrawCanvases(Engine engine, float scale, Vector2 offset)
    {
        Rlgl.DrawRenderBatchActive();
        // Interface frames may turn pieces over (a flip in a tween): draw both faces.
        Rlgl.DisableBackfaceCulling();
        if (flat is not null) Raylib.BeginShaderMode(flat.Shader);
        try { ui.Draw(engine, scale, offset); }
        finally
        {
            if (flat is not null) Raylib.EndShaderMode();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    static void DrawBars(int windowWidth, int windowHeight, Vector2 offset, float areaWidth, float areaHeight)
    {
        if (offset.X > 0f)
        {
            Raylib.DrawRectangleRec(new Rectangle(0f, 0f, offset.X, windowHeight), BarColor);
            Raylib.DrawRectangleRec(new Rectangle(offset.X + areaWidth, 0f, windowWidth - offset.X - areaWidth, windowHeight), BarColor);
        }
        if (offset.Y > 0f)
        {
            Raylib.DrawRectangleRec(new Rectangle(0f, 0f, windowWidth, offset.Y), BarColor);
            Raylib.DrawRectangleRec(new Rectangle(0f, offset.Y + areaHeight, windowWidth, windowHeight - offset.Y - areaHeight), BarColor);
        }
    }

    /// <summary>
    /// Writes the last kept frame (see <see cref="KeepFrame"/>) as a PNG, at any time — also after
    /// the window has shown it; false (and a logged error) when there is none or it cannot be written.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!capture.HasFrame)
        {
            log.LogError("No frame has been drawn yet, so no picture was saved to {Path}", path);
            return false;
        }
        try
        {
            capture.WritePng(path);
            log.LogInformation("Saved a picture of the frame to {Path}", path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            log.LogError(ex, "Saving a picture of the frame to {Path} failed: {Error}", path, ex.Message);
            return false;
        }
    }

    /// <summary>The size of the kept frame in pixels; (0, 0) before the first.</summary>
    public (int Width, int Height) KeptFrameSize => capture.HasFrame ? (capture.Width, capture.Height) : (0, 0);

    /// <summary>Copies a rectangle of the last kept frame (lower left origin) into a texture; false when there is none.</summary>
    public bool ReadKeptFrame(PictureTexture into, int x, int y, int width, int height, int destX, int destY)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return capture.CopyInto(into, x, y, width, height, destX, destY);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        capture.Dispose();
        world.Dispose();
        meshes.Dispose();
        shader?.Dispose();
        flat?.Dispose();
        font.Dispose();
    }
}
