using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Rendering;

/// <summary>
/// An animation controller: named states, each showing a clip, one of them playing. It starts in
/// the first state added; <see cref="Play"/> switches to a state (or restarts the one playing) at a
/// point of its clip. The engine advances it once a frame after the tweens, so a clip has the last
/// word on the numbers it animates, and leaves every other number of its objects alone.
/// </summary>
public sealed class Animator : Component, IRegistrySlot
{
    // Not readonly: a clone gets a list of its own.
    List<AnimatorState> states = new();
    Transform?[] targets = Array.Empty<Transform?>();
    int current = -1;
    int resolvedFor = -1;
    float speed = 1f;

    /// <summary>Place in the engine's list of animators, -1 when not in it.</summary>
    internal int SystemIndex = -1;

    int IRegistrySlot.RegistrySlot { get => SystemIndex; set => SystemIndex = value; }

    /// <summary>How fast the clips play (1 is as made, 0 holds the pose).</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "speed must be a finite number");
    }

    /// <summary>Name of the state playing, or none before the first frame of an animator that was never told to play.</summary>
    public string? CurrentState => current >= 0 ? states[current].Name : null;

    /// <summary>Seconds into the clip of the state playing (within one round for a looping clip).</summary>
    public float StateTime { get; private set; }

    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>Adds a state; the first one added is where the animator starts.</summary>
    public void AddState(string name, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (IndexOf(name) >= 0) throw new ArgumentException($"the animator already has a state '{name}'", nameof(name));
        states.Add(new AnimatorState(name, clip));
    }

    public bool HasState(string name) => IndexOf(name) >= 0;

    /// <summary>
    /// Plays the named state from <paramref name="normalizedTime"/> (0 its start, 1 its end); the
    /// state playing is restarted when named again. An unknown name is a logged error and changes nothing.
    /// </summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        int i = IndexOf(stateName);
        if (i < 0)
        {
            if (IsAttached) Engine.ReportError($"the animator on '{SceneObject.Path}' has no state '{stateName}'");
            return;
        }
        Enter(i, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
    }

    int IndexOf(string? name)
    {
        for (int i = 0; i < states.Count; i++)
            if (string.Equals(states[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    void Enter(int index, float normalizedTime)
    {
        current = index;
        var clip = states[index].Clip;
        StateTime = Wrap(clip, normalizedTime * clip.Length);
        if (resolvedFor != index) Resolve(index);
    }

    /// <summary>Finds the objects of the state's tracks once per change of state; a missing one is reported and its track skipped.</summary>
    void Resolve(int index)
    {
        resolvedFor = index;
        var tracks = states[index].Clip.Tracks;
        if (targets.Length < tracks.Count) targets = new Transform?[tracks.Count];
        for (int i = 0; i < targets.Length; i++) targets[i] = null;
        if (!IsAttached) { resolvedFor = -1; return; }
        for (int i = 0; i < tracks.Count; i++)
        {
            targets[i] = tracks[i].Resolve(Transform);
            if (targets[i] is null)
                Engine.ReportError($"the animator on '{SceneObject.Path}' finds no object '{tracks[i].TargetPath}' for its state '{states[index].Name}'");
        }
    }

    static float Wrap(AnimationClip clip, float time)
    {
        if (clip.Length <= 0f) return 0f;
        if (!clip.Loop) return Math.Clamp(time, 0f, clip.Length);
        time %= clip.Length;
        return time < 0f ? time + clip.Length : time;
    }

    /// <summary>One frame: the clock of the state moves on and the clip's values are written.</summary>
    internal void Step(float deltaTime)
    {
        if (states.Count == 0 || !IsActiveAndEnabled || !SceneObject.Scene.IsLive) return;
        if (current < 0) Enter(0, 0f);
        else if (resolvedFor != current) Resolve(current);
        var clip = states[current].Clip;
        StateTime = Wrap(clip, StateTime + deltaTime * speed);
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var target = targets[i];
            if (target is null || target.SceneObject.IsDestroyed) continue;
            tracks[i].Apply(target, tracks[i].Sample(StateTime));
        }
    }

    internal override void OnAttached() => AnimatorSystem.Of(Engine).Register(this);
    internal override void OnDetached() => AnimatorSystem.Of(Engine).Unregister(this);

    internal override void ResetForClone()
    {
        base.ResetForClone();
        SystemIndex = -1;
    }

    /// <summary>Every reference field, for a clone: see <see cref="Component.RemapForClone"/>.</summary>
    protected internal override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        states = map.List(states);
        targets = map.Array(targets);
    }
}
