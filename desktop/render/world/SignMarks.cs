using System.Numerics;
using Tallyshot.Game.Hosting;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Color = Tallyshot.Platform.Rendering.Color;

namespace Tallyshot.Desktop.Render.World;

/// <summary>
/// Where the colour-blind-safe look puts its plus and minus marks, so colour is never the only
/// sign, on the objects the scene gave a <see cref="SignMark"/>: a mark in the block's colour before
/// the first digit of a number block (it reads as the number's sign), and a white mark low on a
/// gate's coloured panel, under its kind. A mark is made of one bar (minus) or two crossed bars
/// (plus); each bar is a scaled cube in world space.
/// </summary>
internal static class SignMarks
{
    /// <summary>From the centre of a block's first digit to the centre of its mark, along the block's right.</summary>
    const float BlockGap = 0.72f;
    const float BlockLength = 0.5f, BlockThickness = 0.16f, BlockDepth = 0.25f;
    /// <summary>The gate mark's centre in the gate's own space: low in the middle of the panel, under the kind label.</summary>
    static readonly Vector3 GatePlace = new(0f, 0.42f, 0f);
    /// <summary>The bars go through the panel, so the mark shows in front of it from either side.</summary>
    const float GateLength = 0.64f, GateThickness = 0.2f, GateDepth = 0.24f;

    /// <summary>
    /// The mark placed before the digits (a number block, whose children are its digits):
    /// its sign and the frame of its bars, or 0 when the block shows no sign colour.
    /// </summary>
    public static int ForBlock(SceneObject block, in Matrix4x4 world, MeshCache meshes, out Matrix4x4 frame, out Color shade, out float gloss)
    {
        frame = default; shade = default; gloss = 0f;
        if (block.ChildCount == 0) return 0;
        var digit = block.GetChild(0);
        if (!digit.ActiveSelf || digit.ChildCount == 0) return 0;
        var numeral = digit.GetChild(0);
        if (!numeral.ActiveSelf || numeral.GetComponent<MeshRenderer>() is not { Enabled: true, Mesh: { } mesh, Material: { } material }) return 0;
        int sign = SafeLook.SignOf(material.Color);
        if (sign == 0) return 0;
        var entry = meshes.Get(mesh);
        if (entry.Empty) return 0;
        var numeralWorld = numeral.Transform.LocalMatrix * digit.Transform.LocalMatrix * world;
        var centre = Vector3.Transform(entry.Centre, numeralWorld);
        var right = Axis(world.M11, world.M12, world.M13, Vector3.UnitX);
        var up = Axis(world.M21, world.M22, world.M23, Vector3.UnitY);
        var forward = Vector3.Cross(right, up);
        frame = Frame(right, up, forward, centre - right * BlockGap);
        shade = SafeLook.Shade(material.Color);
        gloss = material.Gloss;
        return sign;
    }

    /// <summary>The mark placed on a panel (a gate, its coloured panel child 1): its sign and frame, or 0.</summary>
    public static int ForGate(SceneObject gate, in Matrix4x4 world, out Matrix4x4 frame)
    {
        frame = default;
        if (gate.ChildCount < 2) return 0;
        var panel = gate.GetChild(1);
        if (!panel.ActiveSelf || panel.GetComponent<MeshRenderer>() is not { Enabled: true, Material: { } material }) return 0;
        int sign = SafeLook.SignOf(material.Color);
        if (sign == 0) return 0;
        frame = Matrix4x4.CreateTranslation(GatePlace) * world;
        return sign;
    }

    /// <summary>The bars of a mark in its frame: the across bar, and for a plus the upright one too.</summary>
    public static int Bars(int sign, bool onGate, in Matrix4x4 frame, out Matrix4x4 across, out Matrix4x4 upright)
    {
        float length = onGate ? GateLength : BlockLength, thick = onGate ? GateThickness : BlockThickness, depth = onGate ? GateDepth : BlockDepth;
        across = Matrix4x4.CreateScale(length, thick, depth) * frame;
        upright = Matrix4x4.CreateScale(thick, length, depth) * frame;
        return sign > 0 ? 2 : 1;
    }

    /// <summary>The bars of one particle of a sign burst: a minus or plus that turns in the view's plane only, so its shape stays readable.</summary>
    public static int ParticleBars(int sign, Vector3 size, float turn, Vector3 position, out Matrix4x4 across, out Matrix4x4 upright)
    {
        float s = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        var place = Matrix4x4.CreateRotationZ(turn * 0.35f) * Matrix4x4.CreateTranslation(position);
        across = Matrix4x4.CreateScale(s * 1.8f, s * 0.55f, s * 0.55f) * place;
        upright = Matrix4x4.CreateScale(s * 0.55f, s * 1.8f, s * 0.55f) * place;
        return sign > 0 ? 2 : 1;
    }

    static Vector3 Axis(float x, float y, float z, Vector3 fallback)
    {
        var v = new Vector3(x, y, z);
        float length = v.Length();
        return length > 1e-6f && float.IsFinite(length) ? v / length : fallback;
    }

    static Matrix4x4 Frame(Vector3 right, Vector3 up, Vector3 forward, Vector3 origin) => new(
        right.X, right.Y, right.Z, 0f,
        up.X, up.Y, up.Z, 0f,
        forward.X, forward.Y, forward.Z, 0f,
        origin.X, origin.Y, origin.Z, 1f);
}
