using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;
using Quillfray.Game.UI;

namespace Quillfray.Game.App;

/// <summary>
/// The home screen of a practice run until the real one exists: showing it starts the next practice match (the
/// match flow brings the gameplay screen back for the countdown). It shows the background and a loading line.
/// </summary>
public sealed class PracticeHome : MainCanvas
{
    private Text? _loading;

    /// <summary>The practice run whose next match this screen starts.</summary>
    public PracticeMatch? Practice { get; set; }

    /// <inheritdoc/>
    public override void OnBecameVisible()
    {
        if (_loading is not null)
        {
            _loading.Value = Language.GetText("LOADING");
        }

        Practice?.RequestNewMatch();
    }

    /// <summary>Shows why no match could start, in place of the loading line.</summary>
    public void ShowError(string message)
    {
        if (_loading is not null)
        {
            _loading.Value = message;
        }
    }

    /// <summary>Builds the screen on <paramref name="screen"/>.</summary>
    internal static PracticeHome Build(GameObject screen)
    {
        var home = screen.AddComponent<PracticeHome>();
        var background = Widgets.Filling(screen, "Background");
        ScreenWidgets.Backdrop(background);
        home._loading = Widgets.Label(Widgets.Placed(screen, "Loading", new Vector2(480f, 300f), Vector2.Zero), 34f, FontWeight.ExtraBold, ScreenPalette.SoftText);
        home._loading.Wrap = true;
        return home;
    }
}
