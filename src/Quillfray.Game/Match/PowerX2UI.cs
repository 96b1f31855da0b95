using System.Numerics;
using Quillfray.Engine.Animation;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;

namespace Quillfray.Game.Match;

/// <summary>
/// The double-points display of a tile (only the power tile's is used): a gold glow round the tile that breathes
/// (steady with reduced motion), and a progress bar that fills with each word through the tile and drains while the
/// points are doubled.
/// </summary>
public sealed class PowerX2UI : Behaviour
{
    private const float GlowSeconds = 1.2f;

    private float _drainElapsed;
    private bool _draining;
    private float _glowElapsed;

    /// <summary>The bar, shown or hidden.</summary>
    public GameObject? ProgressBar { get; set; }

    /// <summary>The bar's fill.</summary>
    public Image? ImgFill { get; set; }

    /// <summary>The glow behind the tile, shown with the bar.</summary>
    public Image? Glow { get; set; }

    /// <summary>The burst of the power tile when the doubling starts.</summary>
    public ParticleEmitter? ParticleFXActive { get; set; }

    /// <summary>The sparkle of the other doubled letters.</summary>
    public ParticleEmitter? ParticleFXPassive { get; set; }

    /// <summary>Seconds the doubling lasts (the bar drains over this time).</summary>
    public float EffectDuration { get; set; }

    /// <summary>True while the bar is shown.</summary>
    public bool IsBarShown => ProgressBar is { ActiveSelf: true };

    /// <summary>The bar's fill fraction.</summary>
    public float Fill => ImgFill?.FillAmount ?? 0f;

    /// <summary>True once the active effect has played on this board.</summary>
    public bool ActiveFXPlayed { get; private set; }

    /// <summary>True once the passive effect has played on this board.</summary>
    public bool PassiveFXPlayed { get; private set; }

    /// <summary>Shows or hides the bar and the glow.</summary>
    public void ShowBar(bool on)
    {
        ProgressBar?.SetActive(on);
        Glow?.GameObject.SetActive(on);
    }

    /// <summary>Sets the bar's fill fraction.</summary>
    public void FillProgressBar(float fraction)
    {
        if (ImgFill is not null)
        {
            ImgFill.FillAmount = fraction;
        }
    }

    /// <summary>Plays the active effect and drains the bar from full to empty over <see cref="EffectDuration"/>.</summary>
    public void ActivatePowerUp()
    {
        ActiveFXPlayed = true;
        ParticleFXActive?.Play();
        FillProgressBar(1f);
        _drainElapsed = 0f;
        _draining = true;
    }

    /// <summary>Plays the passive effect of a doubled letter.</summary>
    public void ActivatePassiveFX()
    {
        PassiveFXPlayed = true;
        ParticleFXPassive?.Play();
    }

    /// <summary>Hides and empties the bar and forgets the effects, for a new board.</summary>
    public void ResetDisplay()
    {
        _draining = false;
        ActiveFXPlayed = false;
        PassiveFXPlayed = false;
        FillProgressBar(0f);
        ShowBar(false);
    }

    protected override void Update()
    {
        if (Glow is { GameObject.ActiveSelf: true } glow)
        {
            _glowElapsed += Time.DeltaTime;
            var breath = Runtime.ReducedMotion ? 1f : 0.5f + (0.5f * MathF.Sin(_glowElapsed * MathF.Tau / GlowSeconds));
            glow.Color = glow.Color.WithAlpha(0.45f + (0.4f * breath));
        }

        if (!_draining)
        {
            return;
        }

        _drainElapsed += Time.DeltaTime;
        var left = EffectDuration <= 0f ? 0f : 1f - (_drainElapsed / EffectDuration);
        FillProgressBar(left);
        if (left <= 0f)
        {
            _draining = false;
        }
    }

    /// <summary>Builds the bar (and, when <paramref name="sparkles"/> is set, the bursts) along the bottom of <paramref name="tile"/>, a square of <paramref name="size"/>, hidden and empty.</summary>
    internal static PowerX2UI Build(GameObject tile, float size, bool sparkles)
    {
        var ui = tile.AddComponent<PowerX2UI>();
        var glow = Widgets.Placed(tile, "Glow", new Vector2(size * 1.22f, size * 1.22f), Vector2.Zero);
        glow.SetSiblingIndex(0); // behind the tile's face: a halo round its edge
        ui.Glow = Widgets.Shape(glow, MatchPalette.PowerGold, ImageShape.RoundedRect, size * 0.3f);
        ui.Glow.RaycastTarget = false;
        var bar = Widgets.Placed(tile, "ProgressBar", new Vector2(size * 0.5f, size * 0.11f), new Vector2(-size * 0.17f, -size * 0.35f));
        var track = Widgets.Shape(bar, MatchPalette.PanelShade, ImageShape.RoundedRect, size * 0.06f);
        track.OutlineColor = MatchPalette.PowerGold;
        track.OutlineWidth = 2f;
        var fill = Widgets.Filling(bar, "Fill");
        ui.ImgFill = Widgets.Shape(fill, MatchPalette.PowerGold, ImageShape.RoundedRect, size * 0.06f);
        ui.ImgFill.FillMethod = FillMethod.Horizontal;
        ui.ProgressBar = bar;
        if (sparkles)
        {
            ui.ParticleFXActive = Sparkles(tile, size, 28, 1.1f);
            ui.ParticleFXPassive = Sparkles(tile, size, 12, 0.6f);
        }

        ui.ResetDisplay();
        return ui;
    }

    /// <summary>A burst of gold stars from the tile's centre.</summary>
    private static ParticleEmitter Sparkles(GameObject tile, float size, int count, float strength)
    {
        var emitter = Widgets.Placed(tile, "Sparkles", Vector2.One, Vector2.Zero).AddComponent<ParticleEmitter>();
        emitter.BurstCount = count;
        emitter.Duration = 0.1f;
        emitter.SpeedMin = size * 0.8f * strength;
        emitter.SpeedMax = size * 2.2f * strength;
        emitter.Gravity = new Vector2(0f, -size * 2f);
        emitter.LifetimeMin = 0.4f;
        emitter.LifetimeMax = 0.8f;
        emitter.StartColor = MatchPalette.PowerGold;
        emitter.EndColor = Color.White.WithAlpha(0f);
        emitter.StartSize = size * 0.13f;
        emitter.EndSize = size * 0.04f;
        emitter.Shape = ParticleShape.Star;
        return emitter;
    }
}
