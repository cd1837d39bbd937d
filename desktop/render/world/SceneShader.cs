using System.Numerics;
using Raylib_cs;

namespace Tallyshot.Desktop.Render.World;

/// <summary>
/// The shader of the 3D scene: one directional light with a soft sky/ground ambient, a small
/// highlight by the material's gloss, and fog that fades distant surfaces into the horizon
/// colour. Unlit surfaces keep their colour but still fade into the fog.
/// </summary>
internal sealed class SceneShader : IDisposable
{
    // Light is worked out per vertex (the shapes are flat-faced blocks, so per pixel would look
    // the same) and only the fog per pixel: the software rasteriser pays for every pixel's work.
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec4 surface;     // x: unlit, y: gloss, z: light both sides, w: read them from the vertex instead
        out vec3 fragPosition;
        out vec4 fragColor;
        void main()
        {
            // Batched vertices carry their surface in the texture coordinate: x = unlit + 2 * both sides, y = gloss.
            vec4 s = surface.w > 0.5 ? vec4(mod(vertexTexCoord.x, 2.0), vertexTexCoord.y, step(1.5, vertexTexCoord.x), 0.0) : surface;
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec4 base = colDiffuse * vertexColor;
            vec3 c = base.rgb;
            if (s.x < 0.5)
            {
                vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                vec3 v = normalize(viewPos - position);
                if (s.z > 0.5 && dot(n, v) < 0.0) n = -n;
                float diffuse = max(dot(n, lightDir), 0.0);
                vec3 ambient = mix(vec3(0.58, 0.58, 0.60), vec3(0.62, 0.625, 0.64), 0.5 + 0.5 * n.y);
                float highlight = pow(max(dot(n, normalize(lightDir + v)), 0.0), 28.0) * s.y * 0.6;
                c = c * (ambient + diffuse * vec3(0.36, 0.355, 0.34)) + vec3(highlight);
            }
            fragPosition = position;
            fragColor = vec4(c, base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec4 fragColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            float fog = clamp((length(viewPos - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(fragColor.rgb, fogColor, fog * fog * (3.0 - 2.0 * fog)), fragColor.a);
        }
        """;

    /// <summary>Towards the light: high up, a little to the right and from behind the camera, so tops are brightest and fronts brighter than sides.</summary>
    static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, 1f, -0.55f));

    readonly int viewPosLoc, lightDirLoc, surfaceLoc, fogColorLoc, fogRangeLoc;
    Vector4 lastSurface = new(-1f);

    SceneShader(Shader shader)
    {
        Shader = shader;
        viewPosLoc = Raylib.GetShaderLocation(shader, "viewPos");
        lightDirLoc = Raylib.GetShaderLocation(shader, "lightDir");
        surfaceLoc = Raylib.GetShaderLocation(shader, "surface");
        fogColorLoc = Raylib.GetShaderLocation(shader, "fogColor");
        fogRangeLoc = Raylib.GetShaderLocation(shader, "fogRange");
    }

    public Shader Shader { get; }

    /// <summary>Compiles the shader; none when the driver refuses it (the caller falls back to flat colours).</summary>
    public static SceneShader? TryLoad()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(shader);
            return null;
        }
        return new SceneShader(shader);
    }

    /// <summary>Per-frame values: the eye, the light and the fog.</summary>
    public void BeginFrame(Vector3 eye, Vector3 fogColor, float fogStart, float fogEnd)
    {
        Raylib.SetShaderValue(Shader, viewPosLoc, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightDirLoc, LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogColorLoc, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogRangeLoc, new Vector2(fogStart, MathF.Max(fogEnd, fogStart + 0.001f)), ShaderUniformDataType.Vec2);
        lastSurface = new Vector4(-1f);
    }

    /// <summary>Per-draw surface switches, sent only when they differ from the previous draw's.</summary>
    public void SetSurface(bool unlit, float gloss, bool twoSided)
    {
        var s = new Vector4(unlit ? 1f : 0f, Math.Clamp(gloss, 0f, 1f), twoSided ? 1f : 0f, 0f);
        Send(s);
    }

    /// <summary>The batch's vertices carry their own surface switches.</summary>
    public void UseVertexSurface() => Send(new Vector4(0f, 0f, 0f, 1f));

    /// <summary>What a batched vertex carries for its surface (see the vertex shader).</summary>
    public static Vector2 VertexSurface(bool unlit, float gloss, bool twoSided) =>
        new((unlit ? 1f : 0f) + (twoSided ? 2f : 0f), Math.Clamp(float.IsFinite(gloss) ? gloss : 0f, 0f, 1f));

    void Send(Vector4 s)
    {
        if (s == lastSurface) return;
        lastSurface = s;
        Raylib.SetShaderValue(Shader, surfaceLoc, s, ShaderUniformDataType.Vec4);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
