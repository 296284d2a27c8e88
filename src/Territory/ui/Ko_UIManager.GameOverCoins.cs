using System.Globalization;
using Territory.GameFlow;

namespace Territory.UI;

/// <summary>The game over's two layouts: without coins (score, bar, best and kills) and with coins (score, bar,
/// and the coins earned for the share and for the kills, with their total).</summary>
public sealed partial class Ko_UIManager
{
    public sealed partial class EditorReferences
    {
        // Game over with coins
        public UiText? CoinsGameOverScoreText, CoinsGameOverScoreShadowText, CoinsGameOverScoreTextRecap, CoinsGameOverKillText;
        public UiText? CoinsRewardScore, CoinsRewardKill, CoinsRewardTotal;
        public UiImage? CoinsGameOverScoreBar, CoinsGameOverScoreBarShadow;
        public GameObject? CoinsGameOverScoreBarContent, WithCoins, WithoutCoins;
    }

    /// <summary>From now on the game-over references name the coins layout's elements (the kill text and the bar's
    /// holder too when <paramref name="all"/>).</summary>
    private void UseCoinsVariants(bool all)
    {
        var r = references;
        if (r.CoinsGameOverScoreText != null) r.GameOverScoreText = r.CoinsGameOverScoreText;
        if (r.CoinsGameOverScoreShadowText != null) r.GameOverScoreShadowText = r.CoinsGameOverScoreShadowText;
        if (r.CoinsGameOverScoreBar != null) r.GameOverScoreBar = r.CoinsGameOverScoreBar;
        if (r.CoinsGameOverScoreBarShadow != null) r.GameOverScoreBarShadow = r.CoinsGameOverScoreBarShadow;
        if (!all) return;
        if (r.CoinsGameOverScoreBarContent != null) r.GameOverScoreBarContent = r.CoinsGameOverScoreBarContent;
        if (r.CoinsGameOverKillText != null) r.GameOverKillText = r.CoinsGameOverKillText;
    }

    private Vec2? _placeAt;

    /// <summary>The final place sits beside the kills in the plain layout; the coins layout needs that row for its
    /// rewards, so the place goes under the buttons there.</summary>
    private void PlaceFinalPlaceText(bool coins)
    {
        var rect = FinalPlaceText?.Rect;
        if (rect == null) return;
        _placeAt ??= rect.AnchoredPosition;
        rect.AnchoredPosition = coins ? new Vec2(0f, -395f) : _placeAt.Value;
    }

    /// <summary>The coins of a finished game: for the share and for the kills, credited in one go.</summary>
    private void CreditGameOverCoins(Ko_GameManager game, float endScore, int kill)
    {
        var r = references;
        int s = Ko_GameManager.GetCoinsRewardFromScore(endScore), k = Ko_GameManager.GetCoinsRewardFromKill(kill);
        if (r.CoinsRewardScore != null) r.CoinsRewardScore.Text = s.ToString(CultureInfo.InvariantCulture);
        if (r.CoinsRewardKill != null) r.CoinsRewardKill.Text = k.ToString(CultureInfo.InvariantCulture);
        if (r.CoinsRewardTotal != null) r.CoinsRewardTotal.Text = (s + k).ToString(CultureInfo.InvariantCulture);
        game.AddCoins(s + k);
        if (r.CoinsGameOverScoreTextRecap != null) r.CoinsGameOverScoreTextRecap.Text = Percent(endScore);
    }

    /// <summary>Builds the coins layout beside the plain one, and gathers the plain one's elements under
    /// <c>WithoutCoins</c> so that one switch shows either.</summary>
    private static void BuildGameOverCoins(Scene s, Ko_UIManager ui)
    {
        var r = ui.references;
        if (r.GameOver == null) return;
        var over = r.GameOver.Transform;
        r.WithoutCoins = UiFactory.Panel(s, over, "WithoutCoins");
        foreach (var go in new[]
                 {
                     r.GameOverScoreShadowText?.GameObject, r.GameOverScoreText?.GameObject, r.GameOverScoreBarContent,
                     r.GameOverBestScoreText?.GameObject, r.GameOverKillText?.GameObject,
                 })
            go?.Transform.SetParent(r.WithoutCoins.Transform, false);

        r.WithCoins = UiFactory.Panel(s, over, "WithCoins");
        var with = r.WithCoins.Transform;
        (r.CoinsGameOverScoreShadowText, r.CoinsGameOverScoreText, r.CoinsGameOverScoreBarContent, r.CoinsGameOverScoreBarShadow,
            r.CoinsGameOverScoreBar) = BuildGameOverScore(s, with, "CoinsGameOver");

        // Three rows: the share and its coins, the kills and theirs, the total.
        var card = UiFactory.Image(s, with, "Rewards", Centre, new Vec2(0, -90), new Vec2(660, 176), Ink.WithAlpha(0.3f), 30);
        card.RaycastTarget = false;
        var rows = card.Transform;
        r.CoinsGameOverScoreTextRecap = UiFactory.Text(s, rows, "CoinsGameOverScoreTextRecap", "", 44, Paper, Centre, new Vec2(-130, 55), new Vec2(340, 56), TextAnchor.MiddleLeft);
        r.CoinsRewardScore = RewardText(s, rows, "CoinsRewardScore", 55, 44);
        r.CoinsGameOverKillText = UiFactory.Text(s, rows, "CoinsGameOverKillText", "☠ 0", 44, Paper, Centre, new Vec2(-130, 2), new Vec2(340, 56), TextAnchor.MiddleLeft);
        r.CoinsRewardKill = RewardText(s, rows, "CoinsRewardKill", 2, 44);
        UiFactory.Image(s, rows, "Rule", Centre, new Vec2(0, -28), new Vec2(600, 3), Paper.WithAlpha(0.5f)).RaycastTarget = false;
        UiFactory.Text(s, rows, "TotalLabel", Localization.GetTerm("TOTAL"), 50, Gold, Centre, new Vec2(-130, -58), new Vec2(340, 60), TextAnchor.MiddleLeft);
        r.CoinsRewardTotal = RewardText(s, rows, "CoinsRewardTotal", -58, 56);
        r.CoinsRewardTotal.Color = Gold;
        r.WithCoins.SetActive(false);
    }

    /// <summary>A coin count ending the row at the right, followed by a coin.</summary>
    private static UiText RewardText(Scene s, Transform rows, string name, float y, float size)
    {
        var t = UiFactory.Text(s, rows, name, "0", size, Paper, Centre, new Vec2(120, y), new Vec2(300, 60), TextAnchor.MiddleRight);
        t.ShadowOffset = new Vec2(0, -3);
        var coin = UiFactory.Image(s, rows, name + "Coin", Centre, new Vec2(300, y), new Vec2(38, 38), Gold, 19);
        coin.RaycastTarget = false;
        return t;
    }
}
