using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Audio;
using Quillfray.Game.UI.Popups;

namespace Quillfray.Game.UI;

/// <summary>
/// The home screen's ways out of its main column: the player's own card opens the profile, "Leaderboard" the
/// leaderboard, and "Quit" ends the game as closing the window does (the preferences and any kept result are
/// written out by the host's usual exit).
/// </summary>
public sealed class HomeExtras : Behaviour
{
    /// <summary>The player's card, which opens the profile.</summary>
    public Button? BtnProfile { get; private set; }

    public Button? BtnLeaderboard { get; private set; }

    public Button? BtnQuit { get; private set; }

    /// <summary>Adds the buttons to <paramref name="home"/>, whose player card is the child named "PlayerCard".</summary>
    public static HomeExtras Build(GameObject home)
    {
        ArgumentNullException.ThrowIfNull(home);
        var extras = home.CreateChild(nameof(HomeExtras)).AddComponent<HomeExtras>();
        if (home.FindChild("PlayerCard") is { } card)
        {
            var button = card.AddComponent<Button>();
            if (card.GetComponent<Image>() is { } face)
            {
                face.RaycastTarget = true;
            }

            extras.BtnProfile = button;
        }

        extras.BtnLeaderboard = ShellWidgets.LocalizedButton(home, "Leaderboard", new Vector2(240f, 64f), new Vector2(-110f, -424f), Color.FromHex("#B45309"), "LEADERBOARD_TITLE");
        extras.BtnQuit = ShellWidgets.LocalizedButton(home, "Quit", new Vector2(170f, 64f), new Vector2(135f, -424f), Color.FromHex("#475569"), "QUIT");
        return extras;
    }

    protected override void Start()
    {
        BtnProfile?.OnClick.AddListener(() => Open(PopupKind.Profile));
        BtnLeaderboard?.OnClick.AddListener(() => Open(PopupKind.Leaderboard));
        BtnQuit?.OnClick.AddListener(Quit);
    }

    private static void Open(PopupKind kind)
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        PopupController.Instance?.ShowPopUp(kind);
    }

    private void Quit()
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        Runtime.Quit();
    }
}
