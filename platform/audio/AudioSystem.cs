namespace Tallyshot.Platform.Audio;

/// <summary>
/// The engine's side of sound: the backend every <see cref="AudioSource"/> of this process plays
/// through. Until the host installs a real one, the backend is silent, so the game runs the same
/// with or without a sound device.
/// </summary>
public sealed class AudioSystem
{
    internal AudioSystem() { }

    public IAudioBackend Backend { get; private set; } = SilentAudioBackend.Instance;

    /// <summary>True while nothing can be heard (the silent backend is installed).</summary>
    public bool IsSilent => Backend is SilentAudioBackend;

    /// <summary>Installs the backend sources play through from now on; null goes back to silence.</summary>
    public void SetBackend(IAudioBackend? backend) => Backend = backend ?? SilentAudioBackend.Instance;
}
