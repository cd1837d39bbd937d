using System.Numerics;
using Raylib_cs;
using Tallyshot.BareLoop;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Tallyshot.Platform.Routines;
using Xunit;
using Color = Tallyshot.Platform.Rendering.Color;
using Material = Tallyshot.Platform.Rendering.Material;
using Mesh = Tallyshot.Platform.Rendering.Mesh;

using Tallyshot.Desktop.Tests;

namespace Tallyshot.Desktop.Window.Tests;

/// <summary>
/// What the renderer keeps of a frame: the draw list of one frame asked for (read back by the bare
/// drawing loop's reader), and a copy of the picture only on the frames that may be read.
/// </summary>
public sealed class FrameRecordWindowTests
{
    /// <summary>A camera looking down a row of eight white cubes, a red one on the right and a labelled one ahead.</summary>
    static Engine BuildScene()
    {
        var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var scene = engine.Scenes.Active;
        var cam = new SceneObject("Camera", scene) { Tag = Camera.MainTag };
        cam.AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0f, 6f, -8f);
        cam.Transform.LocalEulerAngles = new Vector3(20f, 0f, 0f);
        for (int i = 0; i < 8; i++)
        {
            var tile = new SceneObject("Tile" + i, scene);
            tile.AddComponent<MeshRenderer>().Material = new Material(Color.White);
            tile.Transform.LocalPosition = new Vector3(0f, -0.5f, i * 4f);
            tile.Transform.LocalScale = new Vector3(4f, 1f, 3.9f);
        }
        var red = new SceneObject("Red", scene);
        red.AddComponent<MeshRenderer>().Material = new Material(Color.Red) { Unlit = true, Gloss = 0.7f };
        red.Transform.LocalPosition = new Vector3(2f, 0.5f, 4f);
        var ball = new SceneObject("Ball", scene);
        ball.AddComponent<MeshRenderer>().Mesh = Mesh.Sphere;
        ball.GetComponent<MeshRenderer>()!.Material = new Material(Color.Green);
        ball.Transform.LocalPosition = new Vector3(0f, 1f, 8f);
        ball.AddComponent<TextLabel3D>().Text = "42";
        return engine;
    }

    [Fact]
    public void The_frame_asked_for_is_written_with_every_mesh_draw_and_label_and_no_later_frame_is()
    {
        var engine = BuildScene();
        using var data = new TempFolder();
        var path = data.File("draws.txt");
        using var window = new TestWindow(540, 960);
        window.DrawFrames(engine, 1);
        window.Renderer.RecordNextFrame(path);
        window.DrawFrames(engine, 1);

        var frame = CapturedFrame.Read(path);
        Assert.Equal((540, 960), (frame.Width, frame.Height));
        Assert.Equal((0, 0, 540, 960), (frame.ViewX, frame.ViewY, frame.ViewWidth, frame.ViewHeight));
        Assert.Equal(window.Renderer.MeshesDrawn, frame.Draws.Count);
        Assert.Equal(10, frame.Draws.Count);
        // The cubes share one mesh; the ball is the other.
        Assert.Equal(2, frame.Meshes.Count);
        Assert.Equal(10 * 24 - 24 + frame.Meshes[frame.Draws.First(d => d.G > 100 && d.R < 100).Mesh].Positions.Length, (int)frame.Vertices);
        var red = Assert.Single(frame.Draws, d => d.R == 255 && d.G == 0);
        Assert.Equal(new Vector3(2f, 0.5f, 4f), red.World.Translation);
        // Each draw keeps its surface for the scene shader: the red cube glows, the rest take the light.
        Assert.Equal((true, 0.7f), (red.Unlit, red.Gloss));
        Assert.All(frame.Draws.Where(d => d != red), d => Assert.Equal((false, 0.2f), (d.Unlit, d.Gloss)));
        // The light is the camera's eye, and the sky's bands cover the view from its top to its bottom.
        Assert.Equal(new Vector3(0f, 6f, -8f), frame.Eye);
        Assert.True(frame.FogEnd > frame.FogStart);
        Assert.Equal((0, 960), (frame.SkyBands[0].Y, frame.SkyBands[^1].Y + frame.SkyBands[^1].Height));
        Assert.All(frame.SkyBands, b => Assert.Equal((0, 540), (b.X, b.Width)));
        Assert.Equal(frame.SkyBands.Count, frame.SkyBands.Zip(frame.SkyBands.Skip(1), (a, b) => a.Y + a.Height == b.Y).Count(joined => joined) + 1);
        // Solids near to far: the first tile (under the camera) comes before the farthest.
        Assert.True(frame.Draws[0].World.Translation.Z < frame.Draws[^1].World.Translation.Z);

        var label = Assert.Single(frame.Labels);
        Assert.Equal("42", label.Text);
        Assert.InRange(label.At.X, 250f, 290f);
        Assert.InRange(label.At.Y, 100f, 860f);
        Assert.InRange(label.CapHeight, 4f, 200f);

        File.Delete(path);
        window.DrawFrames(engine, 2);
        Assert.False(File.Exists(path));
    }

    sealed class EndOfFrameReader : Script
    {
        public IEnumerator<Wait> ReadAtTheEnd()
        {
            yield return Wait.EndOfFrame;
        }
    }

    public static TheoryData<string, bool> KeptFrames => new()
    {
        { "nothing", false },
        { "the next frame", true },
        { "a routine waiting for the end of the frame", true },
    };

    [Theory]
    [MemberData(nameof(KeptFrames))]
    public void Without_keeping_every_frame_only_frames_that_may_be_read_are_kept(string asked, bool kept)
    {
        var engine = BuildScene();
        var reader = new SceneObject("Reader", engine.Scenes.Active).AddComponent<EndOfFrameReader>();
        using var window = new TestWindow(540, 960);
        window.Renderer.KeepsEveryFrame = false;
        window.DrawFrames(engine, 2);
        engine.BeginFrame(1f / 60f);
        if (asked == "the next frame") window.Renderer.KeepNextFrame();
        else if (asked != "nothing") reader.StartRoutine(reader.ReadAtTheEnd());
        Raylib.BeginDrawing();
        window.Renderer.Draw(engine, 540, 960);
        Raylib.EndDrawing();
        engine.EndFrame();
        Assert.Equal(kept, window.Renderer.KeptFrameSize == (540, 960));
        if (kept) Assert.Equal((540, 960), (window.Capture("kept-" + asked.Split(' ')[^1]).Width, 960));
    }
}
