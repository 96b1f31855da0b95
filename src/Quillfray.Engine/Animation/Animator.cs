using Quillfray.Engine.Core;

namespace Quillfray.Engine.Animation;

/// <summary>
/// Plays <see cref="AnimationClip"/>s on game time while enabled. Triggers ("Show", "Hide", "Play", "Reset", …) name a
/// clip through <see cref="MapTrigger"/>, or directly by the clip's name. A trigger set while the animator is disabled
/// or inactive waits and plays when it is enabled again (the last one wins). Enabling the animator plays
/// <see cref="DefaultClip"/> from its start (unless a trigger is waiting); disabling it freezes the current values.
/// With <see cref="EngineRuntime.ReducedMotion"/> on, once-clips jump to their end at the next frame and looping clips
/// hold still.
/// </summary>
public sealed class Animator : Behaviour
{
    private static readonly Dictionary<string, int> TriggerIds = new(StringComparer.Ordinal);
    private static readonly List<string> TriggerNames = [];
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _triggers = new(StringComparer.Ordinal);
    private string? _pendingTrigger;

    /// <summary>The clip being played (or last played), or null.</summary>
    public AnimationClip? CurrentClip { get; private set; }

    /// <summary>Clip time of the current clip, in seconds.</summary>
    public float ClipTime { get; private set; }

    /// <summary>True while the current clip runs (false after a once-clip ended).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The clip played from its start whenever the animator is enabled; null for none.</summary>
    public string? DefaultClip { get; set; }

    /// <summary>Speed factor of playback.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>When set, the animator runs on real (unscaled) frame time.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Raised when a once-clip reaches its end.</summary>
    public event Action<AnimationClip>? ClipCompleted;

    /// <summary>Adds (or replaces) a clip under its name; returns the animator for chaining.</summary>
    public Animator AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[clip.Name] = clip;
        return this;
    }

    /// <summary>Makes <paramref name="trigger"/> play the clip named <paramref name="clipName"/>.</summary>
    public Animator MapTrigger(string trigger, string clipName)
    {
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        ArgumentException.ThrowIfNullOrEmpty(clipName);
        _triggers[trigger] = clipName;
        return this;
    }

    /// <summary>The clip named <paramref name="name"/>, or null.</summary>
    public AnimationClip? GetClip(string name) => _clips.GetValueOrDefault(name);

    /// <summary>Plays the clip of <paramref name="trigger"/> from its start (now, or when next enabled). Unknown triggers are ignored.</summary>
    public void SetTrigger(string trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        if (!IsActiveAndEnabled)
        {
            _pendingTrigger = trigger;
            return;
        }

        PlayTrigger(trigger);
    }

    /// <summary>
    /// A number standing for the trigger name <paramref name="trigger"/>, the same for the same name for the whole run;
    /// compute it once and pass it to <see cref="SetTrigger(int)"/>.
    /// </summary>
    public static int StringToHash(string trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        lock (TriggerIds)
        {
            if (!TriggerIds.TryGetValue(trigger, out var id))
            {
                id = TriggerNames.Count + 1;
                TriggerNames.Add(trigger);
                TriggerIds.Add(trigger, id);
            }

            return id;
        }
    }

    /// <summary>Sets the trigger whose id <see cref="StringToHash"/> gave; unknown ids are ignored.</summary>
    public void SetTrigger(int triggerId)
    {
        string? name;
        lock (TriggerIds)
        {
            name = triggerId >= 1 && triggerId <= TriggerNames.Count ? TriggerNames[triggerId - 1] : null;
        }

        if (name is not null)
        {
            SetTrigger(name);
        }
    }

    /// <summary>Forgets a waiting trigger.</summary>
    public void ResetTrigger(string trigger)
    {
        if (string.Equals(_pendingTrigger, trigger, StringComparison.Ordinal))
        {
            _pendingTrigger = null;
        }
    }

    /// <summary>Plays the clip named <paramref name="clipName"/> from its start, applying its first values at once.</summary>
    public void Play(string clipName)
    {
        var clip = GetClip(clipName) ?? throw new ArgumentException($"The animator has no clip named '{clipName}'.", nameof(clipName));
        CurrentClip = clip;
        ClipTime = 0f;
        IsPlaying = true;
        clip.Sample(0f);
    }

    /// <summary>Plays the current clip (or the default clip) again from its start.</summary>
    public void Restart()
    {
        var name = CurrentClip?.Name ?? DefaultClip;
        if (name is not null)
        {
            Play(name);
        }
    }

    /// <summary>Stops playback, keeping the current values.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Moves playback forward by <paramref name="seconds"/> of clip time (used every frame; public for tools and tests).</summary>
    public void Advance(float seconds)
    {
        var clip = CurrentClip;
        if (clip is null || !IsPlaying)
        {
            return;
        }

        var length = clip.Length;
        if (Runtime.ReducedMotion)
        {
            // Once-clips jump to their end (their completion still fires); looping ones hold still.
            seconds = clip.WrapMode == WrapMode.Once ? length + 1f : 0f;
        }

        ClipTime += seconds * Speed;
        if (clip.WrapMode == WrapMode.Once || length <= 0f)
        {
            if (ClipTime >= length)
            {
                ClipTime = length;
                clip.Sample(length);
                IsPlaying = false;
                clip.RaiseCompleted();
                ClipCompleted?.Invoke(clip);
                return;
            }

            clip.Sample(ClipTime);
            return;
        }

        var cycles = MathF.Floor(ClipTime / length);
        var within = ClipTime - (cycles * length);
        var backwards = clip.WrapMode == WrapMode.PingPong && ((long)cycles & 1) == 1;
        clip.Sample(backwards ? length - within : within);
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (_pendingTrigger is not null)
        {
            var trigger = _pendingTrigger;
            _pendingTrigger = null;
            PlayTrigger(trigger);
        }
        else if (DefaultClip is not null && _clips.ContainsKey(DefaultClip))
        {
            Play(DefaultClip);
        }
    }

    /// <inheritdoc/>
    protected override void Update() => Advance(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    private void PlayTrigger(string trigger)
    {
        var clipName = _triggers.GetValueOrDefault(trigger, trigger);
        if (_clips.ContainsKey(clipName))
        {
            Play(clipName);
        }
    }
}
