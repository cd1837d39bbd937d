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
    static readonly object backgroundLock = new();
    static AudioClip? background;
    static float[]? backgroundDraft;
    static int backgroundChordsWritten;

    public static AudioClip Click => click.Value;
    public static AudioClip Coin => coin.Value;
    public static AudioClip GreenPick => greenPick.Value;
    public static AudioClip RedPick => redPick.Value;
    public static AudioClip Bullet => bullet.Value;
    public static AudioClip Error => error.Value;
    public static AudioClip Background
    {
        get
        {
            lock (backgroundLock)
            {
                if (background is null) { while (WriteNextBackgroundChord()) { } background = BackgroundTrack.Finish(backgroundDraft!); backgroundDraft = null; }
                return background;
            }
        }
    }

    /// <summary>Writes the next chord of the music, so its synthesis can be spread over a loading screen's frames; false once all are written (or the music is made).</summary>
    public static bool PrepareBackgroundChord()
    {
        lock (backgroundLock) return background is null && WriteNextBackgroundChord();
    }

    static bool WriteNextBackgroundChord()
    {
        if (backgroundChordsWritten >= BackgroundTrack.ChordCount) return false;
        backgroundDraft ??= BackgroundTrack.NewBuffer();
        BackgroundTrack.AddChord(backgroundDraft, backgroundChordsWritten++);
        return true;
    }

    /// <summary>The four tile-collide clips, in a fresh array the caller may keep.</summary>
    public static AudioClip[] TileCollide() => (AudioClip[])tiles.Value.Clone();

    /// <summary>Makes every clip now, so no later scene load waits for synthesis.</summary>
    public static void Preload()
    {
        _ = Click; _ = Coin; _ = GreenPick; _ = RedPick; _ = Bullet; _ = Error; _ = Background;
        _ = tiles.Value;
    }
}
