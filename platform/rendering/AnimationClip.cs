namespace Tallyshot.Platform.Rendering;

/// <summary>
/// A named piece of motion: tracks played together over <see cref="Length"/> seconds, once (then
/// held at the end) or over and over. A clip is shared data: every animator that plays it, clones
/// included, reads the same one.
/// </summary>
public sealed class AnimationClip
{
    readonly AnimationTrack[] tracks;

    public AnimationClip(string name, bool loop, params AnimationTrack[] tracks)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(tracks);
        Name = name;
        Loop = loop;
        this.tracks = (AnimationTrack[])tracks.Clone();
        float length = 0f;
        foreach (var t in this.tracks)
        {
            ArgumentNullException.ThrowIfNull(t, nameof(tracks));
            length = MathF.Max(length, t.End);
        }
        Length = length;
    }

    public string Name { get; }
    public bool Loop { get; }
    /// <summary>Seconds from the start to the last key of any track.</summary>
    public float Length { get; }
    public IReadOnlyList<AnimationTrack> Tracks => tracks;
}
