using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.Services;
using Quillfray.Engine.UI;
using Quillfray.Game.Match;

namespace Quillfray.Game.UI;

/// <summary>
/// A round avatar: a resting disc with the player's initials, and over it the picture layer, which shows a photo
/// (a texture) or a drawn <see cref="AvatarFace"/>, or is hidden.
/// </summary>
public sealed class AvatarView : Behaviour
{
    private Text? _placeholderInitials;
    private GameObject? _picture;
    private Image? _photo;
    private Image? _faceDisc;
    private Text? _faceInitials;

    /// <summary>True while the picture layer is shown.</summary>
    public bool IsPictureShown => _picture is { ActiveSelf: true };

    /// <summary>What the picture layer shows (a <see cref="TextureHandle"/> or an <see cref="AvatarFace"/>), or null.</summary>
    public object? Picture { get; private set; }

    /// <summary>Puts the initials of <paramref name="name"/> on the resting disc.</summary>
    public void SetName(string name)
    {
        if (_placeholderInitials is not null)
        {
            _placeholderInitials.Value = AvatarFace.InitialsOf(name);
        }
    }

    /// <summary>Shows <paramref name="picture"/> (a texture or a face); anything else hides the picture layer.</summary>
    public void Show(object? picture)
    {
        Picture = picture;
        switch (picture)
        {
            case TextureHandle texture when texture.IsValid:
                _photo!.Texture = texture;
                _photo.GameObject.SetActive(true);
                _faceDisc!.GameObject.SetActive(false);
                _picture!.SetActive(true);
                break;
            case AvatarFace face:
                _faceDisc!.Color = face.Background;
                _faceInitials!.Value = face.Initials;
                _faceDisc.GameObject.SetActive(true);
                _photo!.GameObject.SetActive(false);
                _picture!.SetActive(true);
                break;
            default:
                Hide();
                break;
        }
    }

    /// <summary>Hides the picture layer (the resting disc stays).</summary>
    public void Hide()
    {
        Picture = null;
        _picture?.SetActive(false);
    }

    /// <summary>Builds an avatar of <paramref name="diameter"/> centred at <paramref name="position"/> in <paramref name="parent"/>.</summary>
    internal static AvatarView Build(GameObject parent, string name, float diameter, Vector2 position, Color ring)
    {
        var root = Widgets.Placed(parent, name, new Vector2(diameter, diameter), position);
        var disc = Widgets.Shape(root, ScreenPalette.AvatarRest, ImageShape.Circle);
        disc.OutlineColor = ring;
        disc.OutlineWidth = Math.Max(3f, diameter * 0.06f);
        disc.ShadowColor = MatchPalette.TileShadow;
        var view = root.AddComponent<AvatarView>();
        view._placeholderInitials = Widgets.Label(Widgets.Filling(root, "Initials"), diameter * 0.38f, FontWeight.ExtraBold, Color.White.WithAlpha(0.85f));

        var inner = diameter - (disc.OutlineWidth * 2f);
        view._picture = Widgets.Placed(root, "Picture", new Vector2(inner, inner), Vector2.Zero);
        view._photo = Widgets.Shape(Widgets.Filling(view._picture, "Photo"), Color.White, ImageShape.Circle);
        view._photo.PreserveAspect = true;
        var face = Widgets.Filling(view._picture, "Face");
        view._faceDisc = Widgets.Shape(face, Color.White, ImageShape.Circle);
        view._faceInitials = Widgets.Label(Widgets.Filling(face, "Initials"), diameter * 0.38f, FontWeight.ExtraBold, Color.White);
        view._faceInitials.ShadowColor = MatchPalette.TileShadow;
        view._picture.SetActive(false);
        return view;
    }
}
