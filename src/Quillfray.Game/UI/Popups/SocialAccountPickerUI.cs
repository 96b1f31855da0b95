using System.Collections;
using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.Services;
using Quillfray.Engine.Timing;
using Quillfray.Engine.UI;
using Quillfray.Game.Audio;
using Quillfray.Game.Match;
using Quillfray.Game.Social;

namespace Quillfray.Game.UI.Popups;

/// <summary>
/// The social network's login page as a popup: the provider's accounts, each with its round picture and name; a tap
/// logs in with that account, the close button calls the login off. It shows itself when <see cref="Model"/> offers
/// accounts and hides when the offer ends. Pictures come through the <see cref="SpriteLoader"/>, one at a time, and
/// are kept for the next offer.
/// </summary>
public sealed class SocialAccountPickerUI : MainPopup
{
    /// <summary>Accounts listed at most (the rows of the popup's scrolling list).</summary>
    public const int RowCount = 16;

    private readonly Dictionary<Uri, TextureHandle> _pictures = [];
    private Coroutine? _pictureRoutine;

    /// <summary>The offer shown; set by the shell, which also makes it the social network's login page.</summary>
    public SocialAccountPickerModel? Model { get; private set; }

    /// <summary>The account rows, in the order of the offer; rows beyond it are hidden.</summary>
    public List<AccountRow> Rows { get; } = [];

    /// <summary>The scrolling list of the rows.</summary>
    public ScrollView? List { get; private set; }

    /// <summary>Scrolls the list so that row <paramref name="index"/> is in view.</summary>
    public void ScrollTo(int index)
    {
        if (List is not null)
        {
            List.ScrollPosition = Math.Clamp((index * (AccountRow.Height + AccountRow.Spacing)) - (List.RectTransform.Size.Y / 2f), 0f, List.MaxScroll);
        }
    }

    /// <summary>Shows the offers of <paramref name="model"/>.</summary>
    public void Attach(SocialAccountPickerModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        Model = model;
        model.Offered += OnOffered;
        model.Closed += OnClosed;
    }

    /// <summary>Logs in with the account of row <paramref name="index"/>.</summary>
    public void Choose(int index)
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        if (Model is { } model && index < model.Accounts.Count)
        {
            model.Choose(model.Accounts[index]);
        }
    }

    /// <summary>The close button: the login is called off.</summary>
    public override void ActionClose()
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        if (Model is { IsOpen: true } model)
        {
            model.Cancel();
        }
        else
        {
            PopupController.Instance?.HidePopUp(_kind);
        }
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        PopupFrame.Texts(this, "SOCIAL_PICKER_TITLE", "SOCIAL_PICKER_MESSAGE");
        for (var i = 0; i < Rows.Count; i++)
        {
            var index = i;
            Rows[i].Button.OnClick.AddListener(() => Choose(index));
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (Model is { IsOpen: true })
        {
            LoadPictures();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (Model is not null)
        {
            Model.Offered -= OnOffered;
            Model.Closed -= OnClosed;
        }
    }

    private void OnOffered()
    {
        var accounts = Model!.Accounts;
        for (var i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            row.GameObject.SetActive(i < accounts.Count);
            if (i < accounts.Count)
            {
                row.Name.Value = accounts[i].Name;
                row.Avatar.SetName(accounts[i].Name);
                row.Avatar.Show(_pictures.TryGetValue(accounts[i].PictureUrl, out var known) ? known : AvatarFace.For(accounts[i].Name, i));
            }
        }

        if (List is not null)
        {
            List.ScrollPosition = 0f;
        }

        PopupController.Instance?.ShowPopUp(_kind);
        if (GameObject.ActiveSelf)
        {
            LoadPictures();
        }
    }

    private void OnClosed()
    {
        StopCoroutine(_pictureRoutine);
        if (GameObject.ActiveSelf)
        {
            PopupController.Instance?.HidePopUp(_kind);
        }
    }

    private void LoadPictures()
    {
        StopCoroutine(_pictureRoutine);
        _pictureRoutine = StartCoroutine(PicturesOf(Model!.Accounts));
    }

    private IEnumerator PicturesOf(IReadOnlyList<SocialAccountChoice> accounts)
    {
        if (SpriteLoader.Instance is not { } loader)
        {
            yield break;
        }

        for (var i = 0; i < accounts.Count && i < Rows.Count; i++)
        {
            var address = accounts[i].PictureUrl;
            if (_pictures.ContainsKey(address))
            {
                continue;
            }

            yield return loader.LoadSprite(address.AbsoluteUri);
            if (loader.Sprite is { IsValid: true } picture)
            {
                _pictures[address] = picture;
                Rows[i].Avatar.Show(picture);
            }
        }
    }

    /// <summary>Builds the picker popup on the popup canvas.</summary>
    internal static (SocialAccountPickerUI Popup, PopupElement Element) Build(GameObject canvas, int level)
    {
        var (popup, element, card) = PopupFrame.Build<SocialAccountPickerUI>(canvas, PopupKind.SocialAccountPicker, level, new Vector2(470f, 640f), closable: true);
        popup.TxtMessage!.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400f, 60f), new Vector2(0f, 230f));
        popup.TxtMessage.FontSize = 22f;
        var window = Widgets.Placed(card, "Accounts", new Vector2(430f, 500f), new Vector2(0f, -45f));
        (popup.List, var content) = ScreenWidgets.ScrollList(window, 500f);
        var stack = content.AddComponent<StackLayout>();
        stack.Spacing = AccountRow.Spacing;
        stack.PaddingStart = 4f;
        stack.PaddingEnd = 10f;
        stack.FitContent = true;
        for (var i = 0; i < RowCount; i++)
        {
            popup.Rows.Add(AccountRow.Build(content, i, Vector2.Zero));
        }

        return (popup, element);
    }

    /// <summary>One account of the picker: a pill with the round picture and the name.</summary>
    public sealed record AccountRow(GameObject GameObject, Button Button, AvatarView Avatar, Text Name)
    {
        /// <summary>Height of a row.</summary>
        public const float Height = 76f;

        /// <summary>Gap between two rows.</summary>
        public const float Spacing = 10f;

        internal static AccountRow Build(GameObject card, int index, Vector2 position)
        {
            var face = Widgets.Placed(card, "Account" + index, new Vector2(400f, Height), position);
            var button = Widgets.CandyPill(face, Color.FromHex("#EDE3CF"));
            var avatar = AvatarView.Build(face, "Avatar", 58f, new Vector2(-158f, 2f), ShellWidgets.Blue);
            var name = ScreenWidgets.PlacedLabel(face, "Name", new Vector2(290f, 50f), new Vector2(40f, 2f), 26f, FontWeight.ExtraBold, ShellWidgets.Ink);
            name.HorizontalAlignment = HorizontalAlignment.Left;
            name.MinFontSize = 16f;
            return new AccountRow(face, button, avatar, name);
        }
    }
}
