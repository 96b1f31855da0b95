using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.App;
using Quillfray.Game.Audio;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;

namespace Quillfray.Game.UI;

/// <summary>
/// The first-play tutorial over the screens: four pages, forward only; the play button on the last page, or skip on
/// any page, clears the first-play mark and opens the waiting room.
/// </summary>
public sealed class TutorialUIController : Behaviour
{
    private TutorialUI? _tutorialUI;
    private Canvas? _overlay;
    private int _currentPage;

    /// <summary>The tutorial, or null when none was created.</summary>
    public static TutorialUIController? Instance { get; private set; }

    /// <summary>The page shown, 0 before the tutorial is shown.</summary>
    public int CurrentPage => _currentPage;

    /// <summary>True while the overlay is showing.</summary>
    public bool IsShown => _overlay is { Enabled: true };

    /// <summary>The tutorial's page view.</summary>
    public TutorialUI? View => _tutorialUI;

    /// <summary>Opens the overlay on page 1.</summary>
    public void Show()
    {
        if (_overlay is not null)
        {
            _overlay.Enabled = true;
        }

        _currentPage = 1;
        _tutorialUI?.ShowPage(1);
    }

    /// <summary>The next page, or after the last one the waiting room.</summary>
    public void ActionNext()
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        if (_currentPage >= LanguageKeys.TutorialPageCount)
        {
            Finish();
            return;
        }

        _currentPage++;
        _tutorialUI?.ShowPage(_currentPage);
    }

    /// <summary>Leaves the tutorial from any page for the waiting room.</summary>
    public void ActionSkip()
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        Finish();
    }

    private void Finish()
    {
        if (MainController.Instance is { } main)
        {
            main.IsFirstPlay = false;
        }

        if (_overlay is not null)
        {
            _overlay.Enabled = false;
        }

        _currentPage = 0;
        EventManager.TriggerEvent(GameEvent.WaitingForJoin);
        CanvasController.Instance?.ShowCanvas(ScreenKind.WaitingRoom);
    }

    /// <inheritdoc/>
    protected override void Awake() => Instance = this;

    /// <inheritdoc/>
    protected override void Start()
    {
        _tutorialUI?.BtnNext?.OnClick.AddListener(ActionNext);
        _tutorialUI?.BtnSkip?.OnClick.AddListener(ActionSkip);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Builds the tutorial on <paramref name="overlay"/>, a canvas above the screens, hidden.</summary>
    internal static TutorialUIController Build(GameObject overlay)
    {
        var canvas = overlay.GetComponent<Canvas>() ?? overlay.AddComponent<Canvas>();
        canvas.Enabled = false;
        var controller = overlay.AddComponent<TutorialUIController>();
        controller._overlay = canvas;
        controller._tutorialUI = TutorialUI.Build(overlay);
        return controller;
    }
}
