using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Audio;

namespace Quillfray.Game.UI.Popups;

/// <summary>Base of every popup's own behaviour: a title, a message, an optional close button.</summary>
public abstract class MainPopup : Behaviour
{
    /// <summary>The kind this popup was registered as.</summary>
    protected PopupKind _kind;

    /// <summary>The title text.</summary>
    public Text? TxtTitle { get; set; }

    /// <summary>The message text.</summary>
    public Text? TxtMessage { get; set; }

    /// <summary>The close button, when the popup has one.</summary>
    public Button? BtnClose { get; set; }

    /// <summary>The kind this popup was registered as.</summary>
    public PopupKind Type => _kind;

    /// <summary>Records the popup's kind and binds the close button.</summary>
    public void Initialize(PopupKind type)
    {
        _kind = type;
        BtnClose?.OnClick.AddListener(ActionClose);
    }

    /// <summary>Puts the content's texts into the popup, then calls <see cref="OnPopupEnable"/>.</summary>
    public void SetContent(PopupContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (TxtTitle is not null)
        {
            TxtTitle.Value = content.Title;
        }

        if (TxtMessage is not null)
        {
            TxtMessage.Value = content.Message;
        }

        OnPopupEnable();
    }

    /// <summary>Called when content arrives; nothing by default.</summary>
    public virtual void OnPopupEnable()
    {
    }

    /// <summary>Plays the tap and hides this popup.</summary>
    public virtual void ActionClose()
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        PopupController.Instance?.HidePopUp(_kind);
    }
}

/// <summary>A popup showing whatever title and message it is given.</summary>
public sealed class GenericPopUp : MainPopup
{
}
