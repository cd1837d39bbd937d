using System.Globalization;
using System.Numerics;
using System.Text;
using Tallyshot.Platform.Storage;
using Mesh = Tallyshot.Platform.Rendering.Mesh;
using RlColor = Raylib_cs.Color;

namespace Tallyshot.Desktop.Render.Capture;

/// <summary>
/// What one frame drew, written as text for the bare drawing loop in bench/bare-loop to draw
/// again as plainly and cheaply as it can: the window and 3D viewport, the view and projection
/// matrices as the scene pass gave them to the library, the scene shader's eye and fog, the sky's
/// bands, every mesh once (its vertices, normals and triangles), every mesh draw in the order
/// sorted (mesh, colour, whether both sides show, its surface, world matrix), the interface's
/// filled shapes as the corners of their rectangles, and every label in window pixels (top left
/// origin) with its capital height and colour. Lines:
/// <code>
/// tallyshot-draw-list 2
/// window W H
/// viewport X Y W H            (framebuffer pixels, lower left origin)
/// projection m11 m12 ... m44  (the matrices handed to the library)
/// modelview m11 ... m44
/// sky R G B                   (the horizon)
/// light EX EY EZ R G B START END      (the eye, the fog's colour from 0 to 1 and its range)
/// skyband X Y W H R G B R G B          (window pixels, top left origin; the colour at the top, then at the bottom)
/// mesh ID VERTICES INDICES
/// positions x y z ...
/// normals x y z ...
/// indices i ...
/// draw ID R G B A SIDES UNLIT GLOSS m11 ... m44   (SIDES 1 culled, 2 both sides; UNLIT 0 or 1; world matrix, row vectors)
/// panel X0 Y0 X1 Y1 X2 Y2 X3 Y3 R G B A            (an interface shape's rectangle in window pixels, corners in turn)
/// label CAPHEIGHT X Y R G B A TEXT     (TEXT to the end of the line)
/// </code>
/// Only made on a frame asked for, so the frame loop's usual frames allocate nothing for it.
/// </summary>
internal sealed class DrawList
{
    readonly StringBuilder meshText = new();
    readonly StringBuilder drawText = new();
    readonly StringBuilder skyText = new();
    readonly Dictionary<Mesh, int> ids = new(ReferenceEqualityComparer.Instance);
    string header = "";

    public int MeshDraws { get; private set; }
    public int Labels { get; private set; }
    public int Panels { get; private set; }
    public int SkyBands { get; private set; }
    public int DistinctMeshes => ids.Count;
    public long Vertices { get; private set; }

    public void Frame(int windowWidth, int windowHeight, int viewX, int viewY, int viewWidth, int viewHeight,
        in Matrix4x4 projection, in Matrix4x4 modelview, RlColor sky)
    {
        var h = new StringBuilder();
        h.Append("tallyshot-draw-list 2\n");
        h.Append(CultureInfo.InvariantCulture, $"window {windowWidth} {windowHeight}\n");
        h.Append(CultureInfo.InvariantCulture, $"viewport {viewX} {viewY} {viewWidth} {viewHeight}\n");
        h.Append("projection"); AppendMatrix(h, projection); h.Append('\n');
        h.Append("modelview"); AppendMatrix(h, modelview); h.Append('\n');
        h.Append(CultureInfo.InvariantCulture, $"sky {sky.R} {sky.G} {sky.B}\n");
        header = h.ToString();
    }

    /// <summary>The scene shader's per-frame values: the eye, the fog's colour and where it starts and ends.</summary>
    public void Light(Vector3 eye, Vector3 fogColor, float fogStart, float fogEnd) =>
        skyText.Append(CultureInfo.InvariantCulture, $"light {eye.X:R} {eye.Y:R} {eye.Z:R} {fogColor.X:R} {fogColor.Y:R} {fogColor.Z:R} {fogStart:R} {fogEnd:R}\n");

    /// <summary>One band of the sky's gradient, in window pixels, with its top and bottom colours.</summary>
    public void SkyBand(int x, int y, int width, int height, RlColor top, RlColor bottom)
    {
        skyText.Append(CultureInfo.InvariantCulture, $"skyband {x} {y} {width} {height} {top.R} {top.G} {top.B} {bottom.R} {bottom.G} {bottom.B}\n");
        SkyBands++;
    }

    /// <summary>An interface shape: the corners of its rectangle in window pixels, in turn round it, and its colour.</summary>
    public void Panel(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RlColor color)
    {
        drawText.Append(CultureInfo.InvariantCulture, $"panel {a.X:0.##} {a.Y:0.##} {b.X:0.##} {b.Y:0.##} {c.X:0.##} {c.Y:0.##} {d.X:0.##} {d.Y:0.##} {color.R} {color.G} {color.B} {color.A}\n");
        Panels++;
    }

    public void AddMesh(Mesh mesh, in Matrix4x4 world, RlColor color, bool bothSides, bool unlit, float gloss)
    {
        if (!ids.TryGetValue(mesh, out int id))
        {
            id = ids.Count;
            ids.Add(mesh, id);
            var t = meshText;
            t.Append(CultureInfo.InvariantCulture, $"mesh {id} {mesh.Positions.Length} {mesh.Indices.Length}\n");
            t.Append("positions");
            foreach (var p in mesh.Positions) t.Append(CultureInfo.InvariantCulture, $" {p.X:R} {p.Y:R} {p.Z:R}");
            t.Append("\nnormals");
            foreach (var n in mesh.Normals) t.Append(CultureInfo.InvariantCulture, $" {n.X:R} {n.Y:R} {n.Z:R}");
            t.Append("\nindices");
            foreach (var i in mesh.Indices) t.Append(CultureInfo.InvariantCulture, $" {i}");
            t.Append('\n');
        }
        drawText.Append(CultureInfo.InvariantCulture, $"draw {id} {color.R} {color.G} {color.B} {color.A} {(bothSides ? 2 : 1)} {(unlit ? 1 : 0)} {gloss:R}");
        AppendMatrix(drawText, world);
        drawText.Append('\n');
        MeshDraws++;
        Vertices += mesh.Positions.Length;
    }

    public void AddLabel(string text, float capHeight, Vector2 at, RlColor color)
    {
        if (string.IsNullOrEmpty(text) || !float.IsFinite(capHeight) || !float.IsFinite(at.X) || !float.IsFinite(at.Y)) return;
        var flat = text.Replace('\n', ' ').Replace('\r', ' ');
        drawText.Append(CultureInfo.InvariantCulture, $"label {capHeight:0.##} {at.X:0.##} {at.Y:0.##} {color.R} {color.G} {color.B} {color.A} {flat}\n");
        Labels++;
    }

    static void AppendMatrix(StringBuilder s, in Matrix4x4 m)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                s.Append(CultureInfo.InvariantCulture, $" {m[r, c]:R}");
    }

    /// <summary>Writes the list through the safe writer (IO errors are the caller's to report).</summary>
    public void Write(string path) =>
        SafeFile.Write(path, Encoding.UTF8.GetBytes(header + skyText.ToString() + meshText.ToString() + drawText.ToString()));
}
