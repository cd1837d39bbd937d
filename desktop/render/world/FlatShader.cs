using Raylib_cs;

namespace Tallyshot.Desktop.Render.World;

/// <summary>
/// The shader of everything flat drawn from the font atlas — interface shapes, text and its
/// outline, the 3D labels. The texture coordinate says what a vertex is: within 0 to 1 an
/// ordinary texel (shapes sit on the atlas' white block, glyphs on their coverage); shifted
/// right by <see cref="OutlineShift"/> an outline, whose edge on the distance field the shift
/// encodes. (The batch carries no other free per-vertex value.) So a whole interface stays one batch.
/// </summary>
internal sealed class FlatShader : IDisposable
{
    /// <summary>How far right an outline vertex's u is moved for an edge level from 0 to 1.</summary>
    public static float OutlineShift(float edge) => 2f * (1f + MathF.Round(Math.Clamp(edge, 0f, 1f) * 255f));

    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out float fragEdge;
        void main()
        {
            float code = floor(vertexTexCoord.x * 0.5);
            fragTexCoord = vec2(vertexTexCoord.x - 2.0 * code, vertexTexCoord.y);
            fragEdge = code > 0.5 ? (code - 1.0) / 255.0 : -1.0;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in float fragEdge;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            float a = t.a;
            if (fragEdge >= 0.0)
            {
                float w = max(fwidth(t.r), 0.002);
                a = smoothstep(fragEdge - w, fragEdge + w, t.r);
            }
            finalColor = vec4(fragColor.rgb, fragColor.a * a);
        }
        """;

    FlatShader(Shader shader) => Shader = shader;

    public Shader Shader { get; }

    public static FlatShader? TryLoad()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(shader);
            return null;
        }
        return new FlatShader(shader);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
