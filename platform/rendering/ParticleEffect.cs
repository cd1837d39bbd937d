using System.Numerics;
using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Rendering;

/// <summary>
/// Bursts of small bright particles played at the object's place. Each burst follows from the
/// moment it was played, where, and its own seed, so nothing is simulated per frame: the host
/// asks <see cref="TrySample"/> where each particle is now and draws it. A few bursts can be in
/// the air at once (a second pick while the first still sparkles); they live in a fixed set of
/// slots made with the effect, so playing one allocates nothing. Particles fly in game time:
/// they hold still while the game is paused.
/// </summary>
public sealed class ParticleEffect : Component
{
    /// <summary>Bursts in the air at once; a further burst takes the slot of the oldest.</summary>
    public const int MaxBursts = 4;
    /// <summary>Most particles one burst may have.</summary>
    public const int MaxParticles = 96;

    struct Burst
    {
        public double PlayedAt;
        public Vector3 Origin;
        public uint Seed;
    }

    Burst[] bursts = NewSlots();
    int next;

    /// <summary>Colour of every particle, unless <see cref="Colors"/> gives several.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Colours the particles take in turn (confetti); null or empty: all <see cref="Color"/>.</summary>
    public Color[]? Colors { get; set; }
    public int Count { get; set; } = 24;
    public float Lifetime { get; set; } = 0.8f;
    /// <summary>Launch speed in world units per second.</summary>
    public float Speed { get; set; } = 3f;
    /// <summary>Share of the launch that points up (0 flat out, 1 mostly up).</summary>
    public float Upward { get; set; } = 0.6f;
    /// <summary>Downward pull in world units per second squared.</summary>
    public float Gravity { get; set; } = 9.8f;
    public float ParticleSize { get; set; } = 0.12f;
    /// <summary>Shape of one particle relative to <see cref="ParticleSize"/>: (1, 1, 1) a chip, flat and wide a paper note.</summary>
    public Vector3 ParticleShape { get; set; } = Vector3.One;
    /// <summary>How fast particles tumble, in turns per second.</summary>
    public float Spin { get; set; } = 1.5f;

    /// <summary>Game time of the latest burst; negative before the first.</summary>
    public double PlayedAt { get; private set; } = -1;
    /// <summary>Where the latest burst was played.</summary>
    public Vector3 Origin { get; private set; }
    public int PlayCount { get; private set; }

    /// <summary>Some burst is still in the air.</summary>
    public bool IsPlaying
    {
        get
        {
            if (!IsAttached) return false;
            for (int b = 0; b < bursts.Length; b++)
                if (Alive(b)) return true;
            return false;
        }
    }

    /// <summary>Particles per burst, as the host draws them.</summary>
    public int ParticleCount => Math.Clamp(Count, 0, MaxParticles);

    /// <summary>Starts a burst at the object's place now.</summary>
    public void Play()
    {
        PlayCount++;
        PlayedAt = Engine.Time.Time;
        Origin = Transform.Position;
        ref var slot = ref bursts[next];
        slot.PlayedAt = PlayedAt;
        slot.Origin = Origin;
        slot.Seed = (uint)PlayCount * 2246822519u ^ 0x9E3779B9u;
        next = (next + 1) % bursts.Length;
    }

    bool Alive(int burst)
    {
        ref var s = ref bursts[burst];
        if (s.PlayedAt < 0) return false;
        double age = Engine.Time.Time - s.PlayedAt;
        return age >= 0 && age < Lifetime;
    }

    /// <summary>
    /// Particle <paramref name="index"/> of burst slot <paramref name="burst"/> (0 to <see cref="MaxBursts"/> − 1)
    /// as it is now; false when that burst is not in the air or the particle does not exist.
    /// </summary>
    public bool TrySample(int burst, int index, out Particle particle)
    {
        particle = default;
        if ((uint)burst >= (uint)bursts.Length || (uint)index >= (uint)ParticleCount || !IsAttached) return false;
        ref var s = ref bursts[burst];
        if (s.PlayedAt < 0 || !(Lifetime > 0f)) return false;
        float age = (float)(Engine.Time.Time - s.PlayedAt);
        if (age < 0f || age >= Lifetime) return false;
        uint h = Hash(s.Seed + (uint)index * 0x85EBCA6Bu);
        float angle = (h & 0xFFFF) / 65535f * MathF.Tau;
        float up = ((h >> 16) & 0xFF) / 255f;
        float spread = 0.4f + ((h >> 24) & 0xFF) / 255f * 0.6f;
        var v = new Vector3(MathF.Cos(angle) * spread, Upward + up * (1f - Upward * 0.5f), MathF.Sin(angle) * spread) * Speed;
        particle.Position = s.Origin + v * age + new Vector3(0f, -0.5f * Gravity * age * age, 0f);
        particle.Life = 1f - age / Lifetime;
        particle.Turn = (angle + age * Spin * MathF.Tau) % MathF.Tau;
        var colors = Colors;
        particle.Color = colors is { Length: > 0 } ? colors[index % colors.Length] : Color;
        particle.Size = ParticleShape * ParticleSize;
        return true;
    }

    static uint Hash(uint x)
    {
        x ^= x >> 16; x *= 0x7FEB352Du;
        x ^= x >> 15; x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }

    static Burst[] NewSlots()
    {
        var slots = new Burst[MaxBursts];
        for (int i = 0; i < slots.Length; i++) slots[i].PlayedAt = -1;
        return slots;
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        bursts = NewSlots();
        next = 0;
        PlayedAt = -1;
        PlayCount = 0;
    }

    /// <summary>Every reference field, for a clone: see <see cref="Component.RemapForClone"/>.</summary>
    protected internal override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        bursts = map.Array(bursts);
        Colors = map.Array(Colors);
    }
}
