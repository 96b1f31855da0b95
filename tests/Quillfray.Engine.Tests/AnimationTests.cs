/*
 * Checks the animation side of the engine: easing curves, clips run by an Animator through
 * triggers or by name, and particle bursts. The animator tests get their object from Build, start
 * a clip, move time on and read the animated values back. Time moves either through the headless
 * host, which runs frames, or through Advance, which moves the animator directly. Reduced motion
 * is a switch on the host's runtime, set before playback starts.
 */
using System.Numerics;
using Quillfray.Engine.Animation;
using Quillfray.Engine.Hosting;
using Quillfray.Engine.UI;

namespace Quillfray.Engine.Tests;

public sealed class AnimationTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so objects and the reduced motion
    /// switch do not carry over from one test to the next.
    /// </summary>
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Times outside 0 to 1 count as the nearest end: 3 gives the value at 1, and -1 the value at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutSine)]
    public void Every_ease_starts_at_zero_and_ends_at_one_and_clamps_outside(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 3f), 5);
        Assert.Equal(0f, Easing.Evaluate(ease, -1f), 5);
    }

    /// <summary>
    /// The expected values follow from the curves at 0.5: InQuad is 0.5² = 0.25, OutQuad is 1 -
    /// 0.5² = 0.75 and OutCubic is 1 - 0.5³ = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    public void Eases_have_their_shape_at_the_midpoint(Ease ease, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, 0.5f), 5);

    /// <summary>
    /// Only the time is clamped, not the result: between its ends a curve may leave the range from
    /// 0 to 1.
    /// </summary>
    [Fact]
    public void OutBack_overshoots_before_settling() => Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);

    [Fact]
    public void A_trigger_plays_its_clip_to_the_end_values_and_reports_completion()
    {
        var (animator, panel, image) = Build();
        var completed = new List<string>();
        animator.ClipCompleted += clip => completed.Add(clip.Name);

        animator.SetTrigger("Show");
        // The clip's first pose is applied by SetTrigger itself, before any frame runs, so the
        // panel does not show its old scale for a frame.
        Assert.Equal(new Vector2(0.5f), panel.LocalScale);
        // Half a second outlasts both tracks of the clip, the scale's 0.3 s and the fade's 0.2 s.
        _host.Step(0.5);

        Assert.Equal(Vector2.One, panel.LocalScale);
        Assert.Equal(1f, image.Color.A, 5);
        Assert.Equal(["Appear"], completed);
        Assert.False(animator.IsPlaying);
    }

    [Fact]
    public void A_trigger_set_while_disabled_waits_and_plays_when_enabled()
    {
        var (animator, panel, _) = Build();
        animator.Enabled = false;

        // Build maps no trigger called "Hide", so this also relies on a trigger playing the clip
        // of its own name.
        animator.SetTrigger("Hide");
        _host.Step(1.0);
        Assert.Equal(Vector2.One, panel.LocalScale);

        animator.Enabled = true;
        _host.Step(1.0);
        Assert.Equal(Vector2.Zero, panel.LocalScale);
    }

    /// <summary>
    /// The clip has already ended after one second, yet it remains the current one, so Restart can
    /// put back its first pose at once, without a frame.
    /// </summary>
    [Fact]
    public void Restart_plays_the_current_clip_again_from_its_start()
    {
        var (animator, panel, _) = Build();
        animator.SetTrigger("Show");
        _host.Step(1.0);

        animator.Restart();

        Assert.Equal(new Vector2(0.5f), panel.LocalScale);
        Assert.True(animator.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_wraps_and_a_ping_pong_clip_comes_back()
    {
        var (animator, panel, _) = Build();
        animator.AddClip(new AnimationClip("Spin", WrapMode.Loop).Rotate(panel, 0f, 360f, 2f));
        animator.AddClip(new AnimationClip("Pulse", WrapMode.PingPong).Scale(panel, 1f, 2f, 1f, Ease.Linear));

        animator.Play("Spin");
        // 2.5 s into a loop of 2 s is 0.5 s into the second round, a quarter of the way: 90 of 360
        // degrees.
        animator.Advance(2.5f);
        Assert.Equal(90f, panel.Rotation, 3);

        animator.Play("Pulse");
        // At 1.25 s the clip has turned round at 1 s and is 0.25 s into its way back, so it stands
        // at 0.75 of the track: 1 + 0.75 = 1.75.
        animator.Advance(1.25f);
        Assert.Equal(1.75f, panel.LocalScale.X, 3);
    }

    /// <summary>
    /// An animator need not know each trigger it is sent, but playing a clip by name demands that
    /// the clip exists.
    /// </summary>
    [Fact]
    public void An_unknown_trigger_is_ignored_but_an_unknown_clip_is_an_error()
    {
        var (animator, _, _) = Build();

        animator.SetTrigger("Nothing");

        Assert.Null(animator.CurrentClip);
        Assert.Throws<ArgumentException>(() => animator.Play("Nothing"));
    }

    [Fact]
    public void A_trigger_id_computed_once_fires_the_same_trigger_as_its_name()
    {
        var (animator, panel, _) = Build();
        var show = Animator.StringToHash("Show");

        animator.SetTrigger(show);
        _host.Step(1.0);

        Assert.Equal(show, Animator.StringToHash("Show"));
        Assert.Equal("Appear", animator.CurrentClip?.Name);
        Assert.Equal(Vector2.One, panel.LocalScale);
    }

    [Fact]
    public void A_fill_track_drains_a_bar_linearly()
    {
        var (animator, _, image) = Build();
        animator.AddClip(new AnimationClip("Drain").Fill(image, 1f, 0f, 10f));

        animator.Play("Drain");
        _host.Step(2.5);

        // A quarter of the 10 s has passed, so a quarter of the bar is gone.
        Assert.Equal(0.75f, image.FillAmount, 2);
    }

    [Fact]
    public void With_reduced_motion_a_once_clip_ends_at_the_next_frame_and_a_loop_holds_still()
    {
        var (animator, panel, _) = Build();
        animator.AddClip(new AnimationClip("Spin", WrapMode.Loop).Rotate(panel, 0f, 360f, 2f));
        _host.Runtime.ReducedMotion = true;
        var completed = 0;
        animator.ClipCompleted += _ => completed++;

        animator.SetTrigger("Show");
        // A single frame is enough for a clip that normally takes 0.3 s, and its completion is
        // still reported, so code waiting for the event goes on.
        _host.RunFrame();
        Assert.Equal(Vector2.One, panel.LocalScale);
        Assert.Equal(1, completed);

        animator.Play("Spin");
        _host.Step(1.0);
        // Without reduced motion, one second of this two-second turn would have reached 180
        // degrees.
        Assert.Equal(0f, panel.Rotation);
    }

    [Fact]
    public void With_reduced_motion_particles_are_not_emitted()
    {
        var emitter = _host.Runtime.CreateObject("Fx").AddComponent<ParticleEmitter>();
        _host.Runtime.ReducedMotion = true;

        emitter.Play();

        Assert.False(emitter.IsAlive);
    }

    /// <summary>
    /// The burst of 25 is capped by the pool of 10. With no starting speed, a particle below zero
    /// can only have fallen. The steps add up to 0.75 s, beyond both the 0.5 s lifetime and the 0.1
    /// s duration, so nothing is left alive.
    /// </summary>
    [Fact]
    public void Particles_burst_fall_and_die_within_the_pool()
    {
        var emitter = _host.Runtime.CreateObject("Fx").AddComponent<ParticleEmitter>();
        emitter.MaxParticles = 10;
        emitter.BurstCount = 25;
        emitter.LifetimeMin = emitter.LifetimeMax = 0.5f;
        emitter.SpeedMin = emitter.SpeedMax = 0f;
        emitter.Duration = 0.1f;

        emitter.Play();
        Assert.Equal(10, emitter.ParticleCount);
        _host.Step(0.25);
        Assert.True(emitter.Particles[0].Position.Y < 0f);
        _host.Step(0.5);

        Assert.Equal(0, emitter.ParticleCount);
        Assert.False(emitter.IsAlive);
    }

    /// <summary>
    /// Gives a panel with an image, an animator and two clips. "Show" is mapped to the clip
    /// "Appear", while "Hide" has no mapping. Nothing plays until a test starts it.
    /// </summary>
    private (Animator Animator, RectTransform Panel, Image Image) Build()
    {
        var gameObject = _host.Runtime.CreateObject("Panel");
        var image = gameObject.AddComponent<Image>();
        var animator = gameObject.AddComponent<Animator>();
        var panel = gameObject.RectTransform;
        animator
            .AddClip(new AnimationClip("Appear").Scale(panel, 0.5f, 1f, 0.3f, Ease.OutBack).Fade(image, 0f, 1f, 0.2f))
            .AddClip(new AnimationClip("Hide").Scale(panel, 1f, 0f, 0.2f))
            .MapTrigger("Show", "Appear");
        return (animator, panel, image);
    }
}
