using System.Numerics;
using Quillfray.Engine.UI;

namespace Quillfray.Engine.Animation;

/// <summary>How a clip behaves at its end.</summary>
public enum WrapMode
{
    /// <summary>Stops at the end, holding the last values.</summary>
    Once,

    /// <summary>Starts again from the beginning.</summary>
    Loop,

    /// <summary>Plays backwards, then forwards again, and so on.</summary>
    PingPong,
}

/// <summary>The property a <see cref="Track"/> animates.</summary>
public enum TrackProperty
{
    /// <summary>RectTransform.LocalScale.</summary>
    Scale,

    /// <summary>RectTransform.AnchoredPosition.</summary>
    Position,

    /// <summary>RectTransform.Rotation (degrees; x of the values).</summary>
    Rotation,

    /// <summary>Alpha of a Graphic's colour or a CanvasGroup (x of the values).</summary>
    Alpha,

    /// <summary>A Graphic's whole colour.</summary>
    Color,

    /// <summary>An Image's fill amount (x of the values).</summary>
    Fill,
}

/// <summary>
/// One animated property: from <see cref="From"/> to <see cref="To"/> over [<see cref="Delay"/>,
/// <see cref="Delay"/> + <see cref="Duration"/>] of clip time, shaped by <see cref="Ease"/>. Before its delay a track
/// holds its start value once the clip plays; after its end it holds the end value.
/// </summary>
public sealed record Track(object Target, TrackProperty Property, Vector4 From, Vector4 To, float Duration, float Delay, Ease Ease)
{
    /// <summary>Clip time at which the track ends.</summary>
    public float End => Delay + Duration;

    /// <summary>Sets the target's property to its value at clip time <paramref name="time"/>.</summary>
    public void Apply(float time)
    {
        var progress = Duration <= 0f ? (time >= Delay ? 1f : 0f) : (time - Delay) / Duration;
        var eased = Easing.Evaluate(Ease, progress);
        var value = From + ((To - From) * eased);
        switch (Property)
        {
            case TrackProperty.Scale:
                ((RectTransform)Target).LocalScale = new Vector2(value.X, value.Y);
                break;
            case TrackProperty.Position:
                ((RectTransform)Target).AnchoredPosition = new Vector2(value.X, value.Y);
                break;
            case TrackProperty.Rotation:
                ((RectTransform)Target).Rotation = value.X;
                break;
            case TrackProperty.Alpha when Target is CanvasGroup group:
                group.Alpha = value.X;
                break;
            case TrackProperty.Alpha:
                var graphic = (Graphic)Target;
                graphic.Color = graphic.Color.WithAlpha(value.X);
                break;
            case TrackProperty.Color:
                ((Graphic)Target).Color = new UI.Color(value.X, value.Y, value.Z, value.W);
                break;
            case TrackProperty.Fill:
                ((Image)Target).FillAmount = value.X;
                break;
        }
    }
}

/// <summary>
/// A named animation written in code: tracks that tween properties of objects, played by an <see cref="Animator"/>.
/// Build it with the fluent methods, for example
/// <c>new AnimationClip("Show").Scale(panel, 0.8f, 1f, 0.25f, Ease.OutBack).Fade(group, 0f, 1f, 0.2f)</c>.
/// Its length is the latest end of its tracks (or <see cref="Length"/> when set longer).
/// </summary>
public sealed class AnimationClip
{
    private readonly List<Track> _tracks = [];
    private float _length;

    /// <summary>Creates an empty clip.</summary>
    public AnimationClip(string name, WrapMode wrapMode = WrapMode.Once)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        WrapMode = wrapMode;
    }

    /// <summary>The clip's name.</summary>
    public string Name { get; }

    /// <summary>What happens at the end.</summary>
    public WrapMode WrapMode { get; }

    /// <summary>The tracks in the order they were added (applied in that order).</summary>
    public IReadOnlyList<Track> Tracks => _tracks;

    /// <summary>Length in seconds: at least the end of the last track.</summary>
    public float Length
    {
        get => _length;
        set => _length = Math.Max(_length, value);
    }

    /// <summary>Raised when a <see cref="WrapMode.Once"/> clip reaches its end.</summary>
    public event Action<AnimationClip>? Completed;

    /// <summary>Adds a track.</summary>
    public AnimationClip Add(Track track)
    {
        ArgumentNullException.ThrowIfNull(track);
        ArgumentOutOfRangeException.ThrowIfNegative(track.Duration);
        ArgumentOutOfRangeException.ThrowIfNegative(track.Delay);
        _tracks.Add(track);
        Length = track.End;
        return this;
    }

    /// <summary>Tweens a uniform scale.</summary>
    public AnimationClip Scale(RectTransform target, float from, float to, float duration, Ease ease = Ease.OutQuad, float delay = 0f) =>
        Add(new Track(target, TrackProperty.Scale, new Vector4(from, from, 0f, 0f), new Vector4(to, to, 0f, 0f), duration, delay, ease));

    /// <summary>Tweens the anchored position.</summary>
    public AnimationClip Move(RectTransform target, Vector2 from, Vector2 to, float duration, Ease ease = Ease.OutQuad, float delay = 0f) =>
        Add(new Track(target, TrackProperty.Position, new Vector4(from, 0f, 0f), new Vector4(to, 0f, 0f), duration, delay, ease));

    /// <summary>Tweens the rotation in degrees.</summary>
    public AnimationClip Rotate(RectTransform target, float from, float to, float duration, Ease ease = Ease.Linear, float delay = 0f) =>
        Add(new Track(target, TrackProperty.Rotation, new Vector4(from, 0f, 0f, 0f), new Vector4(to, 0f, 0f, 0f), duration, delay, ease));

    /// <summary>Tweens the alpha of a graphic.</summary>
    public AnimationClip Fade(Graphic target, float from, float to, float duration, Ease ease = Ease.Linear, float delay = 0f) =>
        Add(new Track(target, TrackProperty.Alpha, new Vector4(from, 0f, 0f, 0f), new Vector4(to, 0f, 0f, 0f), duration, delay, ease));

    /// <summary>Tweens the alpha of a canvas group.</summary>
    public AnimationClip Fade(CanvasGroup target, float from, float to, float duration, Ease ease = Ease.Linear, float delay = 0f) =>
        Add(new Track(target, TrackProperty.Alpha, new Vector4(from, 0f, 0f, 0f), new Vector4(to, 0f, 0f, 0f), duration, delay, ease));

    /// <summary>Tweens the colour of a graphic.</summary>
    public AnimationClip Tint(Graphic target, UI.Color from, UI.Color to, float duration, Ease ease = Ease.Linear, float delay = 0f) =>
        Add(new Track(target, TrackProperty.Color, ToVector(from), ToVector(to), duration, delay, ease));

    /// <summary>Tweens the fill amount of an image (progress bars).</summary>
    public AnimationClip Fill(Image target, float from, float to, float duration, Ease ease = Ease.Linear, float delay = 0f) =>
        Add(new Track(target, TrackProperty.Fill, new Vector4(from, 0f, 0f, 0f), new Vector4(to, 0f, 0f, 0f), duration, delay, ease));

    /// <summary>Sets every track to its value at clip time <paramref name="time"/>.</summary>
    public void Sample(float time)
    {
        for (var i = 0; i < _tracks.Count; i++)
        {
            _tracks[i].Apply(time);
        }
    }

    internal void RaiseCompleted() => Completed?.Invoke(this);

    private static Vector4 ToVector(UI.Color color) => new(color.R, color.G, color.B, color.A);
}
