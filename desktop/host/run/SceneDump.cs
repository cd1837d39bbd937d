using System.Buffers;
using System.Numerics;
using System.Text.Json;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Rendering;
using Tallyshot.Platform.Storage;
using Tallyshot.Platform.UI;

namespace Tallyshot.Desktop.Host.Run;

/// <summary>
/// Writes a JSON snapshot of the scene: the frame, the game time, the scene's index and one
/// entry per live object in hierarchy order (the objects that survive loads first, then the
/// scene's), one object per line so that two dumps compare line by line. Numbers are rounded
/// to 4 decimals, so float noise does not show; a value that is not a number is written as null.
/// </summary>
public static class SceneDump
{
    const int Decimals = 4;

    /// <summary>Writes the snapshot to <paramref name="path"/> through the safe writer (its folder is made; a pipe, device or folder there is refused).</summary>
    public static void WriteFile(Engine engine, string path) => SafeFile.Write(path, stream => Write(engine, stream));

    public static void Write(Engine engine, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var entry = new ArrayBufferWriter<byte>(1024);
        using var one = new Utf8JsonWriter(entry);
        using var json = new Utf8JsonWriter(stream);
        json.WriteStartObject();
        json.WriteNumber("frame", engine.Time.FrameCount);
        json.WritePropertyName("time");
        Number(json, engine.Time.Time);
        json.WriteNumber("scene", engine.Scenes.Active.Index);
        json.WriteStartArray("objects");
        foreach (var root in engine.AllRoots()) WriteTree(root, json, one, entry);
        json.WriteEndArray();
        json.WriteEndObject();
        json.Flush();
        stream.WriteByte((byte)'\n');
    }

    static void WriteTree(SceneObject obj, Utf8JsonWriter json, Utf8JsonWriter one, ArrayBufferWriter<byte> entry)
    {
        if (obj.IsDestroyed) return;
        entry.ResetWrittenCount();
        one.Reset(entry);
        WriteObject(obj, one);
        one.Flush();
        // A line break before each entry keeps one object per line.
        var line = new byte[entry.WrittenCount + 1];
        line[0] = (byte)'\n';
        entry.WrittenSpan.CopyTo(line.AsSpan(1));
        json.WriteRawValue(line, skipInputValidation: true);
        for (int i = 0; i < obj.ChildCount; i++) WriteTree(obj.GetChild(i), json, one, entry);
    }

    static void WriteObject(SceneObject obj, Utf8JsonWriter w)
    {
        var t = obj.Transform;
        w.WriteStartObject();
        w.WriteString("path", obj.Path);
        w.WriteString("name", obj.Name);
        w.WriteString("tag", obj.Tag);
        w.WriteBoolean("active", obj.ActiveSelf);
        w.WriteBoolean("activeInHierarchy", obj.ActiveInHierarchy);
        Vector("position", t.Position, w);
        Vector("localPosition", t.LocalPosition, w);
        Angles("euler", t.EulerAngles, w);
        Vector("localScale", t.LocalScale, w);

        // A sign mark is drawing data for the colour-blind-safe look alone, on every number block
        // and gate alike: it is left out, so the list names what the game's scripts and rules see
        // (and a snapshot reads the same as those made before the marks were data).
        w.WriteStartArray("components");
        foreach (var c in obj.Components)
            if (c is not SignMark) w.WriteStringValue(c.GetType().Name);
        w.WriteEndArray();

        string? text = obj.GetComponent<TextLabel3D>()?.Text ?? obj.GetComponent<Label>()?.Text;
        if (text is null) w.WriteNull("text");
        else w.WriteString("text", text);

        var meshRenderer = obj.GetComponent<MeshRenderer>();
        Color? color = meshRenderer?.Material?.Color ?? obj.GetComponent<Image>()?.Color;
        w.WritePropertyName("color");
        if (color is { } c4)
        {
            w.WriteStartArray();
            Number(w, c4.R); Number(w, c4.G); Number(w, c4.B); Number(w, c4.A);
            w.WriteEndArray();
        }
        else w.WriteNullValue();

        Flag("collider", obj.GetComponent<Collider>()?.Enabled, w);
        Flag("renderer", meshRenderer?.Enabled, w);
        w.WriteEndObject();
    }

    static void Vector(string name, Vector3 v, Utf8JsonWriter w)
    {
        w.WriteStartArray(name);
        Number(w, v.X); Number(w, v.Y); Number(w, v.Z);
        w.WriteEndArray();
    }

    /// <summary>Euler angles in [0, 360): 359.99997 rounds to 0, not 360.</summary>
    static void Angles(string name, Vector3 v, Utf8JsonWriter w)
    {
        w.WriteStartArray(name);
        Angle(w, v.X); Angle(w, v.Y); Angle(w, v.Z);
        w.WriteEndArray();
    }

    static void Angle(Utf8JsonWriter w, float degrees)
    {
        double r = Math.Round((double)degrees, Decimals);
        Number(w, r >= 360.0 ? r - 360.0 : r);
    }

    static void Flag(string name, bool? value, Utf8JsonWriter w)
    {
        if (value is bool b) w.WriteBoolean(name, b);
        else w.WriteNull(name);
    }

    /// <summary>Rounded to 4 decimals, -0 written as 0; NaN and infinities (which JSON cannot hold) as null.</summary>
    internal static void Number(Utf8JsonWriter w, double value)
    {
        if (!double.IsFinite(value)) { w.WriteNullValue(); return; }
        double r = Math.Round(value, Decimals);
        w.WriteNumberValue(r == 0.0 ? 0.0 : r);
    }
}
