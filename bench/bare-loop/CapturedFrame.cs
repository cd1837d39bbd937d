/*
 * Turns a draw-list text file into one in-memory frame, one keyword line at a time. Read checks
 * the header line, then dispatches on the first word of each following line and stores the rest
 * through the number, vector and matrix helpers. Single values land in fields, repeated items in
 * lists. Draws refer to meshes by list index, and Flat refers to panels and labels the same way,
 * so the order of the lists carries meaning and must not be changed after reading.
 */
using System.Globalization;
using System.Numerics;

namespace Tallyshot.BareLoop;

/// <summary>One frame of the game as its renderer wrote it (TALLYSHOT_DRAW_LIST): window, matrices, light and fog, sky, meshes, draws, interface shapes, labels.</summary>
internal sealed class CapturedFrame
{
    public sealed record MeshData(Vector3[] Positions, Vector3[] Normals, int[] Indices);
    public readonly record struct Draw(int Mesh, byte R, byte G, byte B, byte A, bool BothSides, bool Unlit, float Gloss, Matrix4x4 World);
    public readonly record struct SkyBand(int X, int Y, int Width, int Height, byte TopR, byte TopG, byte TopB, byte BottomR, byte BottomG, byte BottomB);
    public readonly record struct Panel(Vector2 P0, Vector2 P1, Vector2 P2, Vector2 P3, byte R, byte G, byte B, byte A);
    public readonly record struct Label(float CapHeight, Vector2 At, byte R, byte G, byte B, byte A, string Text);

    /// <summary>
    /// A keyword missing from the file leaves its fields at zero, and a repeated one overwrites the
    /// earlier values.
    /// </summary>
    public int Width, Height;
    public int ViewX, ViewY, ViewWidth, ViewHeight;
    public Matrix4x4 Projection, Modelview;
    public byte SkyR, SkyG, SkyB;
    public Vector3 Eye, FogColor;
    public float FogStart, FogEnd;
    public readonly List<SkyBand> SkyBands = new();
    public readonly List<Panel> Panels = new();
    public readonly List<MeshData> Meshes = new();
    public readonly List<Draw> Draws = new();
    public readonly List<Label> Labels = new();
    /// <summary>The flat pieces drawn over the scene, in the order drawn: a panel or a label, by its index in its list.</summary>
    public readonly List<(bool IsPanel, int Index)> Flat = new();

    /// <summary>
    /// Counts vertices per draw, not per mesh: a 24-vertex mesh drawn three times adds 72. The sum
    /// is recomputed on each read.
    /// </summary>
    public long Vertices
    {
        get
        {
            long n = 0;
            foreach (var d in Draws) n += Meshes[d.Mesh].Positions.Length;
            return n;
        }
    }

    public static CapturedFrame Read(string path)
    {
        var f = new CapturedFrame();
        using var reader = new StreamReader(path);
        // The header must match exactly; an empty file gives null here and is rejected too.
        if (reader.ReadLine() != "tallyshot-draw-list 2") throw new InvalidDataException($"{path}: not a draw list of the game (or of another version)");
        // A mesh spans four lines, so its number, vertex count and arrays are held here until the
        // "indices" line adds it to the list.
        int pendingMesh = -1, pendingVertices = 0;
        Vector3[] positions = [], normals = [];
        while (reader.ReadLine() is { } line)
        {
            // Only the first space splits the line, so label text keeps its own spaces. A blank
            // line yields an empty key and ends in the default case, which throws.
            int space = line.IndexOf(' ', StringComparison.Ordinal);
            var key = space < 0 ? line : line[..space];
            var rest = space < 0 ? "" : line[(space + 1)..];
            switch (key)
            {
                case "window": { var v = Ints(rest); f.Width = v[0]; f.Height = v[1]; break; }
                case "viewport": { var v = Ints(rest); f.ViewX = v[0]; f.ViewY = v[1]; f.ViewWidth = v[2]; f.ViewHeight = v[3]; break; }
                case "projection": f.Projection = Matrix(Floats(rest), 0); break;
                case "modelview": f.Modelview = Matrix(Floats(rest), 0); break;
                case "sky": { var v = Ints(rest); f.SkyR = (byte)v[0]; f.SkyG = (byte)v[1]; f.SkyB = (byte)v[2]; break; }
                case "light":
                {
                    var v = Floats(rest);
                    f.Eye = new Vector3(v[0], v[1], v[2]); f.FogColor = new Vector3(v[3], v[4], v[5]); f.FogStart = v[6]; f.FogEnd = v[7];
                    break;
                }
                case "skyband":
                {
                    var v = Ints(rest);
                    f.SkyBands.Add(new SkyBand(v[0], v[1], v[2], v[3], (byte)v[4], (byte)v[5], (byte)v[6], (byte)v[7], (byte)v[8], (byte)v[9]));
                    break;
                }
                case "panel":
                {
                    var v = Floats(rest);
                    // The index is taken before the panel is added, so it equals the position the
                    // panel is about to get.
                    f.Flat.Add((true, f.Panels.Count));
                    f.Panels.Add(new Panel(new Vector2(v[0], v[1]), new Vector2(v[2], v[3]), new Vector2(v[4], v[5]), new Vector2(v[6], v[7]),
                        (byte)v[8], (byte)v[9], (byte)v[10], (byte)v[11]));
                    break;
                }
                case "mesh": { var v = Ints(rest); pendingMesh = v[0]; pendingVertices = v[1]; break; }
                case "positions": positions = Vectors(Floats(rest), pendingVertices); break;
                case "normals": normals = Vectors(Floats(rest), pendingVertices); break;
                case "indices":
                    // Requires mesh numbers to run 0, 1, 2 and so on, because a draw's mesh number
                    // is used directly as an index into Meshes.
                    if (pendingMesh != f.Meshes.Count) throw new InvalidDataException($"{path}: meshes out of order");
                    f.Meshes.Add(new MeshData(positions, normals, Ints(rest)));
                    break;
                case "draw":
                {
                    var v = Floats(rest);
                    // The line is parsed wholly as floats, so flags are tested against midpoints:
                    // for the sixth value 1 gives false and 2 gives true, for the seventh 0 gives
                    // false and 1 true. The matrix takes values 8 to 23.
                    f.Draws.Add(new Draw((int)v[0], (byte)v[1], (byte)v[2], (byte)v[3], (byte)v[4], v[5] > 1.5f, v[6] > 0.5f, v[7], Matrix(v, 8)));
                    break;
                }
                case "label":
                {
                    // At most eight parts: seven numbers, then the text with any spaces intact.
                    var parts = rest.Split(' ', 8);
                    float F(int i) => float.Parse(parts[i], CultureInfo.InvariantCulture);
                    byte B(int i) => byte.Parse(parts[i], CultureInfo.InvariantCulture);
                    f.Flat.Add((false, f.Labels.Count));
                    f.Labels.Add(new Label(F(0), new Vector2(F(1), F(2)), B(3), B(4), B(5), B(6), parts.Length > 7 ? parts[7] : ""));
                    break;
                }
                default: throw new InvalidDataException($"{path}: unknown line '{key}'");
            }
        }
        return f;
    }

    static int[] Ints(string s) => Array.ConvertAll(s.Split(' ', StringSplitOptions.RemoveEmptyEntries), t => int.Parse(t, CultureInfo.InvariantCulture));
    static float[] Floats(string s) => Array.ConvertAll(s.Split(' ', StringSplitOptions.RemoveEmptyEntries), t => float.Parse(t, CultureInfo.InvariantCulture));

    static Vector3[] Vectors(float[] v, int count)
    {
        // Two vertices need exactly six numbers; a shorter or longer line throws.
        if (v.Length != count * 3) throw new InvalidDataException("vertex count does not match");
        var r = new Vector3[count];
        for (int i = 0; i < count; i++) r[i] = new Vector3(v[i * 3], v[i * 3 + 1], v[i * 3 + 2]);
        return r;
    }

    static Matrix4x4 Matrix(float[] v, int at)
    {
        var m = new Matrix4x4();
        // Values are read row by row: with at = 8, row 3 column 1 comes from v[21].
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                m[r, c] = v[at + r * 4 + c];
        return m;
    }
}
