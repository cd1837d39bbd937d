using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Audio;

/// <summary>
/// The engine's side of sound: the backend every <see cref="AudioSource"/> of this process plays
/// through. Until the host installs a real one, the backend is silent, so the game runs the same
/// with or without a sound device.
/// </summary>
public sealed class AudioSystem
{
    internal AudioSystem() { }

    /// <summary>The audio of the engine a source belongs to.</summary>
    internal static AudioSystem Of(EngineCore engine) => ((IAudioEngine)engine).Audio;

    public IAudioBackend Backend { get; private set; } = SilentAudioBackend.Instance;

    /// <summary>True while nothing can be heard (the silent backend is installed).</summary>
    public bool IsSilent => Backend is SilentAudioBackend;

    /// <summary>Installs the backend sources play through from now on; null goes back to silence.</summary>
    public void SetBackend(IAudioBackend? backend) => Backend = backend ?? SilentAudioBackend.Instance;
}

/// <summary>An engine with audio: what a sound source needs of the engine it belongs to.</summary>
internal interface IAudioEngine
{
    AudioSystem Audio { get; }
}
