/*
 * Drives the friends and duplicate-profile popups by clicking their buttons, with the game's
 * client on one side of a real server and ApiPlayer calls on the other. BuildPopups creates the
 * popup objects inside the client's runtime. The client learns of the other players' actions by
 * polling, so Poll follows each of them before the popups are checked. The social account source
 * is static, so the test that replaces it restores it in a finally block.
 */
using Quillfray.Engine.Services;
using Quillfray.Engine.UI;
using Quillfray.Game.App;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;
using Quillfray.Game.Social;
using Quillfray.Game.UI.Popups;

namespace Quillfray.EndToEnd.Tests;

/// <summary>The friends popups of the game's client against the real server, with the other players on the wire.</summary>
public sealed class FriendsPopupTests
{
    [Fact]
    public async Task A_request_from_the_result_panel_and_one_accepted_in_the_friends_popup_show_in_both_lists_after_the_next_poll()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var client = new HeadlessClient(server, new MemoryPreferences(), "e2e-popup-1");
        await client.Until(() => client.Session.IsLoggedIn, "the login");
        using var bruno = await ApiPlayer.LogInAsync(server, "e2e-popup-2");
        using var chloe = await ApiPlayer.LogInAsync(server, "e2e-popup-3");
        var me = client.Session.PlayerData.PlayerModel.Id;
        var popups = BuildPopups(client);

        // The result panel's add-friend button after a match against Bruno.
        using var account = new ServerPlayerAccount(client.Session);
        new AccountPeople(account).SendFriendRequest(bruno.UserId);
        await Poll(client);
        // The pending entry's own id, not a user id, is what friendResponse expects.
        var toBruno = Assert.Single((await bruno.PollAsync()).GetProperty("requestReceivedPending").EnumerateArray());
        await bruno.CallAsync("friendResponse", new { requestid = toBruno.GetProperty("id").GetInt32(), accepted = true });

        // Chloé's request, accepted from the popup's received row.
        await chloe.CallAsync("friendRequest", new { userid = me });
        // Brings Chloé's request to the client before the popup opens; Bruno's acceptance is also
        // on the server by now.
        await Poll(client);
        popups.Popups.ShowPopUp(PopupKind.FriendlyGame);
        // A frame runs after opening the popup and again after the click, so the popup has reacted
        // before its rows are read.
        client.Host.RunFrame();
        var friends = popups.Social.Friends;
        friends.BtnGamePlayer!.Click();
        client.Host.RunFrame();
        // Inactive rows stay in the list and may hold no request, so ActiveSelf is tested before
        // Request is read. Single also fails if the request is shown twice.
        var row = friends.FriendRequestElements.Single(r => r.GameObject.ActiveSelf && r.Request!.UserId == chloe.UserId);
        row.BtnAccept!.Click();
        // The row hides on the click itself; the server's acceptance is waited for separately
        // below.
        Assert.False(row.GameObject.ActiveSelf);
        await client.Until(() => client.Session.PlayerData.IsFriend(chloe.UserId), "the acceptance");

        await Poll(client);
        var listed = friends.FriendElements.Where(r => r.GameObject.ActiveSelf).Select(r => r.Friend!.Id).ToList();
        // The shown order is not checked: the ids are sorted, and Bruno's comes first because he
        // logged in before Chloé.
        Assert.Equal([bruno.UserId, chloe.UserId], listed.Order());
        Assert.DoesNotContain(friends.FriendRequestElements, r => r.GameObject.ActiveSelf);
        var chloeFriends = (await chloe.PollAsync()).GetProperty("onlineFriends").EnumerateArray().Select(f => f.GetProperty("id").GetInt32());
        Assert.Contains(me, chloeFriends);
    }

    [Fact]
    public async Task A_second_machine_with_the_same_social_account_is_offered_the_other_profile_and_keeps_it()
    {
        await using var server = await LoopbackServer.StartAsync();
        const string account = "1000000000000001";
        try
        {
            BackendClientActions.Social = new FixedAccount(new SocialAccount(account, "Alba Reyes", await ApiPlayer.SocialTokenAsync(server, account), []));
            int firstId;
            // The block disposes the first client before the second is created, since the game's
            // client is one per process.
            using (var first = new HeadlessClient(server, new MemoryPreferences(), "e2e-popup-dup-1"))
            {
                await first.Until(() => first.Session.IsLoggedIn, "the first login");
                firstId = first.Session.PlayerData.PlayerModel.Id;
            }

            BackendClientActions.Social = new FixedAccount(new SocialAccount(account, "Alba Reyes", await ApiPlayer.SocialTokenAsync(server, account), []));
            using var second = new HeadlessClient(server, new MemoryPreferences(), "e2e-popup-dup-2");
            var (popups, social) = BuildPopups(second);
            await second.Until(() => popups.IsShowing(PopupKind.DuplicateProfile), "the offer");
            second.Host.RunFrame();
            Assert.NotEqual(firstId, second.Session.PlayerData.PlayerModel.Id);   // nothing restored before the choice
            // Status polling is held back while the choice is open and allowed again once a
            // profile is settled, as the last assertion checks.
            Assert.False(second.Session.CanRequestPlayerStatus);

            // Picks the profile already tied to the social account, so the second machine must end
            // up with the first one's id.
            social.Duplicate.BtnOtherKeepProfile!.Click();
            await second.Until(() => !popups.IsShowing(PopupKind.DuplicateProfile), "the restore");
            Assert.Equal(firstId, second.Session.PlayerData.PlayerModel.Id);
            Assert.True(second.Session.CanRequestPlayerStatus);
        }
        finally
        {
            // Social is static and would otherwise hand this account to clients created by later
            // tests.
            BackendClientActions.Social = new NoSocialAccount();
        }
    }

    private sealed class FixedAccount(SocialAccount account) : ISocialAccountSource
    {
        public SocialAccount? CurrentAccount => account;
    }

    private static async Task Poll(HeadlessClient client)
    {
        // Recording starts before the poll is asked for, so its event cannot be missed;
        // FriendsChanged marks that the answer has been applied.
        var polls = client.Record(GameEvent.FriendsChanged);
        client.Session.PlayerData.GetPlayerStatusOnServer();
        await client.Until(() => polls.Count > 0, "a status poll");
    }

    /// <summary>
    /// Builds the popups under one root. Background0 is registered before the background that Build
    /// hands back, and a frame is run at the end so that callers get objects the runtime has
    /// already stepped once.
    /// </summary>
    private static (PopupController Popups, SocialPopups Social) BuildPopups(HeadlessClient client)
    {
        var root = client.Host.Runtime.CreateObject("PopUps");
        var popups = root.AddComponent<PopupController>();
        popups.PopUpCanvas = root.AddComponent<Canvas>();
        popups.AddBackground(root.CreateChild("Background0"));
        var social = SocialPopups.Build(root, popups, 0, 1, new SocialAccountPickerModel(), out var over);
        popups.AddBackground(over);
        client.Host.RunFrame();
        return (popups, social);
    }
}
