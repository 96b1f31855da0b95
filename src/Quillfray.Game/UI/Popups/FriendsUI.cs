using System.Numerics;
using Quillfray.Backend.Contracts;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.App;
using Quillfray.Game.Audio;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;
using Quillfray.Game.Player;
using Quillfray.Game.Social;

namespace Quillfray.Game.UI.Popups;

/// <summary>
/// The friends popup of the home screen's friendly-game button. It opens on a choice: a random opponent in a casual
/// match, the friends made in the game (with the pending friend requests), the social-network friends (a login first
/// when nobody is logged in), or sharing an invitation (copied to the clipboard where there is one). The lists come
/// from a fixed pool of rows, online friends first, and are rebuilt after every status poll
/// (<see cref="GameEvent.FriendsChanged"/>). While a list shows, the status is polled every
/// <see cref="PresencePollSeconds"/>, so a friend who opens the game shows online within a few seconds.
/// </summary>
public sealed class FriendsUI : MainPopup
{
    /// <summary>The popup's sections.</summary>
    public enum FriendsSection
    {
        SelectOption = 0,
        GameFriends = 1,
        SocialFriends = 2,
    }

    /// <summary>Friend rows in the pool.</summary>
    public const int FriendRowCount = 8;

    /// <summary>Request rows in the pool.</summary>
    public const int RequestRowCount = 4;

    /// <summary>Seconds between two looks for social-network pictures that arrived while the list shows.</summary>
    public const float AvatarRefreshSeconds = 1f;

    /// <summary>Seconds between two status polls while a list shows (the home screen's own poll is far slower).</summary>
    public const float PresencePollSeconds = 2f;

    private int _siblingIndex;

    public GameObject? GOSelectSection { get; set; }

    public GameObject? GOGamePlayerSection { get; set; }

    public Button? BtnRandomPlayer { get; set; }

    public Button? BtnGamePlayer { get; set; }

    public Button? SocialFriendsButton { get; set; }

    public Button? BtnShareWithFriends { get; set; }

    public Button? BtnGamePlayerBack { get; set; }

    public GameObject? GORequestSentTitle { get; set; }

    public GameObject? GORequestReceivedTitle { get; set; }

    public GameObject? GOOnlinePlayerTitle { get; set; }

    public GameObject? GOOfflinePlayerTitle { get; set; }

    /// <summary>Said under the choice once the invitation was copied.</summary>
    public Text? TxtShareNote { get; set; }

    /// <summary>The deep green of the copied note: it reads on the cream card.</summary>
    private static readonly Color DoneGreen = Color.FromHex("#15803D");

    /// <summary>Said in an empty list.</summary>
    public Text? TxtEmpty { get; set; }

    /// <summary>The list's scrolling window.</summary>
    public ScrollView? List { get; set; }

    public List<FriendElementUI> FriendElements { get; } = [];

    public List<FriendRequestElementUI> FriendRequestElements { get; } = [];

    /// <summary>The section shown.</summary>
    public FriendsSection Section { get; private set; }

    /// <summary>True while the social-network friends are listed.</summary>
    public bool IsShowingSocialFriends { get; private set; }

    private static FriendController? Friends => ServerController.Current?.PlayerData.FriendController;

    /// <summary>A casual match against whoever joins (or the bot): no life spent, no result sent.</summary>
    public void OpenRandomPlayer()
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        ServerController.Current?.MatchController.ChooseRandomOpponent();
        EventManager.TriggerEvent(GameEvent.WaitingForJoin);
        CanvasController.Instance?.ShowCanvas(ScreenKind.WaitingRoom);
        PopupController.Instance?.HidePopUp(_kind);
    }

    public void OpenGamePlayer()
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        EnableSection(FriendsSection.GameFriends);
    }

    /// <summary>The social-network friends, or the social-network login when nobody is logged in.</summary>
    public void OpenSocialFriends()
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        if (SocialNetwork.Current.IsLoggedIn)
        {
            EnableSection(FriendsSection.SocialFriends);
        }
        else
        {
            // The pictures come too: the list shows them as they arrive.
            SocialNetwork.Current.LogIn(true);
        }
    }

    /// <summary>Copies the invitation to the clipboard and says so; without a clipboard the share is not offered yet.</summary>
    public void ShareWithFriends()
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        if (Clipboard.Current is { } clipboard && Friends is { } friends)
        {
            clipboard.SetText(friends.InvitationText());
            TxtShareNote?.GameObject.SetActive(true);
        }
        else if (PopupController.Instance is { } popups)
        {
            popups.ShowPopUp(PopupKind.Generic, popups.UnderConstruction);
        }
    }

    public void ActionBackToMain()
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        OpenSelectOptionSection();
    }

    public void OpenSelectOptionSection() => EnableSection(FriendsSection.SelectOption);

    /// <summary>Shows the choice or one of the lists (refreshed).</summary>
    public void EnableSection(FriendsSection s)
    {
        Section = s;
        GOSelectSection?.SetActive(s == FriendsSection.SelectOption);
        GOGamePlayerSection?.SetActive(s != FriendsSection.SelectOption);
        IsShowingSocialFriends = s == FriendsSection.SocialFriends;
        if (TxtTitle?.GameObject.GetComponent<LocalizedText>() is { } title)
        {
            title.Set(IsShowingSocialFriends ? "POPUP_TITLE_FBFRIENDS" : "POPUP_TITLE_FRIENDLYGAME");
        }

        CancelInvoke(nameof(RefreshAvatars));
        CancelInvoke(nameof(PollPresence));
        if (s != FriendsSection.SelectOption && IsActiveAndEnabled)
        {
            PollPresence();
            InvokeRepeating(PollPresence, PresencePollSeconds, PresencePollSeconds, nameof(PollPresence));
        }

        if (IsShowingSocialFriends && IsActiveAndEnabled)
        {
            // A login made without pictures (the connect screen's) gets them now.
            if (SocialNetwork.Current is SocialNetworkClient social && social.Friends.Exists(f => f.AvatarUrl is not null && f.AvatarPicture is null))
            {
                social.LoadAvatars();
            }

            InvokeRepeating(RefreshAvatars, AvatarRefreshSeconds, AvatarRefreshSeconds, nameof(RefreshAvatars));
        }

        if (s != FriendsSection.SelectOption)
        {
            if (List is not null)
            {
                List.ScrollPosition = 0f;
            }

            OnFriendsUpdate();
        }
    }

    /// <summary>
    /// Rebuilds the list: in the game-friends section the sent requests, then the received ones; then the section's
    /// friends, online ones under the online title and the others (also those no poll has reported yet) under the
    /// offline title. Friends and requests beyond the pool are not listed.
    /// </summary>
    public void OnFriendsUpdate()
    {
        FriendElements.ForEach(row => row.Hide());
        FriendRequestElements.ForEach(row => row.Hide());
        _siblingIndex = 0;
        if (Friends is not { } friends)
        {
            TxtEmpty?.GameObject.SetActive(true);
            return;
        }

        var requestsUsed = 0;
        var shown = 0;
        GORequestSentTitle?.SetActive(false);
        GORequestReceivedTitle?.SetActive(false);
        if (!IsShowingSocialFriends)
        {
            requestsUsed = PlaceRequests(GORequestSentTitle, friends.RequestSent, isSent: true, requestsUsed);
            requestsUsed = PlaceRequests(GORequestReceivedTitle, friends.RequestReceived, isSent: false, requestsUsed);
        }

        var list = friends.GetFriendList(IsShowingSocialFriends).Take(FriendElements.Count).ToList();
        GOOnlinePlayerTitle?.SetActive(false);
        GOOfflinePlayerTitle?.SetActive(false);
        if (list.Count > 0)
        {
            shown = PlaceFriends(GOOnlinePlayerTitle, list.FindAll(f => friends.IsOnline(f.Id)), isOnline: true, shown);
            shown = PlaceFriends(GOOfflinePlayerTitle, list.FindAll(f => !friends.IsOnline(f.Id)), isOnline: false, shown);
        }

        TxtEmpty?.GameObject.SetActive(requestsUsed + shown == 0);
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        TxtShareNote?.GameObject.SetActive(false);
        EnableSection(FriendsSection.SelectOption);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        CancelInvoke(nameof(RefreshAvatars));
        CancelInvoke(nameof(PollPresence));
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        PopupFrame.Texts(this, "POPUP_TITLE_FRIENDLYGAME", "SELECT_AN_OPTION");
        BtnRandomPlayer?.OnClick.AddListener(OpenRandomPlayer);
        BtnGamePlayer?.OnClick.AddListener(OpenGamePlayer);
        SocialFriendsButton?.OnClick.AddListener(OpenSocialFriends);
        BtnShareWithFriends?.OnClick.AddListener(ShareWithFriends);
        BtnGamePlayerBack?.OnClick.AddListener(ActionBackToMain);
        EventManager.StartListening(GameEvent.FriendsChanged, OnFriendsUpdateEvent);
        EventManager.StartListening(GameEvent.SocialLogInComplete, OnSocialLogin);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        EventManager.StopListening(GameEvent.FriendsChanged, OnFriendsUpdateEvent);
        EventManager.StopListening(GameEvent.SocialLogInComplete, OnSocialLogin);
    }

    private void OnFriendsUpdateEvent(EventParam param) => OnFriendsUpdate();

    private static void PollPresence() => ServerController.Current?.RequestPlayerStatus();

    /// <summary>Pictures download after the login: rows take theirs as they arrive.</summary>
    private void RefreshAvatars()
    {
        if (SocialNetwork.Current is not SocialNetworkClient social)
        {
            return;
        }

        foreach (var row in FriendElements)
        {
            if (row.GameObject.ActiveSelf && row.IsSocialFriend && row.Friend is { } friend && social.GetFriendAvatar(friend.SocialId) is { IsValid: true } picture && !Equals(row.AvatarPlayer?.Picture, picture))
            {
                row.AvatarPlayer?.Show(picture);
            }
        }
    }

    /// <summary>A login started from the social-network button shows that list once it completes.</summary>
    private void OnSocialLogin(EventParam param)
    {
        if (GameObject.ActiveSelf && Section == FriendsSection.SelectOption)
        {
            EnableSection(FriendsSection.SocialFriends);
        }
    }

    private int PlaceRequests(GameObject? title, IReadOnlyList<FriendRequest> requests, bool isSent, int used)
    {
        if (requests.Count == 0 || used >= FriendRequestElements.Count)
        {
            return used;
        }

        Place(title);
        foreach (var request in requests)
        {
            if (used >= FriendRequestElements.Count)
            {
                break;
            }

            var row = FriendRequestElements[used++];
            row.SetRequest(isSent, request);
            row.SetSibling(_siblingIndex++);
        }

        return used;
    }

    private int PlaceFriends(GameObject? title, List<PlayerFriend> friends, bool isOnline, int used)
    {
        if (friends.Count == 0)
        {
            return used; // no heading over nobody
        }

        Place(title);
        var social = SocialNetwork.Current as SocialNetworkClient;
        foreach (var friend in friends)
        {
            var row = FriendElements[used++];
            if (IsShowingSocialFriends)
            {
                row.SetSocialFriend(friend, isOnline, social?.GetFriendAvatar(friend.SocialId));
            }
            else
            {
                row.SetFriend(friend, isOnline);
            }

            row.SetSibling(_siblingIndex++);
        }

        return used;
    }

    private void Place(GameObject? title)
    {
        if (title is null)
        {
            return;
        }

        title.SetActive(true);
        title.SetSiblingIndex(_siblingIndex++);
    }

    /// <summary>Builds the friends popup on the popup canvas.</summary>
    internal static (FriendsUI Popup, PopupElement Element) Build(GameObject canvas, int level)
    {
        var (popup, element, card) = PopupFrame.Build<FriendsUI>(canvas, PopupKind.FriendlyGame, level, new Vector2(500f, 860f), closable: true);

        var choice = Widgets.Filling(card, "SelectSection");
        popup.GOSelectSection = choice;
        popup.TxtMessage!.GameObject.SetParent(choice);
        popup.TxtMessage.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(420f, 60f), new Vector2(0f, 300f));
        popup.TxtMessage.FontSize = 26f;
        var buttons = new (string Name, string Key, Color Color)[]
        {
            ("RandomPlayer", "RANDOM_PLAYER", ShellWidgets.Violet),
            ("GamePlayer", "GAME_PLAYER", ShellWidgets.Blue),
            ("SocialFriends", "FB_FRIENDS", Color.FromHex("#0EA5E9")),
            ("Share", "SHARE_WITH_FRIENDS", MatchPalette.SelectedAmber),
        };
        var made = buttons.Select((b, i) => ShellWidgets.LocalizedButton(choice, b.Name, new Vector2(400f, 92f), new Vector2(0f, 180f - (i * 120f)), b.Color, b.Key)).ToArray();
        (popup.BtnRandomPlayer, popup.BtnGamePlayer, popup.SocialFriendsButton, popup.BtnShareWithFriends) = (made[0], made[1], made[2], made[3]);
        popup.TxtShareNote = ShellWidgets.Localized(choice, "ShareNote", new Vector2(420f, 60f), new Vector2(0f, -280f), "INVITATION_COPIED", 20f, FontWeight.Bold, DoneGreen);
        popup.TxtShareNote.Wrap = true;

        var section = Widgets.Filling(card, "GamePlayerSection");
        popup.GOGamePlayerSection = section;
        var window = Widgets.Placed(section, "List", new Vector2(FriendRowLayout.Width + 20f, 650f), new Vector2(0f, 10f));
        (popup.List, var content) = ScreenWidgets.ScrollList(window, 650f);
        var stack = content.AddComponent<StackLayout>();
        stack.Spacing = 8f;
        stack.PaddingStart = 4f;
        stack.PaddingEnd = 8f;
        stack.FitContent = true;

        popup.GORequestSentTitle = Title(content, "SentTitle", "REQUESTS_SENT");
        popup.GORequestReceivedTitle = Title(content, "ReceivedTitle", "REQUEST_RECEIVED");
        popup.GOOnlinePlayerTitle = Title(content, "OnlineTitle", "ONLINE_PLAYERS");
        popup.GOOfflinePlayerTitle = Title(content, "OfflineTitle", "OFFLINE_PLAYERS");
        for (var i = 0; i < RequestRowCount; i++)
        {
            popup.FriendRequestElements.Add(FriendRequestElementUI.Build(content, i));
        }

        for (var i = 0; i < FriendRowCount; i++)
        {
            popup.FriendElements.Add(FriendElementUI.Build(content, i));
        }

        popup.TxtEmpty = ShellWidgets.Localized(section, "Empty", new Vector2(400f, 120f), new Vector2(0f, 120f), "NO_FRIENDS_YET", 24f, FontWeight.Bold, MatchPalette.TilePoints);
        popup.TxtEmpty.Wrap = true;
        popup.BtnGamePlayerBack = ShellWidgets.LocalizedButton(section, "Back", new Vector2(220f, 70f), new Vector2(0f, -368f), ShellWidgets.Blue, "BACK");
        return (popup, element);
    }

    private static GameObject Title(GameObject list, string name, string key)
    {
        var title = Widgets.Placed(list, name, new Vector2(FriendRowLayout.Width, 34f), Vector2.Zero);
        var text = ShellWidgets.Localized(title, "Text", new Vector2(FriendRowLayout.Width - 20f, 34f), Vector2.Zero, key, 22f, FontWeight.ExtraBold, ShellWidgets.Violet);
        text.HorizontalAlignment = HorizontalAlignment.Left;
        return title;
    }
}
