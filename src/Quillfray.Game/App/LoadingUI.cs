using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;
using Quillfray.Game.UI;

namespace Quillfray.Game.App;

/// <summary>
/// The loading screen: the game's name in tiles, the loading text and a bar that follows the start-up's progress.
/// As it starts it asks <see cref="MainController.LoadCanvas"/> for the first screen, which opens as soon as the
/// player's data has arrived.
/// </summary>
public sealed class LoadingUI : MainCanvas
{
    private Image? _bar;

    /// <summary>The loading text.</summary>
    public Text? TxtLoading { get; private set; }

    /// <summary>The driver handed over to.</summary>
    public MainController? Main { get; set; }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (TxtLoading is not null)
        {
            LocalizedText.Bind(TxtLoading, "LOADING");
        }

        CanvasController.Instance?.ShowCanvas(ScreenKind.Loading);
        Main?.LoadCanvas();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (_bar is not null && Main is not null)
        {
            var target = Main.LoadProgress;
            _bar.FillAmount += (target - _bar.FillAmount) * Math.Min(1f, (float)Time.DeltaTime * 4f);
        }
    }

    /// <summary>Builds the screen on <paramref name="screen"/>.</summary>
    internal static LoadingUI Build(GameObject screen, bool reducedMotion)
    {
        var ui = screen.AddComponent<LoadingUI>();
        ShellWidgets.Background(screen);
        var title = ShellWidgets.TileWord(screen, "Title", "QUILLFRAY", 50f, new Vector2(0f, 120f));
        ShellWidgets.Bob(title, 8f, 1.2f, reducedMotion);
        ui.TxtLoading = ScreenWidgets.PlacedLabel(screen, "Loading", new Vector2(440f, 44f), new Vector2(0f, -60f), 30f, FontWeight.ExtraBold, ScreenPalette.SoftText);
        ui._bar = ShellWidgets.Bar(screen, "Progress", new Vector2(360f, 22f), new Vector2(0f, -110f), MatchPalette.SelectedAmber);
        return ui;
    }
}
