using System.Numerics;
using Quillfray.Engine.Animation;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Core;
using Quillfray.Game.Match;

namespace Quillfray.Game.UI;

/// <summary>
/// The result panel under the top bar: a card per player (result, sun rays behind the winner's avatar, name, best
/// word and its points), the line saying when the result has not reached the server, the home and add-as-friend
/// buttons, and the button to the words of the match.
/// </summary>
internal static class ResultPanelBuilder
{
    /// <summary>Room between the card's side and its ribbon's text.</summary>
    private const float RibbonTextInset = 12f;

    private static readonly Vector2 CardSize = new(236f, 400f);
    private static readonly Color CardBottom = Color.FromHex("#1E1B4B");

    public static void Build(GameObject screen, GameplayUI ui, bool reducedMotion)
    {
        // Below the top bar, which keeps showing the final scores. The play widgets are hidden at the end, so the
        // panel lets the screen's own background show through (no seam under the top bar) and only takes the pointer.
        var panel = Widgets.Placed(screen, "EndGame", new Vector2(540f, 780f), new Vector2(0f, -90f));
        Widgets.Shape(panel, Color.Transparent, ImageShape.Rect).RaycastTarget = true;

        var player = Card(panel, "PlayerSide", -1f, reducedMotion);
        (ui.ImgEndResultGradient1, ui.ImgEndResultGradient2, ui.TxtEndResult, ui.GOSunRays) = (player.Card, player.Ribbon, player.Result, player.SunRays);
        (ui.AnimAvatarWinnerPlayer, ui.ImgEGPlayer1Avatar, ui.TxtBestWordLabel, ui.TxtEndBestWord, ui.TxtEndScore) =
            (player.Winner, player.Avatar, player.BestLabel, player.BestWord, player.BestScore);

        var opponent = Card(panel, "OpponentSide", 1f, reducedMotion);
        (ui.ImgEndResultOpponentGradient1, ui.ImgEndResultOpponentGradient2, ui.TxtEndResultOpponent, ui.GOSunRaysOpponent) =
            (opponent.Card, opponent.Ribbon, opponent.Result, opponent.SunRays);
        (ui.AnimAvatarWinnerOpponent, ui.ImgEGPlayer2Avatar, ui.TxtBestWordLabelOpponent, ui.TxtEndBestOpponent, ui.TxtEndScoreOpponent) =
            (opponent.Winner, opponent.Avatar, opponent.BestLabel, opponent.BestWord, opponent.BestScore);

        ui.PendingResultLine = PendingResultLine.Build(panel, new Vector2(492f, 56f), new Vector2(0f, -150f));
        var bestScore = Widgets.Placed(panel, "BestScore", new Vector2(300f, 40f), new Vector2(0f, -170f));
        ui.TxtBestScoreLabel = Widgets.Label(bestScore, 18f, FontWeight.Bold, ScreenPalette.SoftText);
        ui.GOBestScorePanel = bestScore;

        (ui.ButtonHome, ui.TxtBTNGoHome) = ScreenWidgets.CandyButton(panel, "Home", new Vector2(220f, 76f), new Vector2(-122f, -240f), ScreenPalette.HomeButton);
        (ui.ButtonAddAsFriend, ui.TxtBTNAddAsFriend) =
            ScreenWidgets.CandyButton(panel, "AddAsFriend", new Vector2(220f, 76f), new Vector2(122f, -240f), ScreenPalette.FriendButton);
        ui.AddAsFriendLook = ui.ButtonAddAsFriend.GameObject.AddComponent<CanvasGroup>();
        (ui.ButtonWords, ui.TxtBTNWords) = ScreenWidgets.CandyButton(panel, "Words", new Vector2(220f, 64f), new Vector2(0f, -335f), ScreenPalette.WordsButton);
        ui.TxtBTNWords.MinFontSize = 12f;
        ui.TxtBTNGoHome.FontSize = 26f;
        ui.TxtBTNAddAsFriend.FontSize = 24f;
        panel.SetActive(false);
        ui.GOEndGamePanel = panel;
    }

    private static ResultCard Card(GameObject panel, string name, float side, bool reducedMotion)
    {
        var card = Widgets.Placed(panel, name, CardSize, new Vector2(side * 124f, 100f));
        var face = Widgets.Shape(card, ScreenPalette.Defeat, ImageShape.RoundedRect, 30f);
        face.GradientBottom = CardBottom;
        face.OutlineColor = Color.White.WithAlpha(0.25f);
        face.OutlineWidth = 3f;
        face.ShadowColor = MatchPalette.TileShadow;

        var rays = ScreenWidgets.SunRays(card, "SunRays", 226f, new Vector2(0f, 60f), reducedMotion);
        var avatar = AvatarView.Build(card, "Avatar", 124f, new Vector2(0f, 60f), Color.White);
        var winner = avatar.GameObject.AddComponent<Animator>();
        var transform = avatar.RectTransform;
        winner.AddClip(new AnimationClip(Constants.AnimReset).Scale(transform, 1f, 1f, 0f));
        winner.AddClip(reducedMotion
            ? new AnimationClip(Constants.AnimPlay).Scale(transform, 1.1f, 1.1f, 0f)
            : new AnimationClip(Constants.AnimPlay, WrapMode.PingPong).Scale(transform, 1f, 1.12f, 0.6f, Ease.InOutSine));

        var ribbon = Widgets.Placed(card, "Ribbon", new Vector2(CardSize.X + 10f, 62f), new Vector2(0f, 180f));
        var ribbonShape = Widgets.Shape(ribbon, ScreenPalette.Defeat, ImageShape.RoundedRect, 20f);
        ribbonShape.BottomEdgeHeight = 7f;
        ribbonShape.ShadowColor = MatchPalette.TileShadow;
        // The ribbon sticks out past the card; its text keeps within the card, clear of the rounded ends and the other ribbon.
        var resultBox = Widgets.Placed(ribbon, "Result", new Vector2(CardSize.X - (2f * RibbonTextInset), 62f), Vector2.Zero);
        var result = Widgets.Label(resultBox, 30f, FontWeight.ExtraBold, Color.White);
        result.ShadowColor = MatchPalette.TileShadow;

        var bestLabel = ScreenWidgets.PlacedLabel(card, "BestWordLabel", new Vector2(210f, 24f), new Vector2(0f, -50f), 17f, FontWeight.Bold, Color.White); // white: the card turns gold and green
        var bestWord = ScreenWidgets.PlacedLabel(card, "BestWord", new Vector2(220f, 40f), new Vector2(0f, -88f), 32f, FontWeight.ExtraBold, Color.White);
        bestWord.ShadowColor = MatchPalette.TileShadow;
        var bestScore = ScreenWidgets.PlacedLabel(card, "BestWordScore", new Vector2(210f, 30f), new Vector2(0f, -126f), 22f, FontWeight.ExtraBold, ScreenPalette.Gold);
        return new ResultCard(face, ribbonShape, result, rays, winner, avatar, bestLabel, bestWord, bestScore);
    }

    private sealed record ResultCard(
        Image Card, Image Ribbon, Text Result, GameObject SunRays, Animator Winner, AvatarView Avatar, Text BestLabel, Text BestWord, Text BestScore);
}
