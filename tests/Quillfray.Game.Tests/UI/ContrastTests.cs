using System.Numerics;
using Quillfray.Engine.Services;
using Quillfray.Engine.UI;
using Quillfray.Game.App;
using Quillfray.Game.Match;
using Quillfray.Game.Player;
using Quillfray.Game.Tests.App;
using Quillfray.Game.UI.Popups;

namespace Quillfray.Game.Tests.UI;

public sealed class ContrastTests
{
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
    /// every text can be read, and nothing reaches past the window's edge.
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
        var failures = new SortedSet<string>(StringComparer.Ordinal);
        void Audit(string moment, Func<bool> reached)
        {
            Assert.True(fixture.Host.RunUntil(reached, 120), moment + " never came");
            fixture.Host.Step(0.8);
            var frame = fixture.Host.Runtime.DrawList;
            failures.UnionWith(ContrastAudit.Failures(frame).Select(failure => moment + ": " + failure));
            failures.UnionWith(WindowAudit.Outside(frame).Select(outside => moment + ": outside the window: " + outside));
        }

        Audit("connect", () => fixture.IsShown(ScreenKind.Connect));
        Audit("tutorial", () => shell.Tutorial.IsShown);
        Audit("waiting room", () => fixture.IsShown(ScreenKind.WaitingRoom));
        Audit("match", () => shell.Match.Flow.IsPlaying);
        Audit("near end", () => shell.Match.Board.IsNearToEnd);
        Audit("result", () => shell.Gameplay.GOEndGamePanel is { ActiveSelf: true });
        Audit("home", () => shell.Watcher.Summary is not null);
        foreach (var popup in new[] { PopupKind.Settings, PopupKind.Languages, PopupKind.FriendlyGame })
        {
            shell.Popups.ShowPopUp(popup);
            Audit(popup.ToString(), () => shell.Popups.IsShowing(popup));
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
        var rooms = new Online.ScriptedRoomTransport();
        using var fixture = new ShellFixture(
            preferences: PreferencesOf(palette, textSize), setUp: account => account.Player = account.Player with { UserName = "Ada" }, rooms: rooms);
        var shell = fixture.RunToMain();
        shell.Waiting.IsInternetConnection = () => true;
        Assert.True(fixture.Host.RunUntil(() => fixture.IsShown(ScreenKind.Home) && shell.RoomClient!.IsConnected(), 10), "home and the room service");
        var bob = new HumanMatchScript(fixture, rooms);
        bob.JoinAndPlay(5);
        bob.Deliver(Quillfray.Game.Online.RoomMessageKind.Rematch, doubleValue: 5);
        fixture.Host.Step(0.8);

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
