using System.Numerics;
using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Rendering;

/// <summary>
/// A burst of small bright particles played at the object's place. The particles follow from the
/// moment of the burst and a seed, so nothing is simulated per frame: the host draws them from
/// <see cref="Sample"/>.
/// </summary>
public sealed class ParticleEffect : Component
{
    public Color Color { get; set; } = Color.White;
    public int Count { get; set; } = 24;
    public float Lifetime { get; set; } = 0.8f;
    public float Speed { get; set; } = 3f;
    public float ParticleSize { get; set; } = 0.12f;

    /// <summary>Game time of the latest burst; negative before the first.</summary>
    public double PlayedAt { get; private set; } = -1;
    public Vector3 Origin { get; private set; }
    public int PlayCount { get; private set; }

    public bool IsPlaying => PlayedAt >= 0 && Engine.Time.Time - PlayedAt < Lifetime;

    public void Play()
    {
        PlayedAt = Engine.Time.Time;
        Origin = Transform.Position;
        PlayCount++;
    }

    /// <summary>Where particle <paramref name="i"/> of the latest burst is now, and how much of its life is left (0 when gone).</summary>
    public (Vector3 Position, float Life) Sample(int i)
    {
        if (PlayedAt < 0) return (Origin, 0f);
        float age = (float)(Engine.Time.Time - PlayedAt);
        if (age < 0 || age >= Lifetime) return (Origin, 0f);
        uint h = (uint)(i * 2654435761u) ^ (uint)PlayCount * 40503u;
        float a = (h & 0xFFFF) / 65535f * MathF.Tau;
        float up = ((h >> 16) & 0xFF) / 255f;
        float spread = 0.4f + ((h >> 24) & 0xFF) / 255f * 0.6f;
        var v = new Vector3(MathF.Cos(a) * spread, 0.6f + up, MathF.Sin(a) * spread) * Speed;
        var p = Origin + v * age + new Vector3(0, -4.9f * age * age, 0);
        return (p, 1f - age / Lifetime);
    }
}
