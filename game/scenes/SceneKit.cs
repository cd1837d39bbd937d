using System.Numerics;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Rendering;
using Tallyshot.Platform.Routines;
using Tallyshot.Platform.UI;

namespace Tallyshot.Game.Scenes;

/// <summary>Small builders the scene data is written with: objects with meshes, colliders, labels and interface pieces.</summary>
internal static class SceneKit
{
    /// <summary>A root object of the scene being built.</summary>
    public static SceneObject Obj(Scene scene, string name, Vector3 localPosition = default)
    {
        var so = new SceneObject(name, scene);
        so.Transform.LocalPosition = localPosition;
        return so;
    }

    /// <summary>A child of <paramref name="parent"/>.</summary>
    public static SceneObject Obj(string name, SceneObject parent, Vector3 localPosition = default)
    {
        var so = new SceneObject(name, parent);
        so.Transform.LocalPosition = localPosition;
        return so;
    }

    public static MeshRenderer AddMesh(this SceneObject so, Mesh mesh, Color color, float gloss = 0.2f, bool unlit = false)
    {
        var r = so.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color) { Gloss = gloss, Unlit = unlit };
        return r;
    }

    public static BoxCollider AddBox(this SceneObject so, Vector3 center, Vector3 size)
    {
        var c = so.AddComponent<BoxCollider>();
        c.Center = center;
        c.Size = size;
        return c;
    }

    public static TextLabel3D AddLabel3D(this SceneObject so, string text, float size, Color color)
    {
        var l = so.AddComponent<TextLabel3D>();
        l.Text = text;
        l.Size = size;
        l.Color = color;
        return l;
    }

    /// <summary>
    /// A copy of a mesh scaled and moved, for meshes whose origin must sit elsewhere (the token's
    /// number stands on its body). Made once and kept: every level's scene shares it, so a reload
    /// builds no geometry and the window uploads it once.
    /// </summary>
    public static Mesh Moved(Mesh mesh, Vector3 scale, Vector3 offset, string name)
    {
        var key = (mesh, scale, offset, name);
        lock (MovedMeshes)
        {
            if (MovedMeshes.TryGetValue(key, out var made)) return made;
            var b = new MeshBuilder();
            b.Append(mesh, scale, offset);
            made = b.Build(name);
            MovedMeshes[key] = made;
            return made;
        }
    }

    static readonly Dictionary<(Mesh, Vector3, Vector3, string), Mesh> MovedMeshes = new();

    // ---- interface ------------------------------------------------------------------------

    public static SceneObject UI(string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        var so = new SceneObject(name, parent);
        var rect = so.AddComponent<UIRect>();
        rect.Size = size;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.Place(anchor, offset);
        return so;
    }

    public static Label AddText(this SceneObject so, string text, float fontSize, Color color, TextAlign align = TextAlign.Center, float outline = 5f)
    {
        var l = so.AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color;
        l.Align = align;
        l.Outline = outline;
        return l;
    }

    public static Image AddImage(this SceneObject so, Color color, float radius = 0f, UIIcon icon = UIIcon.None, bool shadow = false)
    {
        var i = so.AddComponent<Image>();
        i.Color = color;
        i.CornerRadius = radius;
        i.Icon = icon;
        i.Shadow = shadow;
        return i;
    }

    /// <summary>Makes the piece a button whose click calls <paramref name="operation"/> on <paramref name="target"/>.</summary>
    public static Button AddButton<TScript>(this SceneObject so, TScript target, Action<TScript> operation, bool isDefault = false) where TScript : Script =>
        so.AddButton(ScriptCall.To(target, operation), isDefault);

    /// <summary>Makes the piece a button whose click makes <paramref name="call"/>.</summary>
    public static Button AddButton(this SceneObject so, ScriptCall call, bool isDefault = false)
    {
        so.GetComponent<UIRect>()!.RaycastTarget = true;
        var b = so.AddComponent<Button>();
        b.AddCall(call);
        b.IsDefault = isDefault;
        return b;
    }
}
