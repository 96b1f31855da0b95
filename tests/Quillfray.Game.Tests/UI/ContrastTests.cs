/*
 * Tests that the game's texts stand out enough from what is drawn behind them, across palettes,
 * text sizes and window shapes. One test pins the ratio formula to known values; the others run
 * the shell on a headless host, bring it to a given state and hand the current draw list to
 * ContrastAudit. The long test also passes each frame to WindowAudit and carries one running shell
 * from connecting to home, so each step relies on the state the step before it left. Display
 * settings go into the preferences before the fixture is built, because screens take their palette
 * and text size from there while being built.
 */
using System.Numerics;
using Quillfray.Engine.Services;
using Quillfray.Engine.UI;
using Quillfray.Game.App;
using Quillfray.Game.Match;
using Quillfray.Game.Player;
using Quillfray.Game.Tests.App;
using Quillfray.Game.UI.Popups;

namespace Quillfray.Game.Tests.UI;

/// <summary>
/// ContrastAudit leaves out texts that are covered, lie on a picture or belong to a disabled
/// button, and it cannot report a text that is not drawn. An empty failure list alone therefore
/// does not prove that a passing text was seen, which is why the tests also assert that it is
/// showing.
/// </summary>
public sealed class ContrastTests
{
    /// <summary>
    /// Black on white gives (1 + 0.05) / (0 + 0.05) = 21, and two equal colours give 1, the two
    /// ends of the scale. The last argument rounds both sides to one decimal, so 4.54 is compared
    /// as 4.5.
    /// </summary>
    [Theory]
    [InlineData("000000", "FFFFFF", 21f)]
    [InlineData("FFFFFF", "FFFFFF", 1f)]
    [InlineData("767676", "FFFFFF", 4.54f)] // the lightest grey that passes on white
    [InlineData("1F2937", "FFF7E6", 13.8f)] // a tile's letter on its cream
    public void The_ratio_is_the_one_of_the_contrast_guidelines(string ink, string back, float ratio) =>
        Assert.Equal(ratio, ContrastAudit.Ratio(Engine.UI.Color.FromHex("#" + ink), Engine.UI.Color.FromHex("#" + back)), 1);

    /// <summary>
    /// A new player's whole road, screen by screen, and the popups of home, each measured once it has settled, in a
    /// window of <paramref name="width"/> × <paramref name="height"/> pixels (portrait or landscape) at a text size:
    /// every text can be read, and nothing reaches past the window's edge. With them the passing states: the refused
    /// name, the match's bubbles, the lines of a result the server has not answered, the result's leave notice and
    /// level-up, the copied invitation and the empty friends list.
    /// </summary>
    [Theory]
    [InlineData(DisplayPalette.Standard, 540, 960, 100)]
    [InlineData(DisplayPalette.HighContrast, 540, 960, 100)]
    [InlineData(DisplayPalette.ColourBlind, 540, 960, 100)]
    [InlineData(DisplayPalette.Standard, 1280, 800, 100)]
    [InlineData(DisplayPalette.HighContrast, 1280, 800, 150)]
    [InlineData(DisplayPalette.ColourBlind, 1920, 1080, 100)]
    [InlineData(DisplayPalette.Standard, 1920, 1080, 150)]
    [InlineData(DisplayPalette.Standard, 1070, 800, 150)] // just past 4:3: the narrowest landscape
    public void Every_text_of_every_screen_meets_the_contrast_it_needs_and_stays_in_the_window(DisplayPalette palette, int width, int height, int textSize)
    {
        var preferences = new MemoryPreferences();
        new DisplaySettings { Palette = palette, TextSize = textSize }.Save(preferences);
        using var fixture = new ShellFixture(autoplay: true, preferences: preferences);
        fixture.Host.Runtime.CanvasSize = CanvasShape.For(new Vector2(width, height));
        var shell = fixture.RunToMain();
        // Failures are gathered over the whole road and asserted once at the end, so one run
        // reports every moment that falls short. Each entry starts with its moment, and the
        // ordinal sort keeps the report's order independent of the machine's culture.
        var failures = new SortedSet<string>(StringComparer.Ordinal);
        void Measure(string moment)
        {
            var frame = fixture.Host.Runtime.DrawList;
            failures.UnionWith(ContrastAudit.Failures(frame).Select(failure => moment + ": " + failure));
            failures.UnionWith(WindowAudit.Outside(frame).Select(outside => moment + ": outside the window: " + outside));
        }

        // Waits for a state the shell reaches while the host runs, then lets 0.8 more pass so that
        // opening animations have settled before measuring. A state that never comes fails at
        // once, since the later moments build on it.
        void Audit(string moment, Func<bool> reached)
        {
            Assert.True(fixture.Host.RunUntil(reached, 120), moment + " never came");
            fixture.Host.Step(0.8);
            Measure(moment);
        }

        // A passing state, measured while its text shows (a bubble lasts a second).
        void AuditNow(string moment, Engine.UI.Text text, Action show)
        {
            show();
            fixture.Host.Step(0.4);
            // Guards against an empty pass: the audit skips texts drawn at a tiny scale and knows
            // nothing of absent ones, so the awaited text must be in the frame at more than half
            // its size.
            Assert.Contains(fixture.Host.Runtime.DrawList.Commands.ToArray(), command => command.Source == text && command.Scale > 0.5f);
            Measure(moment);
        }

        Audit("connect", () => fixture.IsShown(ScreenKind.Connect));
        AuditNow("connect, name refused", shell.Connect.TxtRefused!, () =>
        {
            // The name input is opened first, then the refusal is switched on directly, so no name
            // has to be sent and refused.
            shell.Connect.ShowInputName();
            shell.Connect.TxtRefused!.GameObject.SetActive(true);
        });
        Audit("tutorial", () => shell.Tutorial.IsShown);
        Audit("waiting room", () => fixture.IsShown(ScreenKind.WaitingRoom));
        Audit("match", () => shell.Match.Flow.IsPlaying);
        AuditNow("match, repeated", shell.Match.WordsPanel.TxtRepeated!, () => shell.Match.WordsPanel.ActivateBubbleAnimation(repeated: true));
        AuditNow("match, taken", shell.Match.WordsPanel.TxtTaken!, () => shell.Match.WordsPanel.ActivateBubbleAnimation(repeated: false));
        Audit("near end", () => shell.Match.Board.IsNearToEnd);
        // The pattern also treats a panel that is still null as not reached, so polling can begin
        // before the panel exists.
        Audit("result", () => shell.Gameplay.GOEndGamePanel is { ActiveSelf: true });
        // Only the account's state is set here; the line has to appear by itself in response,
        // which the check in AuditNow confirms.
        AuditNow("result, waiting for the server", shell.Gameplay.PendingResultLine!.GameObject.GetComponent<Engine.UI.Text>()!, () => fixture.Account.PendingResult = PendingResult.Waiting);
        var changes = shell.Gameplay.GOEndGamePanel!.Find(nameof(Game.UI.ResultChanges))!;
        var notice = changes.Find("Notice")!;
        // Inactive children are included so that the text is found while its notice is still
        // switched off.
        var noticeText = notice.GetComponentInChildren<Engine.UI.Text>(includeInactive: true)!;
        AuditNow("result, the opponent left", noticeText, () =>
        {
            noticeText.Value = Game.Localisation.Language.GetText("OPPONENT_LEFT_MATCH");
            notice.SetActive(true);
        });
        var levelUp = changes.Find("Changes/LevelUp")!;
        AuditNow("result, level up", levelUp.GetComponentInChildren<Engine.UI.Text>(includeInactive: true)!, () => levelUp.SetActive(true));
        // Cleared so that the waiting line does not carry over into the plain home measurement;
        // the NotStored state below is cleared before the popups for the same reason.
        fixture.Account.PendingResult = PendingResult.None;
        Audit("home", () => shell.Watcher.Summary is not null);
        AuditNow("home, result not stored", shell.Home.PendingResultLine!.GameObject.GetComponent<Engine.UI.Text>()!, () => fixture.Account.PendingResult = PendingResult.NotStored);
        fixture.Account.PendingResult = PendingResult.None;
        foreach (var popup in new[] { PopupKind.Settings, PopupKind.Languages, PopupKind.FriendlyGame })
        {
            shell.Popups.ShowPopUp(popup);
            Audit(popup.ToString(), () => shell.Popups.IsShowing(popup));
            if (popup == PopupKind.FriendlyGame)
            {
                var friends = shell.Social!.Friends;
                AuditNow("friends, invitation copied", friends.TxtShareNote!, () => friends.TxtShareNote!.GameObject.SetActive(true));
                AuditNow("friends, none yet", friends.TxtEmpty!, () => friends.EnableSection(FriendsUI.FriendsSection.GameFriends));
            }

            // Each popup is closed before the next opens, as one left open could cover texts and
            // so take them out of the next measurement.
            shell.Popups.HidePopUp(popup);
        }

        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }

    /// <summary>The result of a match against another player, with the Rematch button counting down and the opponent's ask.</summary>
    [Theory]
    [InlineData(DisplayPalette.Standard, 100)]
    [InlineData(DisplayPalette.Standard, 150)]
    [InlineData(DisplayPalette.HighContrast, 150)]
    [InlineData(DisplayPalette.ColourBlind, 100)]
    public void The_rematch_texts_of_a_result_meet_the_contrast_they_need(DisplayPalette palette, int textSize)
    {
        // The fixture and the opponent's script share this transport, so what the script delivers
        // arrives in the shell's own room client.
        var rooms = new Online.ScriptedRoomTransport();
        using var fixture = new ShellFixture(
            preferences: PreferencesOf(palette, textSize), setUp: account => account.Player = account.Player with { UserName = "Ada" }, rooms: rooms);
        var shell = fixture.RunToMain();
        shell.Waiting.IsInternetConnection = () => true;
        // Both conditions must hold before the opponent joins: home is on screen and the room
        // client is connected to receive the script's messages.
        Assert.True(fixture.Host.RunUntil(() => fixture.IsShown(ScreenKind.Home) && shell.RoomClient!.IsConnected(), 10), "home and the room service");
        var bob = new HumanMatchScript(fixture, rooms);
        bob.JoinAndPlay(5);
        bob.Deliver(Quillfray.Game.Online.RoomMessageKind.Rematch, doubleValue: 5);
        fixture.Host.Step(0.8);

        // Shows that the opponent's ask reached the view; without it the audit could pass on a
        // result screen that never displayed the ask.
        Assert.NotEmpty(shell.RematchView!.BubbleText);
        var failures = ContrastAudit.Failures(fixture.Host.Runtime.DrawList);
        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }

    private static MemoryPreferences PreferencesOf(DisplayPalette palette, int textSize)
    {
        var preferences = new MemoryPreferences();
        new DisplaySettings { Palette = palette, TextSize = textSize }.Save(preferences);
        return preferences;
    }
}
