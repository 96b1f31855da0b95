/*
 * Drives the account picker, the friends list, the friendly-match request and the
 * duplicate-profile popup through their buttons and events, then checks what they show and which
 * endpoints get called. The constructor builds the popups on one controller over the game fixture;
 * a test shows a popup, runs a frame and reads the UI objects. Replies come from a dictionary of
 * endpoint name to JSON text, and a test that needs a request to fail leaves its endpoint out.
 * xUnit makes a new instance per test case, so this state starts fresh, while the static social
 * network and clipboard must be put back by the test that sets them.
 */
using System.Globalization;
using Quillfray.Backend.Contracts;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;
using Quillfray.Game.Player;
using Quillfray.Game.Social;
using Quillfray.Game.Tests.Backend;
using Quillfray.Game.UI.Popups;

namespace Quillfray.Game.Tests.UI;

/// <summary>The friends and social popups on a headless game with the backend client on a fake transport.</summary>
public sealed class SocialPopupsTests : IDisposable
{
    private readonly BackendFixture _game = new();
    private readonly SocialAccountPickerModel _picker = new();
    private readonly PopupController _popups;
    private readonly SocialPopups _social;
    /// <summary>
    /// Endpoint name to JSON reply, handed over at login. The presence test changes an entry after
    /// that and expects the next poll to see the new text.
    /// </summary>
    private readonly Dictionary<string, string> _answers = [];

    public SocialPopupsTests()
    {
        var root = _game.Host.Runtime.CreateObject("PopUps");
        var canvas = root.AddComponent<Canvas>();
        _popups = root.AddComponent<PopupController>();
        _popups.PopUpCanvas = canvas;
        // The 0 and 1 passed to Build line up with the order of the two AddBackground calls, so
        // keep this one before the one for the background that Build hands out.
        _popups.AddBackground(root.CreateChild("Background0"));
        _social = SocialPopups.Build(root, _popups, 0, 1, _picker, out var over);
        _popups.AddBackground(over);
        _game.Host.RunFrame();
    }

    public void Dispose() => _game.Dispose();

    private PlayerDataController Player => _game.Session.PlayerData;

    /// <summary>
    /// Joins the names of the active children in child order, so one string checks both the order
    /// and the visibility of rows; hidden rows drop out.
    /// </summary>
    private static string Names(GameObject list) =>
        string.Join(",", list.Children.Where(child => child.ActiveSelf).Select(child => child.Name));

    /// <summary>
    /// Logs in and then turns the regular server requests off, so that only calls a test causes
    /// reach the transport. The presence test needs the status polls and calls the fixture's own
    /// login instead.
    /// </summary>
    private async Task LogIn()
    {
        await _game.LogIn(_answers);
        _game.Session.DisableServerRequests(EventManager.EmptyParam);    // no status polls in the way
    }

    /// <summary>
    /// Follows the callback through two rounds: a tapped row answers with its account, closing
    /// answers with null, and both hide the popup.
    /// </summary>
    [Fact]
    public void The_picker_lists_the_offer_a_tapped_row_logs_in_with_that_account_and_close_calls_it_off()
    {
        var accounts = new[] { "Alba Reyes", "Bruno Keller", "Chloé Martin" }
            .Select((name, i) => new SocialAccountChoice("id-" + i, name, new Uri("http://127.0.0.1/p/" + i))).ToList();
        var answers = new List<SocialAccountChoice?>();

        _picker.Pick(accounts, answers.Add);
        _game.Host.RunFrame();
        Assert.True(_popups.IsShowing(PopupKind.SocialAccountPicker));
        Assert.True(_social.Picker.List!.GameObject.GetComponent<RectMask>() is { IsActiveAndEnabled: true }, "the list clips its rows");
        Assert.Equal(["Alba Reyes", "Bruno Keller", "Chloé Martin"], _social.Picker.Rows.Where(r => r.GameObject.ActiveSelf).Select(r => r.Name.Value));

        // Row 1 is Bruno, the second account offered. Assert.Single also proves that the callback
        // ran just once for the tap.
        _social.Picker.Rows[1].Button.Click();
        Assert.Equal(accounts[1], Assert.Single(answers));
        Assert.False(_popups.IsShowing(PopupKind.SocialAccountPicker));

        // The second round appends to the same list, so the final check sees Bruno from the first
        // round followed by the null from closing.
        _picker.Pick(accounts, answers.Add);
        _game.Host.RunFrame();
        _social.Picker.BtnClose!.Click();
        Assert.Equal([accounts[1], null], answers);
        Assert.False(_popups.IsShowing(PopupKind.SocialAccountPicker));
    }

    /// <summary>
    /// Feeds all four groups of the list before it is opened, then reads the order from the object
    /// names. Requests are numbered across their two sections, so the received one is Request2, and
    /// friends likewise run from Friend0 to Friend2 across online and offline.
    /// </summary>
    [Fact]
    public async Task The_game_friends_list_shows_sent_then_received_requests_then_online_then_offline_friends()
    {
        await LogIn();
        var friends = Player.FriendController;
        Player.PlayerModel.Friends.AddRange([
            new PlayerFriend { Id = 11, UserName = "Offline Olga", Xp = 3 },
            new PlayerFriend { Id = 12, UserName = "Online Omar", Xp = 5 },
            new PlayerFriend { Id = 13, UserName = "Unreported Uma", Xp = 1 },
        ]);
        friends.CheckForSentFriendRequestPending([new FriendRequest { Id = 1, UserId = 21, UserName = "Sent Sara" }, new FriendRequest { Id = 2, UserId = 22, UserName = "Sent Sam" }]);
        friends.CheckForReceivedFriendRequestPending([new FriendRequest { Id = 3, UserId = 23, UserName = "Received Rui" }]);
        // Presence is judged against server time, so the reports are built from the server clock.
        // Omar's is current, Olga's is five minutes old and counts as offline, and Uma has none,
        // which also counts as offline.
        var now = CommonFunctions.TimestampToDate(_game.Session.ServerClock.GetServerTime());
        friends.CheckOnlineFriends([new OnlineFriends { Id = 11, LastUpdate = now.AddMinutes(-5) }, new OnlineFriends { Id = 12, LastUpdate = now }]);

        _popups.ShowPopUp(PopupKind.FriendlyGame);
        _game.Host.RunFrame();
        var ui = _social.Friends;
        Assert.Equal(FriendsUI.FriendsSection.SelectOption, ui.Section);
        // The popup opens on the choice of section; the list is read only after this click has
        // switched to the game friends.
        ui.BtnGamePlayer!.Click();

        Assert.Equal("SentTitle,Request0,Request1,ReceivedTitle,Request2,OnlineTitle,Friend0,OfflineTitle,Friend1,Friend2", Names(ui.List!.Content!.GameObject));
        var requests = ui.FriendRequestElements;
        // Only a received request can be accepted, so the two sent ones keep the button hidden.
        Assert.Equal([false, false, true], requests.Take(3).Select(r => r.GOBtnAccept!.ActiveSelf));
        Assert.Equal("Received Rui", requests[2].TxtUsername!.Value);
        // Omar was added second but comes first, because online friends are listed ahead of the
        // others.
        var rows = ui.FriendElements;
        Assert.Equal(["Online Omar", "Offline Olga", "Unreported Uma"], rows.Take(3).Select(r => r.TxtUsername!.Value));
        Assert.Equal([true, false, false], rows.Take(3).Select(r => r.GOBtnPlay!.ActiveSelf));
        Assert.Equal([true, false, false], rows.Take(3).Select(r => r.ImgIsOnline!.ActiveSelf));
    }

    /// <summary>
    /// Changes the server's answer while the list is open and allows one polling interval for the
    /// row to follow, then closes the popup and checks that the number of status calls stands
    /// still.
    /// </summary>
    [Fact]
    public async Task A_friend_who_opens_the_game_shows_online_within_a_presence_poll_while_the_list_shows_and_polls_stop_when_it_closes()
    {
        // An empty reply reports nobody online, which gives the first check its offline row.
        _answers["getPlayerStatus"] = "{}";
        await _game.LogIn(_answers);
        await _game.Advance(ServerController.FirstStatusPollSeconds + 0.2); // the login's first poll; the next comes 30 s on
        Player.PlayerModel.Friends.Add(new PlayerFriend { Id = 12, UserName = "Omar" });
        _popups.ShowPopUp(PopupKind.FriendlyGame);
        _game.Host.RunFrame();
        _social.Friends.BtnGamePlayer!.Click();
        // Lets the requests started by opening the list finish with the empty reply, so the online
        // mark can only come from a later poll.
        await _game.UntilIdle();
        Assert.False(_social.Friends.FriendElements[0].ImgIsOnline!.ActiveSelf);

        var now = CommonFunctions.TimestampToDate(_game.Session.ServerClock.GetServerTime());
        _answers["getPlayerStatus"] = $$"""{"onlineFriends":[{"id":12,"lastupdate":"{{WireDate.ToText(now)}}"}]}""";
        // The extra 0.2 s carries the clock just past the interval, so one poll is due and has
        // time to be answered.
        await _game.Advance(FriendsUI.PresencePollSeconds + 0.2);
        Assert.True(_social.Friends.FriendElements[0].ImgIsOnline!.ActiveSelf, "the friend shows online after one presence poll");

        _popups.HidePopUp(PopupKind.FriendlyGame);
        await _game.UntilIdle();
        // Counted after the client is idle, so a poll already under way when the popup closed is
        // in the starting number. Three more intervals would raise it if polling went on.
        var polls = StatusPolls();
        await _game.Advance(FriendsUI.PresencePollSeconds * 3);
        Assert.Equal(polls, StatusPolls()); // the home screen's own poll is 30 s apart
    }

    /// <summary>
    /// A running total since the fixture started, so only the difference between two readings means
    /// anything.
    /// </summary>
    private int StatusPolls() => _game.Transport.Endpoints.Count(endpoint => endpoint == "getPlayerStatus");

    /// <summary>
    /// No reply is set for removeFriend, so the removal fails. The row must vanish on the click,
    /// before any answer, and return once the failure is known and the list is refreshed.
    /// </summary>
    [Fact]
    public async Task Remove_hides_the_row_at_once_and_a_refused_removal_brings_the_friend_back_on_the_next_refresh()
    {
        await LogIn();
        Player.PlayerModel.Friends.Add(new PlayerFriend { Id = 11, UserName = "Olga" });
        _popups.ShowPopUp(PopupKind.FriendlyGame);
        _game.Host.RunFrame();
        _social.Friends.BtnGamePlayer!.Click();
        var row = _social.Friends.FriendElements[0];
        _game.Host.RunFrame();

        row.BtnRemove!.Click();
        Assert.False(row.GameObject.ActiveSelf);
        // The click only starts the request, so wait until it has been sent before letting time
        // pass for its attempts.
        await _game.Until(() => _game.Transport.Endpoints.Contains("removeFriend"), "the removal");
        await _game.Advance(20);                                           // its three attempts fail: no answer

        // The event stands for the next refresh. The row object held since before the removal is
        // expected to show Olga again.
        EventManager.TriggerEvent(GameEvent.FriendsChanged);
        Assert.True(row.GameObject.ActiveSelf);
        Assert.Equal("Olga", row.TxtUsername!.Value);
    }

    /// <summary>
    /// Splits the login into its two halves: the click asks for it and leaves the section alone,
    /// and the completion event then opens the social friends.
    /// </summary>
    [Fact]
    public async Task The_social_friends_button_logs_in_first_when_nobody_is_logged_in()
    {
        await LogIn();
        var social = new RecordingSocialNetwork();
        SocialNetwork.Current = social;
        try
        {
            _popups.ShowPopUp(PopupKind.FriendlyGame);
            _game.Host.RunFrame();
            _social.Friends.SocialFriendsButton!.Click();
            Assert.Equal(FriendsUI.FriendsSection.SelectOption, _social.Friends.Section);
            Assert.Equal(1, social.Logins);

            // Set before the event, because the popup's handler must find the player logged in
            // when it runs.
            social.IsLoggedIn = true;
            EventManager.TriggerEvent(GameEvent.SocialLogInComplete);
            Assert.Equal(FriendsUI.FriendsSection.SocialFriends, _social.Friends.Section);
        }
        finally
        {
            // The network is static and outlives this instance, so it is reset even when an
            // assertion fails; otherwise later tests would meet the recorder.
            SocialNetwork.Current = new NoSocialNetwork();
        }
    }

    /// <summary>
    /// ES has a flag image, so the code text stays hidden; KLINGON has none, so the code itself is
    /// shown. One of the two is visible in each case.
    /// </summary>
    [Theory]
    [InlineData("ES", true)]
    [InlineData("KLINGON", false)]
    public async Task The_invited_friend_sees_the_name_the_flag_or_the_code_and_accept_hides_every_popup(string language, bool flag)
    {
        _answers["setFriendlyMatchRequest"] = """{"result":"ok"}""";
        await LogIn();
        // Opened before the request arrives, so that accepting has a second popup to hide besides
        // the request's own.
        _popups.ShowPopUp(PopupKind.FriendlyGame);
        // Expiry is in server time, 30 seconds ahead, so the request is still open when it is
        // accepted.
        var expires = CommonFunctions.TimestampToDate(_game.Session.ServerClock.GetServerTime() + 30);

        _game.Session.MatchController.OnReceivedFriendlyMatch(new FriendlyMatchResponse { Id = 7, UserName = "Alba", ExpiresAt = expires, Language = language });
        _game.Host.RunFrame();

        var request = _social.Request;
        Assert.True(_popups.IsShowing(PopupKind.FriendlyGameRequest));
        Assert.StartsWith("Alba ", request.TxtMessage!.DisplayText, StringComparison.Ordinal);
        Assert.True(request.BtnAccept!.GameObject.ActiveSelf);
        Assert.Equal(flag, request.ImgFlag!.GameObject.ActiveSelf);
        Assert.Equal(!flag, request.TxtLanguageCode!.GameObject.ActiveSelf);
        if (!flag)
        {
            Assert.Equal("KLINGON", request.TxtLanguageCode.Value);
        }

        request.BtnAccept.Click();
        Assert.False(_popups.IsShowing(PopupKind.FriendlyGameRequest));
        Assert.False(_popups.IsShowing(PopupKind.FriendlyGame));
        // The popups close on the click itself, while the answer goes out on its own, so it has to
        // be waited for.
        await _game.Until(() => _game.Transport.Endpoints.Contains("setFriendlyMatchRequest"), "the answer");
    }

    /// <summary>
    /// The request lasts 2 seconds of server time: after 1.5 s the popup must still show, and after
    /// 3 s in all it must be gone without a click.
    /// </summary>
    [Fact]
    public async Task A_request_popup_closes_by_itself_when_the_request_expires()
    {
        _answers["getFriendlyMatchRequest"] = """{"status":0}""";
        await LogIn();
        var expires = CommonFunctions.TimestampToDate(_game.Session.ServerClock.GetServerTime() + 2);
        _game.Session.MatchController.OnReceivedFriendlyMatch(new FriendlyMatchResponse { Id = 7, UserName = "Alba", ExpiresAt = expires, Language = "FR" });
        _game.Host.RunFrame();
        Assert.True(_popups.IsShowing(PopupKind.FriendlyGameRequest));

        await _game.Advance(1.5);
        Assert.True(_popups.IsShowing(PopupKind.FriendlyGameRequest));
        await _game.Advance(1.5);
        Assert.False(_popups.IsShowing(PopupKind.FriendlyGameRequest));
    }

    /// <summary>
    /// Goes through one duplicate with two choices: keeping the other profile fails for want of a
    /// reply, which must leave the popup open and usable, and keeping the current one then succeeds
    /// and closes it.
    /// </summary>
    [Fact]
    public async Task A_duplicate_is_offered_not_restored_a_failed_choice_can_be_made_again_and_the_solved_one_closes()
    {
        await LogIn();
        // Given as UTC so that the popup's conversion to local time can be compared on a machine
        // in another time zone.
        var created = new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        _game.Session.RestoreProfileController.OnDuplicateFound(new DuplicatedProfile { Id = 9, UserName = "Other Alba", Elo = 1234, Level = 7, CreatedAt = created });
        _game.Host.RunFrame();

        var ui = _social.Duplicate;
        Assert.True(_popups.IsShowing(PopupKind.DuplicateProfile));
        Assert.Equal("Other Alba", ui.Other!.TxtUsername.Value);
        Assert.EndsWith(" 1", ui.Current!.TxtLevel.Value, StringComparison.Ordinal);           // levels, not ratings
        Assert.EndsWith(" 7", ui.Other.TxtLevel.Value, StringComparison.Ordinal);
        Assert.Equal(created.ToLocalTime().ToString(CultureInfo.CurrentCulture), ui.Other.TxtCreationDate.Value);
        // Waits out anything the find may have started, so the missing restoreProfile call shows
        // that the profile was only offered.
        await _game.UntilIdle();
        Assert.DoesNotContain("restoreProfile", _game.Transport.Endpoints);

        ui.BtnOtherKeepProfile!.Click();                                   // no answer: the restore fails
        // While one choice is being sent the other button is locked, so two answers cannot be
        // under way together.
        Assert.False(ui.BtnCurrentKeepProfile!.Interactable);
        await _game.Until(() => !ui.IsWaiting, "the failed restore");
        Assert.True(_popups.IsShowing(PopupKind.DuplicateProfile));

        _answers["discardProfile"] = "{}";
        // Hands the transport the answers again with discardProfile added, before the click that
        // needs it.
        _game.Transport.Answer(_answers);
        ui.BtnCurrentKeepProfile.Click();
        await _game.Until(() => !_popups.IsShowing(PopupKind.DuplicateProfile), "the discard");
        // Looks only at the two profile calls, so other requests in between do not matter; the
        // discard must come after the failed restore.
        Assert.Equal("discardProfile", _game.Transport.Endpoints.Last(e => e is "restoreProfile" or "discardProfile"));
    }

    /// <summary>
    /// Clicks share with a recording clipboard and then with none. The count staying at one shows
    /// that the second click copied nothing.
    /// </summary>
    [Fact]
    public async Task Share_copies_the_invitation_and_says_so_and_without_a_clipboard_says_it_is_not_there_yet()
    {
        await LogIn();
        var clipboard = new RecordingClipboard();
        _popups.ShowPopUp(PopupKind.FriendlyGame);
        _game.Host.RunFrame();
        try
        {
            Quillfray.Game.UI.Clipboard.Current = clipboard;
            _social.Friends.BtnShareWithFriends!.Click();
            Assert.Equal(Player.FriendController.InvitationText(), Assert.Single(clipboard.Texts));
            Assert.True(_social.Friends.TxtShareNote!.GameObject.ActiveSelf);

            Quillfray.Game.UI.Clipboard.Current = null;
            _social.Friends.BtnShareWithFriends.Click();
            Assert.Single(clipboard.Texts);
        }
        finally
        {
            // The clipboard is static, so it is cleared even after a failed assertion to keep the
            // recorder out of other tests.
            Quillfray.Game.UI.Clipboard.Current = null;
        }
    }

    [Fact]
    public async Task The_random_opponent_is_a_casual_match_from_the_waiting_room()
    {
        await LogIn();
        // Recording has to begin before the click, because the event is raised during it.
        var joins = _game.Record(GameEvent.WaitingForJoin);
        _popups.ShowPopUp(PopupKind.FriendlyGame);
        _game.Host.RunFrame();

        _social.Friends.BtnRandomPlayer!.Click();

        Assert.Single(joins);
        Assert.False(_game.Session.MatchController.IsCompetitive);
        Assert.False(_popups.IsShowing(PopupKind.FriendlyGame));
    }

    /// <summary>
    /// Keeps each copied text in order, so a test can check both the content and the number of
    /// copies.
    /// </summary>
    private sealed class RecordingClipboard : Quillfray.Game.UI.IClipboard
    {
        public List<string> Texts { get; } = [];

        public void SetText(string text) => Texts.Add(text);
    }

    /// <summary>
    /// Counts login requests without completing them: LogIn neither sets IsLoggedIn nor raises an
    /// event, so the test decides when the login is done.
    /// </summary>
    private sealed class RecordingSocialNetwork : ISocialNetwork
    {
        public bool IsConfigured => true;

        public bool IsLoggedIn { get; set; }

        public int Logins { get; private set; }

        public void LogIn(bool downloadAvatar) => Logins++;

        public void OnSocialLogOut()
        {
        }
    }
}
