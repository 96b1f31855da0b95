using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Localisation;

namespace Quillfray.Game.UI.Popups;

/// <summary>The popup of a failure the player should know about, with its fixed texts.</summary>
public sealed class SomethingWrong : MainPopup
{
    /// <inheritdoc/>
    protected override void Start() => PopupFrame.Texts(this, "POPUP_TITLE_OOPS", "POPUP_SOMETHING_WRONG");
}

/// <summary>
/// The popup shown while the server cannot be reached; it goes when the connection returns, and the player may close
/// it to go home meanwhile (a search for a match while offline shows it again).
/// </summary>
public sealed class NoInternetPopUp : MainPopup
{
    /// <inheritdoc/>
    protected override void Start() => PopupFrame.Texts(this, "POPUP_TITLE_OOPS", "POPUP_NO_INTERNET");
}

/// <summary>The popup shown while something is saved or restored: the loading text and a turning ring.</summary>
public sealed class LoadingPopUp : MainPopup
{
    /// <inheritdoc/>
    protected override void Start()
    {
        if (TxtMessage is not null)
        {
            LocalizedText.Bind(TxtMessage, "LOADING");
        }

        if (TxtTitle is not null)
        {
            LocalizedText.Bind(TxtTitle, "LOADING");
        }
    }

    /// <summary>Adds the turning ring to the loading popup's card.</summary>
    internal static void AddSpinner(GameObject card, bool reducedMotion)
    {
        var ring = Match.Widgets.Placed(card, "Spinner", new System.Numerics.Vector2(70f, 70f), new System.Numerics.Vector2(0f, -70f));
        for (var i = 0; i < 8; i++)
        {
            var dot = Match.Widgets.Placed(ring, "Dot", new System.Numerics.Vector2(14f, 14f),
                new System.Numerics.Vector2(MathF.Cos(i * MathF.PI / 4f) * 28f, MathF.Sin(i * MathF.PI / 4f) * 28f));
            Match.Widgets.Shape(dot, Match.MatchPalette.SelectedAmber.WithAlpha(0.3f + (i * 0.09f)), ImageShape.Circle);
        }

        if (!reducedMotion)
        {
            ShellWidgets.Loop(ring, "Spin", clip => clip.Rotate(ring.RectTransform, 0f, -360f, 1.2f));
        }
    }
}
