using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Rendering;

/// <summary>
/// One animated number of one object: the object is found by its path of child names below the
/// animator's object ("" is the animator's own object, "Gate/Panel" a grandchild); its keys are
/// sorted by time and met either in straight lines or eased in and out, resting at every key.
/// </summary>
public sealed class AnimationTrack
{
    readonly string[] path;
    readonly AnimationKey[] keys;

    public AnimationTrack(string targetPath, AnimatedChannel channel, ReadOnlySpan<AnimationKey> keys, bool smooth = true)
    {
        ArgumentNullException.ThrowIfNull(targetPath);
        if (keys.Length == 0) throw new ArgumentException("an animation track needs at least one key", nameof(keys));
        TargetPath = targetPath;
        path = targetPath.Length == 0 ? Array.Empty<string>() : targetPath.Split('/');
        Channel = channel;
        Smooth = smooth;
        this.keys = keys.ToArray();
        for (int i = 0; i < this.keys.Length; i++)
            if (!float.IsFinite(this.keys[i].Time) || !float.IsFinite(this.keys[i].Value))
                throw new ArgumentException($"key {i} of the track on '{targetPath}' is not a finite number", nameof(keys));
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public string TargetPath { get; }
    public AnimatedChannel Channel { get; }
    public bool Smooth { get; }
    public ReadOnlySpan<AnimationKey> Keys => keys;
    /// <summary>Time of the last key.</summary>
    public float End => keys[^1].Time;

    /// <summary>The value at <paramref name="time"/>: the first key's before it, the last key's after the end.</summary>
    public float Sample(float time)
    {
        if (time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (time > b.Time) continue;
            var a = keys[i - 1];
            float span = b.Time - a.Time;
            if (span <= 0f) return b.Value;
            float u = (time - a.Time) / span;
            if (Smooth) u = u * u * (3f - 2f * u);
            return a.Value + (b.Value - a.Value) * u;
        }
        return keys[^1].Value;
    }

    /// <summary>The object this track moves below <paramref name="root"/>, or none when a name on the path is missing.</summary>
    public Transform? Resolve(Transform root)
    {
        var t = root;
        for (int i = 0; i < path.Length && t is not null; i++) t = t.Find(path[i]);
        return t;
    }

    /// <summary>Writes <paramref name="value"/> into the channel of <paramref name="target"/>, leaving its other numbers alone.</summary>
    public void Apply(Transform target, float value)
    {
        switch (Channel)
        {
            case AnimatedChannel.PositionX: { var p = target.LocalPosition; p.X = value; target.LocalPosition = p; break; }
            case AnimatedChannel.PositionY: { var p = target.LocalPosition; p.Y = value; target.LocalPosition = p; break; }
            case AnimatedChannel.PositionZ: { var p = target.LocalPosition; p.Z = value; target.LocalPosition = p; break; }
            case AnimatedChannel.EulerX: { var e = target.LocalEulerAngles; e.X = value; target.LocalEulerAngles = e; break; }
            case AnimatedChannel.EulerY: { var e = target.LocalEulerAngles; e.Y = value; target.LocalEulerAngles = e; break; }
            case AnimatedChannel.EulerZ: { var e = target.LocalEulerAngles; e.Z = value; target.LocalEulerAngles = e; break; }
            case AnimatedChannel.ScaleX: { var s = target.LocalScale; s.X = value; target.LocalScale = s; break; }
            case AnimatedChannel.ScaleY: { var s = target.LocalScale; s.Y = value; target.LocalScale = s; break; }
            case AnimatedChannel.ScaleZ: { var s = target.LocalScale; s.Z = value; target.LocalScale = s; break; }
        }
    }
}
