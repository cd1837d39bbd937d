using System.Numerics;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;

namespace Tallyshot.Desktop.Render.World;

/// <summary>
/// The main camera as the renderer sees it for one frame: where it is, its axes, and the view and
/// projection matrices. The view maps the game's world (x right, y up, z ahead) to the window
/// library's eye space (x right, y up, looking down −z): the camera's right stays right, so
/// something at x &gt; 0 is drawn on the right. That mapping mirrors space, which turns every
/// triangle's winding round on screen; the scene pass culls the other face to match.
/// </summary>
internal struct ViewCamera
{
    public Vector3 Position;
    public Vector3 Right, Up, Forward;
    public float TanHalfFovY, TanHalfFovX, Near, Far;
    public Color SkyTop, SkyHorizon;
    public float FogStart, FogEnd;
    /// <summary>World to eye (row vectors, v * M).</summary>
    public Matrix4x4 View;

    public static ViewCamera From(Camera? camera, Transform? transform, float aspect)
    {
        var c = new ViewCamera();
        var settings = camera;
        float fov = settings is null ? 60f : settings.FieldOfView;
        if (!float.IsFinite(fov) || fov < 1f || fov > 170f) fov = 60f;
        c.Near = settings is null || !(settings.Near > 0f) ? 0.1f : settings.Near;
        c.Far = settings is null || !(settings.Far > c.Near) ? MathF.Max(400f, c.Near * 2f) : settings.Far;
        c.SkyTop = settings?.SkyTop ?? Color.FromHex(0x7EC8F5);
        c.SkyHorizon = settings?.SkyHorizon ?? Color.FromHex(0xF4FAFF);
        c.FogStart = settings?.FogStart ?? 60f;
        c.FogEnd = settings?.FogEnd ?? 160f;
        c.TanHalfFovY = MathF.Tan(fov * MathF.PI / 360f);
        c.TanHalfFovX = c.TanHalfFovY * aspect;

        var rotation = transform?.Rotation ?? Quaternion.Identity;
        c.Position = transform?.Position ?? Vector3.Zero;
        c.Right = Vector3.Transform(Vector3.UnitX, rotation);
        c.Up = Vector3.Transform(Vector3.UnitY, rotation);
        c.Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var p = c.Position;
        c.View = new Matrix4x4(
            c.Right.X, c.Up.X, -c.Forward.X, 0f,
            c.Right.Y, c.Up.Y, -c.Forward.Y, 0f,
            c.Right.Z, c.Up.Z, -c.Forward.Z, 0f,
            -Vector3.Dot(p, c.Right), -Vector3.Dot(p, c.Up), Vector3.Dot(p, c.Forward), 1f);
        return c;
    }

    /// <summary>Whether a sphere may show: in front of the camera, inside the four sides, nearer than the far plane and the end of the fog.</summary>
    public readonly bool MayShow(Vector3 centre, float radius)
    {
        var d = centre - Position;
        float depth = Vector3.Dot(d, Forward);
        float farthest = FogEnd > FogStart ? MathF.Min(Far, FogEnd + FogEndMargin) : Far;
        if (depth + radius < Near || depth - radius > farthest) return false;
        float x = MathF.Abs(Vector3.Dot(d, Right)), y = MathF.Abs(Vector3.Dot(d, Up));
        // Distance outside the side planes, scaled by the planes' normal lengths.
        if (x - depth * TanHalfFovX > radius * MathF.Sqrt(1f + TanHalfFovX * TanHalfFovX)) return false;
        if (y - depth * TanHalfFovY > radius * MathF.Sqrt(1f + TanHalfFovY * TanHalfFovY)) return false;
        return true;
    }

    /// <summary>Past the end of the fog everything is the horizon colour, but a little margin keeps edges from popping.</summary>
    const float FogEndMargin = 5f;

    /// <summary>How far into the fog a point at this distance is, 0 to 1 (the shader's curve).</summary>
    public readonly float FogAt(float distance)
    {
        float t = Math.Clamp((distance - FogStart) / MathF.Max(FogEnd - FogStart, 0.001f), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
