using System.Numerics;
using Quillfray.Engine.Animation;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Match;

namespace Quillfray.Game.UI;

/// <summary>The screen's own widget builders on top of the match's: candy buttons, panels, rays and small tweens.</summary>
internal static class ScreenWidgets
{
    /// <summary>
    /// Makes <paramref name="window"/> a scrolling list: its content, anchored to the window's top and as wide, starts
    /// <paramref name="contentHeight"/> high.
    /// </summary>
    public static (ScrollView Scroll, GameObject Content) ScrollList(GameObject window, float contentHeight)
    {
        var scroll = window.AddComponent<ScrollView>();
        var content = window.CreateChild("Content");
        content.RectTransform.AnchorMin = new Vector2(0f, 1f);
        content.RectTransform.AnchorMax = new Vector2(1f, 1f);
        content.RectTransform.Pivot = new Vector2(0.5f, 1f);
        content.RectTransform.SizeDelta = new Vector2(0f, contentHeight);
        scroll.Content = content.RectTransform;
        return (scroll, content);
    }

    /// <summary>A candy pill button of <paramref name="size"/> at <paramref name="position"/> with a centred label.</summary>
    public static (Button Button, Text Label) CandyButton(GameObject parent, string name, Vector2 size, Vector2 position, Color color)
    {
        var face = Widgets.Placed(parent, name, size, position);
        var button = Widgets.CandyPill(face, color);
        var label = Widgets.Label(Widgets.Filling(face, "Label"), size.Y * 0.38f, FontWeight.ExtraBold, Color.White);
        label.ShadowColor = MatchPalette.TileShadow;
        return (button, label);
    }

    /// <summary>A panel of the background shade with rounded corners.</summary>
    public static Image Panel(GameObject owner, float cornerRadius) =>
        Widgets.Shape(owner, MatchPalette.PanelShade, ImageShape.RoundedRect, cornerRadius);

    /// <summary>A text placed in <paramref name="parent"/>.</summary>
    public static Text PlacedLabel(GameObject parent, string name, Vector2 size, Vector2 position, float fontSize, FontWeight weight, Color color) =>
        Widgets.Label(Widgets.Placed(parent, name, size, position), fontSize, weight, color);

    /// <summary>The background of the screen: the deep indigo gradient.</summary>
    public static Image Backdrop(GameObject owner)
    {
        var gradient = Widgets.Shape(owner, ScreenPalette.BackgroundTop, ImageShape.Rect);
        gradient.GradientBottom = ScreenPalette.BackgroundBottom;
        return gradient;
    }

    /// <summary>A full-screen veil that takes the pointer, so nothing under it can be touched.</summary>
    public static GameObject Veil(GameObject parent, string name)
    {
        var veil = Widgets.Filling(parent, name);
        var image = Widgets.Shape(veil, ScreenPalette.Veil, ImageShape.Rect);
        image.RaycastTarget = true;
        return veil;
    }

    /// <summary>Sun rays of <paramref name="diameter"/>: twelve soft golden beams, turning slowly unless motion is reduced.</summary>
    public static GameObject SunRays(GameObject parent, string name, float diameter, Vector2 position, bool reducedMotion)
    {
        var rays = Widgets.Placed(parent, name, new Vector2(diameter, diameter), position);
        for (var beam = 0; beam < 6; beam++)
        {
            var bar = Widgets.Placed(rays, "Beam", new Vector2(diameter * 0.07f, diameter), Vector2.Zero);
            bar.RectTransform.Rotation = beam * 30f;
            Widgets.Shape(bar, ScreenPalette.Gold.WithAlpha(0.45f), ImageShape.RoundedRect, diameter * 0.035f);
        }

        Widgets.Shape(Widgets.Placed(rays, "Glow", new Vector2(diameter * 0.7f, diameter * 0.7f), Vector2.Zero),
            ScreenPalette.Gold.WithAlpha(0.3f), ImageShape.Circle);
        if (!reducedMotion)
        {
            var spin = rays.AddComponent<Animator>();
            spin.AddClip(new AnimationClip("Spin", WrapMode.Loop).Rotate(rays.RectTransform, 0f, -360f, 16f));
            spin.DefaultClip = "Spin";
        }

        return rays;
    }

    /// <summary>An animator on <paramref name="target"/> with one clip named <paramref name="clipName"/> made by <paramref name="clip"/>.</summary>
    public static Animator Tween(GameObject target, string clipName, Func<AnimationClip, AnimationClip> clip, WrapMode wrap = WrapMode.Once)
    {
        var animator = target.GetComponent<Animator>() ?? target.AddComponent<Animator>();
        animator.AddClip(clip(new AnimationClip(clipName, wrap)));
        return animator;
    }
}
