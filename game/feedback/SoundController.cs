using Tallyshot.Platform;

namespace Tallyshot.Game;

/// <summary>The game's sound effects, music and haptic pulses, each gated by its setting at the moment of the call. (Being completed.)</summary>
public sealed class SoundController : Script
{
    public static SoundController? instance;

    public void ClickSound() { }
    public void CoinSound() { }
    public void ErrorHit() { }
    public void GreeenPick() { }
    public void RedPick() { }
    public void Bullet() { }
    public void TileSound() { }
    public void Play_music() { }
    public void Haptics() { }
}
