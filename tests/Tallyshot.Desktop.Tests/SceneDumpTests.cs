/*
 * Builds a small scene by hand, runs two frames, writes it out with SceneDump.Write and checks the
 * resulting JSON field by field. The objects are set up so that each one brings out a different
 * rule of the dump: nesting, an inactive child, a destroyed object, a position that is not a
 * number, and an object that survives scene loads. The assertions pick objects by their index in
 * the dumped list, so the order checked first is what the later checks rest on.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Tallyshot.Desktop.Host.Run;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Rendering;
using Tallyshot.Platform.UI;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because the scene
/// is built through the static Engine.Current.
/// </summary>
[Collection(InProcessCollection.Name)]
public class SceneDumpTests
{
    [Fact]
    public void The_dump_lists_every_live_object_in_hierarchy_order_with_its_state()
    {
        var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var track = new SceneObject("track", Engine.Current.Scenes.Active);
        // The track is neither turned nor scaled, so its offset simply adds to the block's: (0.1,
        // 0, 100) + (1, 2, 3) gives the world position 1.1, 2, 103 expected below.
        track.Transform.LocalPosition = new Vector3(0.1f, 0f, 100f);
        var block = new SceneObject("block", track) { Tag = "Number" };
        block.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        // The tiny z angle is expected back as exactly 0, so noise of this size must not reach the
        // dump.
        block.Transform.LocalEulerAngles = new Vector3(0f, 90f, -0.00001f);
        block.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var mesh = block.AddComponent<MeshRenderer>();
        mesh.Material = new Material(new Color(1f, 0f, 0f, 0.5f));
        block.AddComponent<BoxCollider>().Enabled = false;
        var number = new SceneObject("number", block);
        number.AddComponent<TextLabel3D>().Text = "12";
        number.SetActive(false);
        // Destroyed after the first frame; the second frame runs before the dump, whose path list
        // must leave it out.
        var gone = new SceneObject("gone", track);
        var lost = new SceneObject("lost", Engine.Current.Scenes.Active);
        lost.Transform.LocalPosition = new Vector3(float.NaN, 0f, 0f);
        var hud = new SceneObject("hud", Engine.Current.Scenes.Active);
        hud.AddComponent<Label>().Text = "Level 3";
        hud.AddComponent<Image>().Color = new Color(0f, 0f, 1f);
        var keeper = new SceneObject("keeper", Engine.Current.Scenes.Active);
        // Created last, yet expected first in the list, ahead of the active scene's objects.
        keeper.SurviveSceneLoads();
        engine.RunFrame();
        gone.Destroy();
        engine.RunFrame();

        using var stream = new MemoryStream();
        SceneDump.Write(engine, stream);
        var text = Encoding.UTF8.GetString(stream.ToArray());
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;

        Assert.Equal(2, root.GetProperty("frame").GetInt32());
        // Each RunFrame without an argument advances 1/60 s, so two frames give 0.0333 after
        // rounding to four places.
        Assert.Equal(Math.Round(2.0 / 60.0, 4), root.GetProperty("time").GetDouble());
        Assert.Equal(engine.Scenes.Active.Index, root.GetProperty("scene").GetInt32());
        var objects = root.GetProperty("objects").EnumerateArray().ToArray();
        Assert.Equal(new[] { "keeper", "track", "track/block", "track/block/number", "lost", "hud" },
            objects.Select(o => o.GetProperty("path").GetString()!).ToArray());
        // One object per line, so two dumps compare line by line.
        Assert.Equal(objects.Length + 1, text.TrimEnd('\n').Split('\n').Length);

        var b = objects[2];
        Assert.Equal("block", b.GetProperty("name").GetString());
        Assert.Equal("Number", b.GetProperty("tag").GetString());
        Assert.True(b.GetProperty("active").GetBoolean());
        Assert.True(b.GetProperty("activeInHierarchy").GetBoolean());
        Assert.Equal([1.1, 2, 103], Numbers(b, "position"));
        Assert.Equal([1, 2, 3], Numbers(b, "localPosition"));
        Assert.Equal([0, 90, 0], Numbers(b, "euler"));
        Assert.Equal([2, 2, 2], Numbers(b, "localScale"));
        Assert.Equal(new[] { "MeshRenderer", "BoxCollider" }, b.GetProperty("components").EnumerateArray().Select(c => c.GetString()!).ToArray());
        Assert.Equal(JsonValueKind.Null, b.GetProperty("text").ValueKind);
        Assert.Equal([1, 0, 0, 0.5], Numbers(b, "color"));
        // False means the collider is there but disabled; an object without one has null, as the
        // number object shows below.
        Assert.False(b.GetProperty("collider").GetBoolean());
        Assert.True(b.GetProperty("renderer").GetBoolean());

        var n = objects[3];
        Assert.False(n.GetProperty("active").GetBoolean());
        Assert.False(n.GetProperty("activeInHierarchy").GetBoolean());
        Assert.Equal("12", n.GetProperty("text").GetString());
        Assert.Equal(JsonValueKind.Null, n.GetProperty("color").ValueKind);
        Assert.Equal(JsonValueKind.Null, n.GetProperty("collider").ValueKind);
        Assert.Equal(JsonValueKind.Null, n.GetProperty("renderer").ValueKind);

        // JSON has no NaN, so that coordinate is written as null. Numbers would throw on it, hence
        // the look at the value's kind.
        Assert.Equal(JsonValueKind.Null, objects[4].GetProperty("position")[0].ValueKind);
        Assert.Equal("Level 3", objects[5].GetProperty("text").GetString());
        Assert.Equal([0, 0, 1, 1], Numbers(objects[5], "color"));
        Assert.Empty(objects[0].GetProperty("components").EnumerateArray());
    }

    static double[] Numbers(JsonElement obj, string name) =>
        obj.GetProperty(name).EnumerateArray().Select(e => e.GetDouble()).ToArray();
}
