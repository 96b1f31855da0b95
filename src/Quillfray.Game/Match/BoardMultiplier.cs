using System.Numerics;
using Quillfray.Engine.Animation;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;

namespace Quillfray.Game.Match;

/// <summary>The animated multiplier badge of the near-end phase: it pulses for <see cref="ActiveSeconds"/> when it starts.</summary>
public sealed class BoardMultiplier : Behaviour
{
    /// <summary>Seconds the animation runs once started.</summary>
    public const float ActiveSeconds = 5f;

    private const string DeactivateName = nameof(DeactivateMultiplier);
    private const string PulseClip = "Pulse";

    /// <summary>The badge's text ("x2").</summary>
    public Text? TxtMultiplier { get; set; }

    /// <summary>The badge's animation.</summary>
    public Animator? Animation { get; set; }

    /// <summary>True while the animation runs.</summary>
    public bool IsAnimating => Animation is { Enabled: true };

    /// <summary>Sets the badge's text.</summary>
    public void SetText(string text)
    {
        if (TxtMultiplier is not null)
        {
            TxtMultiplier.Value = text;
        }
    }

    /// <summary>Starts (restarted from the beginning, stopping by itself after 5 s) or stops the animation.</summary>
    public void ActivateMultiplier(bool on)
    {
        if (Animation is null)
        {
            return;
        }

        Animation.Enabled = on;
        GameObject.SetActive(true);
        if (on)
        {
            Animation.Play(PulseClip);
            CancelInvoke(DeactivateName);
            Invoke(DeactivateName, ActiveSeconds);
        }
        else
        {
            CancelInvoke(DeactivateName);
            HideBadge();
        }
    }

    protected override void Awake()
    {
        if (Animation is not null)
        {
            Animation.Enabled = false;
        }
    }

    private void DeactivateMultiplier()
    {
        if (Animation is not null)
        {
            Animation.Enabled = false;
        }

        HideBadge();
    }

    private void HideBadge() => RectTransform.LocalScale = Vector2.Zero;

    /// <summary>Builds the badge in <paramref name="parent"/>: a big coral "x2" pill that pulses (or simply shows, with reduced motion).</summary>
    internal static BoardMultiplier Build(GameObject parent, Vector2 size, Vector2 position, bool reducedMotion)
    {
        var badgeObject = Widgets.Placed(parent, "MultiplierEffect", size, position);
        var pill = Widgets.Shape(badgeObject, MatchPalette.OpponentCoral, ImageShape.RoundedRect, size.Y / 2f);
        pill.OutlineColor = Color.White;
        pill.OutlineWidth = 4f;
        pill.ShadowColor = MatchPalette.TileShadow;
        var label = Widgets.Filling(badgeObject, "Label");
        var text = Widgets.Label(label, size.Y * 0.62f, FontWeight.ExtraBold, Color.White);
        var animator = badgeObject.AddComponent<Animator>();
        var transform = badgeObject.RectTransform;
        animator.AddClip(reducedMotion
            ? new AnimationClip(PulseClip).Scale(transform, 1f, 1f, 0f)
            : new AnimationClip(PulseClip, WrapMode.PingPong).Scale(transform, 0.9f, 1.15f, 0.45f, Ease.InOutQuad));
        var badge = badgeObject.AddComponent<BoardMultiplier>();
        badge.TxtMultiplier = text;
        badge.Animation = animator;
        animator.Enabled = false;
        transform.LocalScale = Vector2.Zero;
        return badge;
    }
}
