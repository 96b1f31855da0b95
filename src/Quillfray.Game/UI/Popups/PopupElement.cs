using Quillfray.Engine.Animation;
using Quillfray.Engine.Core;

namespace Quillfray.Game.UI.Popups;

/// <summary>A popup object as the popup controller sees it: its kind, its level and its own behaviour.</summary>
public sealed class PopupElement : Behaviour
{
    private MainPopup? _popup;

    /// <summary>The popup's kind.</summary>
    public PopupKind Type { get; set; }

    /// <summary>The popup's level: an index into the controller's backgrounds.</summary>
    public int PopUpOrder { get; set; }

    /// <summary>The popup's own behaviour, when it has one.</summary>
    public MainPopup? Popup => _popup ??= GameObject.GetComponent<MainPopup>();

    /// <summary>The opening motion of the popup's card, played each time it is shown (none with reduced motion).</summary>
    public Animator? OpenAnimator { get; set; }

    /// <summary>True while the popup's object is active.</summary>
    public bool IsActive => GameObject.ActiveSelf;

    /// <summary>Puts <paramref name="content"/> (when given) into the popup and shows it.</summary>
    public void Enable(PopupContent? content)
    {
        if (content is not null)
        {
            Popup?.SetContent(content);
        }

        GameObject.SetActive(true);
        if (OpenAnimator is not null && !Runtime.ReducedMotion)
        {
            OpenAnimator.SetTrigger(Core.Constants.AnimShow);
        }
    }

    /// <summary>Hides the popup.</summary>
    public void Disable() => GameObject.SetActive(false);

    /// <summary>Registers the popup's kind with its behaviour and hides it until it is asked for.</summary>
    public void Prepare()
    {
        Popup?.Initialize(Type);
        GameObject.SetActive(false);
    }
}
