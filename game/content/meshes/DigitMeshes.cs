using System.Numerics;
using Tallyshot.Platform.Rendering;

namespace Tallyshot.Game.Content.Meshes;

/// <summary>
/// The chunky numerals of the number blocks: a bold outline font on a 7 × 10 grid (strokes two
/// units thick, corners cut at 45 degrees), each digit one solid with a chamfered front, white so
/// the material colour (pure red or pure green) tints it.
///
/// Frame: the scene places a digit with local euler angles (-90, 180, 0) and scale 0.1. That turn
/// maps mesh (x, y, z) to world (-x, z, y), so in mesh space the glyph stands along +z (its top
/// at +z), reads to the right along -x, and faces -y. In the world that gives a numeral 1 unit
/// tall, 0.7 wide and 0.25 deep, upright, its front facing the camera (-z), not mirrored, with
/// its 0.7 × 1 cell centred on the object's position so a holder can lay digits side by side
/// along x (the narrow 1 keeps the same cell, so spacing stays even).
/// </summary>
public static class DigitMeshes
{
    /// <summary>Glyph cell in mesh units: height, width, depth.</summary>
    public const float GlyphHeight = 10f;
    public const float GlyphWidth = 7f;
    public const float GlyphDepth = 2.5f;
    const float Chamfer = 0.28f;

    // Outlines on the 7 × 10 grid (u right, v up, origin bottom-left): the outline first, then its holes.
    static readonly float[][][] Outlines =
    [
        [[1, 0, 6, 0, 7, 1, 7, 9, 6, 10, 1, 10, 0, 9, 0, 1],
         [2, 2.5f, 2, 7.5f, 2.5f, 8, 4.5f, 8, 5, 7.5f, 5, 2.5f, 4.5f, 2, 2.5f, 2]],
        [[1, 0, 6, 0, 6, 2, 4.5f, 2, 4.5f, 10, 2.5f, 10, 0, 7.5f, 0, 5, 2.5f, 7.5f, 2.5f, 2, 1, 2]],
        [[0, 0, 7, 0, 7, 2, 3, 2, 7, 6, 7, 9, 6, 10, 1, 10, 0, 9, 0, 7, 2, 7, 2, 7.5f, 2.5f, 8, 4.5f, 8, 5, 7.5f, 5, 7, 0, 2]],
        [[1, 0, 6, 0, 7, 1, 7, 4.5f, 6.5f, 5, 7, 5.5f, 7, 9, 6, 10, 1, 10, 0, 9, 0, 8, 4.5f, 8, 5, 7.5f, 5, 6,
          2, 6, 2, 4, 5, 4, 5, 2.5f, 4.5f, 2, 0, 2, 0, 1]],
        [[4, 0, 6, 0, 6, 2, 7, 2, 7, 4, 6, 4, 6, 10, 4, 10, 0, 4, 0, 2, 4, 2],
         [2.3f, 4, 4, 6.6f, 4, 4]],
        [[1, 0, 6, 0, 7, 1, 7, 5, 6, 6, 2, 6, 2, 8, 7, 8, 7, 10, 0, 10, 0, 4, 4.5f, 4, 5, 3.5f, 5, 2.5f, 4.5f, 2, 0, 2, 0, 1]],
        [[1, 0, 6, 0, 7, 1, 7, 5, 6, 6, 2, 6, 2, 8, 6.5f, 8, 6.5f, 10, 1, 10, 0, 9, 0, 1],
         [2, 2.5f, 2, 3.5f, 2.5f, 4, 4.5f, 4, 5, 3.5f, 5, 2.5f, 4.5f, 2, 2.5f, 2]],
        [[1.5f, 0, 3.5f, 0, 7, 8, 7, 10, 0, 10, 0, 8, 5, 8]],
        [[1, 0, 6, 0, 7, 1, 7, 4.5f, 6.5f, 5, 7, 5.5f, 7, 9, 6, 10, 1, 10, 0, 9, 0, 5.5f, 0.5f, 5, 0, 4.5f, 0, 1],
         [2, 2.5f, 2, 3.5f, 2.5f, 4, 4.5f, 4, 5, 3.5f, 5, 2.5f, 4.5f, 2, 2.5f, 2],
         [2, 6.5f, 2, 7.5f, 2.5f, 8, 4.5f, 8, 5, 7.5f, 5, 6.5f, 4.5f, 6, 2.5f, 6]],
        // The 9 is the 6 turned half a turn.
        [[6, 10, 1, 10, 0, 9, 0, 5, 1, 4, 5, 4, 5, 2, 0.5f, 2, 0.5f, 0, 6, 0, 7, 1, 7, 9],
         [5, 7.5f, 5, 6.5f, 4.5f, 6, 2.5f, 6, 2, 6.5f, 2, 7.5f, 2.5f, 8, 4.5f, 8]],
    ];

    // Glyph frame (reader's right, up, towards the reader) to mesh frame: (u, v, w) -> (-u, -w, v).
    static readonly Matrix4x4 GlyphToMesh = new(
        -1f, 0f, 0f, 0f,
        0f, 0f, 1f, 0f,
        0f, -1f, 0f, 0f,
        0f, 0f, 0f, 1f);

    static readonly Lazy<Mesh>[] Cache = CreateCache();

    /// <summary>The mesh of digit <paramref name="d"/>; any other whole number gives its last decimal digit.</summary>
    public static Mesh Get(int d) => Cache[((d % 10) + 10) % 10].Value;

    static Lazy<Mesh>[] CreateCache()
    {
        var cache = new Lazy<Mesh>[10];
        for (int d = 0; d < 10; d++)
        {
            var outline = Outlines[d];
            var name = "Digit" + d.ToString(System.Globalization.CultureInfo.InvariantCulture);
            cache[d] = new Lazy<Mesh>(() => BuildDigit(name, outline));
        }
        return cache;
    }

    static Mesh BuildDigit(string name, float[][] outline)
    {
        // Grid units are mesh units; centre the 7 × 10 cell on the origin.
        var loops = new Vector2[outline.Length][];
        for (int l = 0; l < outline.Length; l++)
        {
            loops[l] = new Vector2[outline[l].Length / 2];
            for (int k = 0; k < loops[l].Length; k++)
                loops[l][k] = new Vector2(outline[l][2 * k] - GlyphWidth * 0.5f, outline[l][2 * k + 1] - GlyphHeight * 0.5f);
        }
        var b = new MeshBuilder();
        OutlineExtruder.Extrude(b, loops, Chamfer, GlyphDepth, GlyphToMesh, Color.White);
        return b.Build(name);
    }
}
