using BenchmarkDotNet.Attributes;
using Tallyshot.Game.Content.Sounds;
using Tallyshot.Platform.Audio;

namespace Tallyshot.Bench;

/// <summary>
/// What synthesizing the game's sounds costs at start-up: each clip from scratch (the sound bank
/// caches them after the first time, so this is paid once per process).
/// </summary>
[MemoryDiagnoser]
public class SoundBankBenchmarks
{
    [Benchmark(Description = "background music (24 s)")]
    public AudioClip Background() => BackgroundTrack.Generate();

    [Benchmark(Description = "six effects")]
    public int Effects() =>
        EffectSounds.Click().SampleCount + EffectSounds.Coin().SampleCount + EffectSounds.GreenPick().SampleCount
        + EffectSounds.RedPick().SampleCount + EffectSounds.BulletTick().SampleCount + EffectSounds.ErrorBuzz().SampleCount;

    [Benchmark(Description = "four tile hits")]
    public AudioClip[] Tiles() => TileSounds.All();
}
