using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;

namespace Quillfray.Game.UI.Popups;

/// <summary>
/// Shows and hides the popups by kind on the popup canvas, above the screens. Each popup belongs to a level; each
/// level has its own background, shows at most one popup, and keeps further popups of that level waiting in arrival
/// order until the visible one is closed. Popups of different levels show together. It also shows the no-internet
/// popup while the server connection or its session is lost.
/// </summary>
public sealed class PopupController : Behaviour
{
    private readonly Dictionary<int, List<PopupElement>> _queueDictionary = [];

    /// <summary>The one popup controller.</summary>
    public static PopupController? Instance { get; private set; }

    /// <summary>The popup canvas.</summary>
    public Canvas? PopUpCanvas { get; set; }

    /// <summary>Every popup, in a fixed order.</summary>
    public List<PopupElement> PopUps { get; } = [];

    /// <summary>One background per level, indexed by the level number.</summary>
    public List<GameObject> ImgBackgrounds { get; } = [];

    /// <summary>Content of the under-construction message, in the interface language of the controller's start.</summary>
    public PopupContent UnderConstruction { get; private set; } = new(string.Empty, string.Empty);

    /// <summary>Content of the no-lives message, in the interface language of the controller's start.</summary>
    public PopupContent NoLivesAvailable { get; private set; } = new(string.Empty, string.Empty);

    /// <summary>Adds the background of the next level, hidden until a popup of that level shows.</summary>
    public void AddBackground(GameObject background)
    {
        ArgumentNullException.ThrowIfNull(background);
        ImgBackgrounds.Add(background);
        background.SetActive(false);
    }

    /// <summary>Adds a popup at the end of <see cref="PopUps"/>, registers its kind and hides it.</summary>
    public void AddPopUp(PopupElement popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        PopUps.Add(popup);
        popup.Prepare();
        _queueDictionary.TryAdd(popup.PopUpOrder, []);
    }

    /// <summary>The first popup of the kind, or null.</summary>
    public PopupElement? GetPopUp(PopupKind type)
    {
        // A loop, not a predicate: the watchers ask every frame, and a capturing lambda would allocate each time.
        foreach (var popup in PopUps)
        {
            if (popup.Type == type)
            {
                return popup;
            }
        }

        return null;
    }

    /// <summary>True while a popup of the kind is visible (the head of its level).</summary>
    public bool IsShowing(PopupKind type) => GetPopUp(type) is { IsActive: true };

    /// <summary>
    /// Queues the popup of <paramref name="type"/> at its level; it shows at once when the level is free, with
    /// <paramref name="content"/> when given. A kind already visible or waiting is left as it is, content included.
    /// </summary>
    public void ShowPopUp(PopupKind type, PopupContent? content = null)
    {
        if (GetPopUp(type) is not { } popup || QueueOf(popup) is not { } queue || queue.Contains(popup))
        {
            return;
        }

        queue.Add(popup);
        if (queue[0] == popup)
        {
            EnablePopUp(queue, popup.PopUpOrder, content);
        }
        else if (content is not null)
        {
            // A waiting popup keeps its content for when its turn comes.
            popup.Popup?.SetContent(content);
        }
    }

    /// <summary>
    /// Closes the popup of <paramref name="type"/>: visible, the next of its level shows; waiting, it leaves the queue.
    /// A kind that is neither changes nothing. The canvas goes off when no popup is left.
    /// </summary>
    public void HidePopUp(PopupKind type)
    {
        if (GetPopUp(type) is not { } popup || QueueOf(popup) is not { } queue)
        {
            return;
        }

        var index = queue.IndexOf(popup);
        if (index >= 0)
        {
            queue.RemoveAt(index);
            if (index == 0)
            {
                popup.Disable();
                if (queue.Count == 0)
                {
                    EnableBackground(false, popup.PopUpOrder);
                }
                else
                {
                    EnablePopUp(queue, popup.PopUpOrder, null);
                }
            }
        }

        if (!PopUps.Exists(p => p.IsActive))
        {
            EnableCanvas(false);
        }
    }

    /// <summary>Hides every popup and empties every queue; the canvas stays as it is.</summary>
    public void HideAllPopUps()
    {
        foreach (var popup in PopUps)
        {
            popup.Disable();
        }

        foreach (var queue in _queueDictionary.Values)
        {
            queue.Clear();
        }

        DisableAllBackgrounds();
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } && Instance != this)
        {
            Destroy(GameObject);
            return;
        }

        Instance = this;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        EventManager.StartListening(GameEvent.ConnectionLost, ConnectionLost);
        EventManager.StartListening(GameEvent.TokenExpired, ConnectionLost);
        EventManager.StartListening(GameEvent.ConnectionReturned, ConnectionReturn);
        EventManager.StartListening(GameEvent.TokenUpdated, ConnectionReturn);
        UnderConstruction = new PopupContent(Language.GetText("POPUP_TITLE_INFORMATION"), Language.GetText("POPUP_UNDER_CONSTRUCTION"));
        NoLivesAvailable = new PopupContent(Language.GetText("POPUP_TITLE_INFORMATION"), Language.GetText("POPUP_NO_LIVES"));
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        EventManager.StopListening(GameEvent.ConnectionLost, ConnectionLost);
        EventManager.StopListening(GameEvent.TokenExpired, ConnectionLost);
        EventManager.StopListening(GameEvent.ConnectionReturned, ConnectionReturn);
        EventManager.StopListening(GameEvent.TokenUpdated, ConnectionReturn);
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private List<PopupElement>? QueueOf(PopupElement popup) => _queueDictionary.GetValueOrDefault(popup.PopUpOrder);

    private void EnablePopUp(List<PopupElement> queue, int level, PopupContent? content)
    {
        queue[0].Enable(content);
        EnableCanvas(true);
        EnableBackground(true, level);
    }

    private void EnableCanvas(bool activate)
    {
        if (PopUpCanvas is not null)
        {
            PopUpCanvas.Enabled = activate;
        }
    }

    private void EnableBackground(bool activate, int level)
    {
        if (level >= 0 && level < ImgBackgrounds.Count)
        {
            ImgBackgrounds[level].SetActive(activate);
        }
    }

    private void DisableAllBackgrounds()
    {
        foreach (var background in ImgBackgrounds)
        {
            background.SetActive(false);
        }
    }

    private void ConnectionLost(EventParam param) => ShowPopUp(PopupKind.NoInternet);

    private void ConnectionReturn(EventParam param) => HidePopUp(PopupKind.NoInternet);
}
