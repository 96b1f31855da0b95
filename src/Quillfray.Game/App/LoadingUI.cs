using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;
using Quillfray.Game.UI;

namespace Quillfray.Game.App;

/// <summary>
/// The loading screen: the game's name in tiles, the loading text and a bar that follows the start-up's progress.
/// One second after it starts it hands over to <see cref="MainController.LoadCanvas"/>, unless the server has found
/// the installed version outdated, which stops the start-up here with the old-version popup.
/// </summary>
public sealed class LoadingUI : MainCanvas
{
    /// <summary>Seconds from the screen's start to the hand-over.</summary>
    public const float DelayedLoadSeconds = 1f;

    private Image? _bar;

    /// <summary>The loading text.</summary>
    public Text? TxtLoading { get; private set; }

    /// <summary>The driver handed over to.</summary>
    public MainController? Main { get; set; }

    /// <summary>The account asked for its version verdict.</summary>
    public IPlayerAccount? Account { get; set; }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (TxtLoading is not null)
        {
            LocalizedText.Bind(TxtLoading, "LOADING");
        }

        CanvasController.Instance?.ShowCanvas(ScreenKind.Loading);
        Invoke(DelayedLoad, DelayedLoadSeconds, nameof(DelayedLoad));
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

    private void DelayedLoad()
    {
        if (Account?.IsDifferentVersion == true)
        {
            MainController.ShowOldVersion();
            return;
        }

        Main?.LoadCanvas();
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
