using Tallyshot.Platform.Audio;

namespace Tallyshot.Game.Content.Sounds;

/// <summary>
/// Every sound of the game, synthesized in code (no sound files). Each clip is made the first
/// time it is asked for and then kept for the process, so a scene load after the first costs
/// nothing; <see cref="Preload"/> makes them all at once (on any thread).
/// </summary>
public static class SoundBank
{
    static readonly Lazy<AudioClip> click = new(EffectSounds.Click);
    static readonly Lazy<AudioClip> coin = new(EffectSounds.Coin);
    static readonly Lazy<AudioClip> greenPick = new(EffectSounds.GreenPick);
    static readonly Lazy<AudioClip> redPick = new(EffectSounds.RedPick);
    static readonly Lazy<AudioClip> bullet = new(EffectSounds.BulletTick);
    static readonly Lazy<AudioClip> error = new(EffectSounds.ErrorBuzz);
    static readonly Lazy<AudioClip[]> tiles = new(TileSounds.All);
    static readonly Lazy<AudioClip> background = new(BackgroundTrack.Generate);

    public static AudioClip Click => click.Value;
    public static AudioClip Coin => coin.Value;
    public static AudioClip GreenPick => greenPick.Value;
    public static AudioClip RedPick => redPick.Value;
    public static AudioClip Bullet => bullet.Value;
    public static AudioClip Error => error.Value;
    public static AudioClip Background => background.Value;

    /// <summary>The four tile-collide clips, in a fresh array the caller may keep.</summary>
    public static AudioClip[] TileCollide() => (AudioClip[])tiles.Value.Clone();

    /// <summary>Makes every clip now, so no later scene load waits for synthesis.</summary>
    public static void Preload()
    {
        _ = Click; _ = Coin; _ = GreenPick; _ = RedPick; _ = Bullet; _ = Error; _ = Background;
        _ = tiles.Value;
    }
}
