using System.Globalization;
using System.Numerics;
using Quillfray.Backend.Contracts;
using Quillfray.Engine.Core;
using Quillfray.Engine.Services;
using Quillfray.Engine.UI;
using Quillfray.Game.Audio;
using Quillfray.Game.Backend;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;
using Quillfray.Game.Online;

namespace Quillfray.Game.UI;

/// <summary>Sizes shared by the rows and titles of the friends list.</summary>
internal static class FriendRowLayout
{
    public const float Width = 436f;
    public const float Height = 72f;
    public static readonly Color Face = Color.FromHex("#EDE3CF");
    public static readonly Color Decline = Color.FromHex("#EF4444");

    /// <summary>The row's pill with the round avatar, the name and a second line.</summary>
    public static (GameObject Row, AvatarView Avatar, Text Name, Text Line) Build(GameObject list, string name)
    {
        var row = Widgets.Placed(list, name, new Vector2(Width, Height), Vector2.Zero);
        var face = Widgets.Shape(row, Face, ImageShape.RoundedRect, Height / 2f);
        face.BottomEdgeHeight = 5f;
        face.BottomEdgeColor = Color.FromHex("#D6C8AE");
        var avatar = AvatarView.Build(row, "Avatar", 56f, new Vector2((-Width / 2f) + 38f, 2f), ShellWidgets.Blue);
        var text = ScreenWidgets.PlacedLabel(row, "Username", new Vector2(190f, 32f), new Vector2(-45f, 12f), 24f, FontWeight.ExtraBold, ShellWidgets.Ink);
        text.HorizontalAlignment = HorizontalAlignment.Left;
        text.MinFontSize = 14f;
        var line = ScreenWidgets.PlacedLabel(row, "Line", new Vector2(190f, 24f), new Vector2(-45f, -16f), 17f, FontWeight.Bold, MatchPalette.TilePoints);
        line.HorizontalAlignment = HorizontalAlignment.Left;
        line.MinFontSize = 12f;
        return (row, avatar, text, line);
    }

    /// <summary>A small round button with a cross (remove, decline).</summary>
    public static Button RoundCross(GameObject row, string name, Vector2 position)
    {
        var holder = Widgets.Placed(row, name, new Vector2(46f, 46f), position);
        var face = Widgets.Shape(holder, Decline, ImageShape.Circle);
        face.RaycastTarget = true;
        face.ShadowColor = MatchPalette.TileShadow;
        ShellWidgets.Cross(holder, Color.White, 22f, 6f);

        var button = holder.AddComponent<Button>();
        button.TargetGraphic = face;
        return button;
    }

    /// <summary>"Level N" for a friend's level.</summary>
    public static string LevelText(int xp) => Language.GetText("LEVEL") + " " + xp.ToString(CultureInfo.CurrentCulture);
}

/// <summary>
/// One friend in the friends list: round avatar (the social-network picture when there is one, otherwise a drawn
/// face), name, level and the online marker; a friend active in the last minute has a play button that sends a
/// friendly-match request. Game friends have a remove button (no confirmation; the row hides at once).
/// </summary>
public sealed class FriendElementUI : Behaviour
{
    public Text? TxtUsername { get; set; }

    public Text? TxtPlayerLevel { get; set; }

    public GameObject? GOBtnPlay { get; set; }

    public Button? BtnPlay { get; set; }

    public Button? BtnRemove { get; set; }

    public GameObject? ImgIsOnline { get; set; }

    public AvatarView? AvatarPlayer { get; set; }

    /// <summary>The friend shown.</summary>
    public PlayerFriend? Friend { get; private set; }

    /// <summary>True when the row shows a social-network friend.</summary>
    public bool IsSocialFriend { get; private set; }

    /// <summary>Shows a game friend.</summary>
    public void SetFriend(PlayerFriend f, bool isOnline) => Show(f, isOnline, social: false, avatar: null);

    /// <summary>Shows a social-network friend with <paramref name="avatar"/> (a drawn face when there is none).</summary>
    public void SetSocialFriend(PlayerFriend f, bool isOnline, TextureHandle? avatar) => Show(f, isOnline, social: true, avatar);

    /// <summary>Invites the friend to a friendly match; the request popup follows.</summary>
    public void ActionOnPlay()
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        if (Friend is { } friend)
        {
            FriendlyGameRequestController.Instance?.RequestMatch(friend.Id, friend.UserName);
        }
    }

    /// <summary>Ends the friendship: the row hides at once; a failure brings the friend back with the next refresh.</summary>
    public void ActionOnRemove()
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        Hide();
        if (Friend is { } friend)
        {
            ServerController.Current?.PlayerData.FriendController.RemoveFriend(friend.Id);
        }
    }

    public void Hide() => GameObject.SetActive(false);

    public void SetSibling(int index) => GameObject.SetSiblingIndex(index);

    /// <inheritdoc/>
    protected override void Start()
    {
        BtnPlay?.OnClick.AddListener(ActionOnPlay);
        BtnRemove?.OnClick.AddListener(ActionOnRemove);
    }

    private void Show(PlayerFriend f, bool isOnline, bool social, TextureHandle? avatar)
    {
        ArgumentNullException.ThrowIfNull(f);
        Friend = f;
        IsSocialFriend = social;
        var name = f.UserName ?? string.Empty;
        if (TxtUsername is not null)
        {
            TxtUsername.Value = name;
        }

        if (TxtPlayerLevel is not null)
        {
            TxtPlayerLevel.Value = FriendRowLayout.LevelText(f.Xp);
        }

        ImgIsOnline?.SetActive(isOnline);
        GOBtnPlay?.SetActive(isOnline);
        BtnRemove?.GameObject.SetActive(!social);
        AvatarPlayer?.SetName(name);
        AvatarPlayer?.Show(avatar is { IsValid: true } picture ? picture : AvatarFace.For(name, f.Id));
        GameObject.SetActive(true);
    }

    /// <summary>Builds a friend row in <paramref name="list"/>.</summary>
    internal static FriendElementUI Build(GameObject list, int index)
    {
        var (row, avatar, name, level) = FriendRowLayout.Build(list, "Friend" + index);
        var ui = row.AddComponent<FriendElementUI>();
        ui.AvatarPlayer = avatar;
        ui.TxtUsername = name;
        ui.TxtPlayerLevel = level;
        var marker = Widgets.Placed(avatar.GameObject, "Online", new Vector2(18f, 18f), new Vector2(20f, -20f));
        var dot = Widgets.Shape(marker, ShellWidgets.PlayGreen, ImageShape.Circle);
        dot.OutlineColor = Color.White;
        dot.OutlineWidth = 3f;
        ui.ImgIsOnline = marker;
        var (play, caption) = ScreenWidgets.CandyButton(row, "Play", new Vector2(100f, 50f), new Vector2(112f, 2f), ShellWidgets.PlayGreen);
        caption.FontSize = 22f;
        caption.MinFontSize = 13f;
        LocalizedText.Bind(caption, "PLAY");
        ui.BtnPlay = play;
        ui.GOBtnPlay = play.GameObject;
        ui.BtnRemove = FriendRowLayout.RoundCross(row, "Remove", new Vector2(188f, 2f));
        row.SetActive(false);
        return ui;
    }
}

/// <summary>
/// One friend request in the friends list. A received one offers accept and decline; a sent one says it is pending
/// and offers decline (withdraw). Either answer hides the row at once.
/// </summary>
public sealed class FriendRequestElementUI : Behaviour
{
    public Text? TxtUsername { get; set; }

    public Text? TxtPendingLabel { get; set; }

    public GameObject? GOBtnAccept { get; set; }

    public Button? BtnAccept { get; set; }

    public Button? BtnDecline { get; set; }

    public AvatarView? Avatar { get; set; }

    /// <summary>The request shown.</summary>
    public FriendRequest? Request { get; private set; }

    /// <summary>True when the request was sent by this player.</summary>
    public bool IsSentRequest { get; private set; }

    /// <summary>Shows <paramref name="r"/>, sent by this player when <paramref name="isSent"/>.</summary>
    public void SetRequest(bool isSent, FriendRequest r)
    {
        ArgumentNullException.ThrowIfNull(r);
        IsSentRequest = isSent;
        Request = r;
        var name = r.UserName ?? string.Empty;
        if (TxtUsername is not null)
        {
            TxtUsername.Value = name;
        }

        if (TxtPendingLabel is not null)
        {
            TxtPendingLabel.Value = isSent ? Language.GetText("FRIEND_PENDING") : FriendRowLayout.LevelText(r.Xp);
        }

        GOBtnAccept?.SetActive(!isSent);
        Avatar?.SetName(name);
        Avatar?.Show(AvatarFace.For(name, r.UserId));
        GameObject.SetActive(true);
    }

    public void ActionAccept() => Answer(true);

    public void ActionDecline() => Answer(false);

    public void Hide() => GameObject.SetActive(false);

    public void SetSibling(int index) => GameObject.SetSiblingIndex(index);

    /// <inheritdoc/>
    protected override void Start()
    {
        BtnAccept?.OnClick.AddListener(ActionAccept);
        BtnDecline?.OnClick.AddListener(ActionDecline);
    }

    private void Answer(bool accepted)
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        Hide();
        if (Request is { } request)
        {
            ServerController.Current?.PlayerData.FriendController.SetFriendRequest(request.Id, accepted);
        }
    }

    /// <summary>Builds a request row in <paramref name="list"/>.</summary>
    internal static FriendRequestElementUI Build(GameObject list, int index)
    {
        var (row, avatar, name, pending) = FriendRowLayout.Build(list, "Request" + index);
        var ui = row.AddComponent<FriendRequestElementUI>();
        ui.Avatar = avatar;
        ui.TxtUsername = name;
        ui.TxtPendingLabel = pending;
        var accept = Widgets.Placed(row, "Accept", new Vector2(46f, 46f), new Vector2(132f, 2f));
        var face = Widgets.Shape(accept, ShellWidgets.PlayGreen, ImageShape.Circle);
        face.RaycastTarget = true;
        face.ShadowColor = MatchPalette.TileShadow;
        ShellWidgets.Check(accept, Color.White, 24f);
        ui.BtnAccept = accept.AddComponent<Button>();
        ui.BtnAccept.TargetGraphic = face;
        ui.GOBtnAccept = accept;
        ui.BtnDecline = FriendRowLayout.RoundCross(row, "Decline", new Vector2(188f, 2f));
        row.SetActive(false);
        return ui;
    }
}
