using System.Numerics;
using Tallyshot.Desktop.Render;
using Tallyshot.Desktop.Render.World;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Tallyshot.Platform.UI;
using Xunit;
using Color = Tallyshot.Platform.Rendering.Color;
using Image = Tallyshot.Platform.UI.Image;

using Tallyshot.Desktop.Tests;

namespace Tallyshot.Desktop.Window.Tests;

/// <summary>Draws small scenes in a real window and checks the saved pictures.</summary>
public class RendererWindowTests
{
    /// <summary>The camera behind and above the start, looking down the track, with white track cubes ahead and one red cube to the right.</summary>
    static (Engine Engine, List<SceneObject> Track, SceneObject Red) BuildTrackScene()
    {
        var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var cam = new SceneObject("Camera", Engine.Current.Scenes.Active) { Tag = Camera.MainTag };
        cam.AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0f, 6f, -8f);
        cam.Transform.LocalEulerAngles = new Vector3(20f, 0f, 0f);
        var track = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            var tile = new SceneObject("Tile" + i, Engine.Current.Scenes.Active);
            tile.AddComponent<MeshRenderer>().Material = new Material(Color.White);
            tile.Transform.LocalPosition = new Vector3(0f, -0.5f, i * 4f);
            tile.Transform.LocalScale = new Vector3(4f, 1f, 3.9f);
            track.Add(tile);
        }
        var red = new SceneObject("Red", Engine.Current.Scenes.Active);
        red.AddComponent<MeshRenderer>().Material = new Material(Color.Red);
        red.Transform.LocalPosition = new Vector3(2f, 0.5f, 4f);
        return (engine, track, red);
    }

    static bool IsRed(Raylib_cs.Color c) => c.R > 120 && c.G < 80 && c.B < 80;

    [Fact]
    public void Track_scene_shows_sky_track_and_the_red_cube_on_the_right()
    {
        var (engine, track, _) = BuildTrackScene();
        using var window = new TestWindow(540, 960);
        Assert.False(window.Renderer.SaveScreenshot(Path.Combine(Path.GetTempPath(), "tallyshot-render-tests", "none.png")));
        window.DrawFrames(engine, 3);
        Assert.True(window.Renderer.HasBundledFont);
        Assert.True(window.Renderer.HasSceneShader);
        Assert.Equal(13, window.Renderer.MeshesDrawn);
        var picture = window.Capture("track");
        Assert.Equal((540, 960), (picture.Width, picture.Height));

        // Shaded solids, a gradient sky and fog give many colours; a blank or flat frame has few.
        Assert.True(picture.DistinctColors() > 60, $"only {picture.DistinctColors()} colours in {picture.Path}");
        // The sky: bluer at the top than at the horizon, and no bars in an exact portrait fit.
        var top = picture.At(270, 5);
        Assert.True(top.B > top.R + 20, $"the top of the sky is {top}");

        // The red cube sits right of the centre line.
        var red = picture.Where(IsRed);
        Assert.True(red.Count > 200, $"only {red.Count} red pixels in {picture.Path}");
        Assert.True(red.MeanX > 270 + 40, $"the red cube is drawn at x = {red.MeanX:0}, not right of centre");

        // The track fills the lower middle: without it that part of the picture changes.
        foreach (var tile in track) tile.SetActive(false);
        window.DrawFrames(engine, 1);
        var empty = window.Capture("track-hidden");
        Assert.True(picture.ChangedShare(empty, 200, 600, 340, 940) > 0.6, "the lower middle does not show the track");
        // Its top faces are bright, nearly white; their sides darker.
        var tileTop = picture.At(270, 800);
        Assert.True(tileTop.R > 200 && tileTop.G > 200 && tileTop.B > 200, $"the track's top face is {tileTop}");
    }

    [Fact]
    public void Canvas_pieces_land_where_the_letterbox_puts_them()
    {
        var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var canvas = Canvas.Create(Engine.Current.Scenes.Active, "Canvas");
        // A green block in the lower left quarter of the logical screen, and a blue one at the top right hidden by a transparent group.
        var green = Piece(canvas, "Green", new Vector2(270f, 480f), new Vector2(300f, 300f), Color.Green);
        var hidden = new SceneObject("Hidden", canvas);
        hidden.AddComponent<UIRect>().Size = new Vector2(1080f, 1920f);
        hidden.AddComponent<UIGroup>().Alpha = 0f;
        Piece(hidden, "Blue", new Vector2(810f, 1440f), new Vector2(300f, 300f), new Color(0f, 0f, 1f));
        var label = new SceneObject("Label", canvas);
        label.AddComponent<UIRect>().Size = new Vector2(900f, 200f);
        label.Transform.LocalPosition = new Vector3(540f, 960f, 0f);
        label.AddComponent<Label>().Text = "LEVEL 12";

        // A square window: the canvas is 562.5 wide, 218.75 pixels in from the left.
        using var window = new TestWindow(1000, 1000);
        window.DrawFrames(engine, 2);
        var picture = window.Capture("canvas");
        float s = 1000f / 1920f, ox = (1000f - 1080f * s) / 2f;
        int X(float logicalX) => (int)(ox + logicalX * s);
        int Y(float logicalY) => (int)((1920f - logicalY) * s);

        var g = picture.At(X(270f), Y(480f));
        Assert.True(g.G > 200 && g.R < 60 && g.B < 60, $"the green block shows {g}");
        var b = picture.At(X(810f), Y(1440f));
        Assert.False(b.B > 200 && b.R < 60 && b.G < 60, "a piece in a fully transparent group was drawn");
        // The bars are dark; inside the canvas the sky is bright.
        var bar = picture.At(20, 500);
        Assert.True(bar.R < 40 && bar.G < 40 && bar.B < 40, $"the side bar is {bar}");
        var sky = picture.At(500, 20);
        Assert.True(sky.R + sky.G + sky.B > 450, $"the sky inside the canvas is {sky}");
        // The label is white text with a dark outline: both show inside its box.
        var text = picture.Where(static c => c.R > 235 && c.G > 235 && c.B > 235, X(120f), Y(1060f), X(960f), Y(860f));
        var outline = picture.Where(static c => c.R < 70 && c.G < 70 && c.B < 90, X(120f), Y(1060f), X(960f), Y(860f));
        Assert.True(text.Count > 300 && outline.Count > 300, $"label text {text.Count} px, outline {outline.Count} px");
        Assert.InRange(text.MeanX, X(540f) - 30, X(540f) + 30);

        // Held down, the block shrinks about its centre and darkens.
        var button = green.AddComponent<Button>();
        green.GetComponent<UIRect>()!.RaycastTarget = true;
        engine.Input.SetPointer(new Vector2(270f, 480f), down: true, up: false, held: true);
        window.DrawFrames(engine, 1);
        Assert.True(button.IsPressed);
        var pressed = window.Capture("canvas-pressed");
        var pg = pressed.At(X(270f), Y(480f));
        Assert.True(pg.G < g.G - 10 && pg.G > 150, $"the pressed block shows {pg} (released {g})");
        var edge = pressed.At(X(125f), Y(480f));
        Assert.False(edge.G > 150 && edge.R < 60, "the pressed block did not shrink");
    }

    [Fact]
    public void A_kept_frame_holds_what_the_host_drew_over_it_and_can_be_saved_after_it_was_shown()
    {
        var (engine, _, _) = BuildTrackScene();
        using var window = new TestWindow(540, 960);
        var magenta = new Raylib_cs.Color(255, 0, 255, 255);
        // An overlay drawn after the renderer, kept, shown — and only then saved.
        engine.BeginFrame(1f / 60f);
        Raylib_cs.Raylib.BeginDrawing();
        window.Renderer.Draw(engine, 540, 960);
        Raylib_cs.Raylib.DrawRectangle(0, 0, 60, 60, magenta);
        window.Renderer.KeepFrame();
        Raylib_cs.Raylib.EndDrawing();
        engine.EndFrame();
        var withOverlay = window.Capture("overlay");
        var corner = withOverlay.At(30, 30);
        Assert.True(corner.R > 240 && corner.G < 20 && corner.B > 240, $"the overlay is missing: {corner}");

        // The next frame without the overlay replaces it.
        engine.BeginFrame(1f / 60f);
        Raylib_cs.Raylib.BeginDrawing();
        window.Renderer.Draw(engine, 540, 960);
        window.Renderer.KeepFrame();
        Raylib_cs.Raylib.EndDrawing();
        engine.EndFrame();
        var plain = window.Capture("overlay-gone");
        var sky = plain.At(30, 30);
        Assert.False(sky.R > 240 && sky.G < 20, "the kept frame is stale");
    }

    [Fact]
    public void Meshes_made_in_code_look_the_same_whichever_way_they_are_wound()
    {
        var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var cam = new SceneObject("Camera", Engine.Current.Scenes.Active) { Tag = Camera.MainTag };
        cam.AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0f, 6f, -8f);
        cam.Transform.LocalEulerAngles = new Vector3(20f, 0f, 0f);
        var cube = PrimitiveMeshes.Build(PrimitiveShape.Cube);
        var turned = (int[])cube.Indices.Clone();
        for (int i = 0; i < turned.Length; i += 3) (turned[i + 1], turned[i + 2]) = (turned[i + 2], turned[i + 1]);
        var outward = new Tallyshot.Platform.Rendering.Mesh("Outward", cube.Positions, cube.Normals, cube.Indices);
        var inward = new Tallyshot.Platform.Rendering.Mesh("Inward", cube.Positions, cube.Normals, turned);
        // Mirror images of each other about the centre line: one wound outward, one inward.
        foreach (var (mesh, x) in new[] { (outward, -1.5f), (inward, 1.5f) })
        {
            var so = new SceneObject(mesh.Name, Engine.Current.Scenes.Active);
            var mr = so.AddComponent<MeshRenderer>();
            mr.Mesh = mesh;
            mr.Material = new Material(new Color(1f, 0.5f, 0f));
            so.Transform.LocalPosition = new Vector3(x, 0.5f, 4f);
        }
        using var window = new TestWindow(540, 960);
        window.DrawFrames(engine, 2);
        var picture = window.Capture("wound");
        static bool Orange(Raylib_cs.Color c) => c.R > 120 && c.G > 40 && c.G < c.R - 40 && c.B < 40;
        var left = picture.Where(Orange, 0, 0, 270, 960);
        var right = picture.Where(Orange, 270, 0, 540, 960);
        Assert.True(left.Count > 500, $"only {left.Count} pixels of the outward cube");
        Assert.InRange(right.Count, left.Count * 0.9, left.Count * 1.1);
        // Both show their lit top and front, not their dark insides: the same brightness on both sides.
        Assert.InRange(Brightness(picture, Orange, 270, 540), Brightness(picture, Orange, 0, 270) * 0.95, Brightness(picture, Orange, 0, 270) * 1.05);
    }

    static double Brightness(Picture p, Func<Raylib_cs.Color, bool> match, int x0, int x1)
    {
        double sum = 0; int n = 0;
        for (int y = 0; y < p.Height; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = p.At(x, y);
                if (!match(c)) continue;
                sum += c.R + c.G; n++;
            }
        return n == 0 ? 0 : sum / n;
    }

    static SceneObject Piece(SceneObject parent, string name, Vector2 centre, Vector2 size, Color color)
    {
        var so = new SceneObject(name, parent);
        so.AddComponent<UIRect>().Size = size;
        so.Transform.LocalPosition = new Vector3(centre, 0f);
        so.AddComponent<Image>().Color = color;
        return so;
    }
}
