using Microsoft.Extensions.Logging;
using Tallyshot.Game.Content.Sounds;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Audio;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Services;

namespace Tallyshot.Game.Feedback;

/// <summary>
/// The game's sound effects, music and haptic pulses. Every operation reads its setting
/// (sound effects, music, vibration) at the moment of the call, so a toggle in the menu takes
/// effect on the next call without any notification. Each effect has its own source: different
/// effects overlap, the same effect played again starts over.
/// </summary>
public sealed partial class SoundController : Script
{
    /// <summary>The registered controller that other scripts play through; a destroyed one counts as absent.</summary>
    static readonly ProcessInstance<SoundController> registered = new(nameof(SoundController));
    public static SoundController? instance => registered.Value;

    public AudioSource? clickSound;
    public AudioSource? bgSound;
    public AudioSource? TileHit;
    public AudioSource? coinSound;
    public AudioSource? green;
    public AudioSource? red;
    public AudioSource? bullet;
    public AudioSource? errorHit;
    /// <summary>The tile sound's clips, chosen by <see cref="GlobalValues.soundValue"/>.</summary>
    public AudioClip[] tileCollide = Array.Empty<AudioClip>();

    // How the haptic pulse feels: a light, soft tap.
    const float HapticIntensity = 0.35f;
    const float HapticSharpness = 0.01f;

    protected override void OnCreate()
    {
        if (instance is null || instance.SceneObject.IsDestroyed) registered.Set(this);
        Play_music();
    }

    public void ClickSound() => PlayEffect(clickSound);
    public void CoinSound() => PlayEffect(coinSound);
    public void ErrorHit() => PlayEffect(errorHit);
    public void GreeenPick() => PlayEffect(green);
    public void RedPick() => PlayEffect(red);
    public void Bullet() => PlayEffect(bullet);

    /// <summary>Plays the tile clip picked by <see cref="GlobalValues.soundValue"/>; with sound off, cuts the tile sound instead.</summary>
    public void TileSound()
    {
        if (TileHit is null) return;
        if (!GlobalValues.IsSoundOn) { TileHit.Pause(); return; }
        int index = GlobalValues.soundValue;
        if ((uint)index >= (uint)tileCollide.Length || tileCollide[index] is not { } clip)
        {
            LogNoTileClip(Log, index, tileCollide.Length);
            return;
        }
        TileHit.Clip = clip;
        TileHit.Play();
    }

    /// <summary>Plays the music when music is on, holds it when off (the music toggle calls this after changing the setting).</summary>
    public void Play_music()
    {
        if (bgSound is null) return;
        if (GlobalValues.IsMusicOn) bgSound.Play();
        else bgSound.Pause();
    }

    /// <summary>One light transient haptic when vibration is on; with it off the haptics service is not called at all.</summary>
    public void Haptics()
    {
        if (!GlobalValues.IsVibrationOn) return;
        var haptics = Engine.Services.TryGet<IHaptics>();
        if (haptics is null) return;
        try
        {
            haptics.PlayTransient(HapticIntensity, HapticSharpness, gamepadRumble: false, host: this, controllerId: -1);
        }
        catch (Exception ex)
        {
            LogHapticsFailed(Log, ex.Message);
        }
    }

    static void PlayEffect(AudioSource? source)
    {
        if (source is not null && GlobalValues.IsSoundOn) source.Play();
    }

    /// <summary>
    /// Puts a sound controller on <paramref name="host"/>, with one child object per source (named
    /// after its field) holding its clip from the <see cref="SoundBank"/>. The sources are wired
    /// before the controller is attached, so its start-up (registration, music) sees them.
    /// </summary>
    public static SoundController Build(SceneObject host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var controller = new SoundController
        {
            clickSound = AddSource(host, nameof(clickSound), SoundBank.Click),
            bgSound = AddSource(host, nameof(bgSound), SoundBank.Background, loop: true),
            TileHit = AddSource(host, nameof(TileHit), null),
            coinSound = AddSource(host, nameof(coinSound), SoundBank.Coin),
            green = AddSource(host, nameof(green), SoundBank.GreenPick),
            red = AddSource(host, nameof(red), SoundBank.RedPick),
            bullet = AddSource(host, nameof(bullet), SoundBank.Bullet),
            errorHit = AddSource(host, nameof(errorHit), SoundBank.Error),
            tileCollide = SoundBank.TileCollide(),
        };
        host.AddComponent(controller);
        return controller;
    }

    static AudioSource AddSource(SceneObject host, string name, AudioClip? clip, bool loop = false)
    {
        var source = new SceneObject(name, host).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "tile sound {Index} has no clip: the tile clips hold {Count}")]
    static partial void LogNoTileClip(ILogger log, int index, int count);

    [LoggerMessage(Level = LogLevel.Error, Message = "haptic pulse failed: {Reason}")]
    static partial void LogHapticsFailed(ILogger log, string reason);

    /// <summary>Every reference field, for a clone: see <see cref="Component.RemapForClone"/>.</summary>
    protected override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        clickSound = map.Ref(clickSound);
        bgSound = map.Ref(bgSound);
        TileHit = map.Ref(TileHit);
        coinSound = map.Ref(coinSound);
        green = map.Ref(green);
        red = map.Ref(red);
        bullet = map.Ref(bullet);
        errorHit = map.Ref(errorHit);
        tileCollide = map.Array(tileCollide);
    }
}
