/*
 * Plays a practice match in the whole shell and leaves it through the leave dialog. Escape has
 * three meanings here, tried in turn: it clears typed letters, opens the dialog when nothing is
 * typed, and closes an open dialog. The test then opens the dialog by its button and confirms,
 * which must end the match and bring home back.
 */
using Quillfray.Engine.Interaction;
using Quillfray.Game.App;

namespace Quillfray.Game.Tests.App;

/// <summary>"Leave the match?" on the shell's gameplay screen, with the keyboard and the buttons.</summary>
public sealed class LeaveDialogTests
{
    [Fact]
    public void Escape_clears_a_typed_word_first_then_opens_the_dialog_and_leaving_practice_goes_home()
    {
        using var fixture = new ShellFixture(setUp: account => account.Player = account.Player with { UserName = "Ada" });
        var shell = fixture.RunToMain();
        Assert.True(fixture.Host.RunUntil(() => fixture.IsShown(ScreenKind.Home), 10));
        shell.Home.ActionPractice();
        Assert.True(fixture.Host.RunUntil(() => shell.Match.Flow.IsPlaying, 10));
        var dialog = shell.LeaveDialog!;
        Assert.True(dialog.OpenButton!.GameObject.ActiveSelf);

        // The letter is left unsubmitted, so the first Escape has something to clear.
        fixture.Host.Runtime.Input.TypeText("A");
        fixture.Host.RunFrame();
        Press(fixture, KeyStrokeKind.Escape);
        Assert.False(dialog.IsOpen); // the typed letter went first
        Assert.Equal(0, shell.Match.Keyboard.TypedLength);

        Press(fixture, KeyStrokeKind.Escape);
        Assert.True(dialog.IsOpen);
        Press(fixture, KeyStrokeKind.Escape);
        Assert.False(dialog.IsOpen); // Escape again goes back to the match
        dialog.OpenButton.Click();
        fixture.Host.RunFrame();
        dialog.ConfirmButton!.Click();
        fixture.Host.RunFrame();

        Assert.True(shell.Match.Flow.HasEnded);
        Assert.True(fixture.IsShown(ScreenKind.Home));
        // Leaving practice ends the flow but sends no result to the account.
        Assert.Empty(fixture.Account.Results);
        Assert.False(dialog.OpenButton.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Runs a frame after the key so that the shell has handled it before the caller checks the
    /// dialog.
    /// </summary>
    private static void Press(ShellFixture fixture, KeyStrokeKind key)
    {
        fixture.Host.Runtime.Input.PressKey(new KeyStroke(key));
        fixture.Host.RunFrame();
    }
}
