using Territory.GameFlow;

namespace Territory.UI;

/// <summary>
/// The screen controller. The match reports to it (score, ranking, feedback texts, revive offer, game over);
/// the screens themselves come with the interface work, so for now it keeps the last values it was told.
/// The first instance created is the one the game uses.
/// </summary>
public sealed partial class Ko_UIManager : Component
{
    public static Ko_UIManager? Instance;

    public float LastScore { get; private set; }
    public int LastKillCount { get; private set; }
    public int RankingUpdates { get; private set; }
    public List<(string Text, Rgba Color)> Feedbacks { get; } = new();
    public bool RvPanelShown { get; private set; }
    public bool GameOverShown { get; private set; }
    public (float Score, int Kills) GameOverScore { get; private set; }

    protected internal override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public Rgba GameBestBarColor { get; set; } = Rgba.White;
    public Rgba GameBestBarShadowColor { get; set; } = Rgba.Black;
    public float BestScoreShown { get; private set; }
    public int CoinsShown { get; private set; }
    public string Screen { get; private set; } = "none";

    public void SetBestScore(float bestScore) => BestScoreShown = bestScore;
    public void UpdateCoins(int nb) => CoinsShown = nb;
    private Match.Ko_Player? _victoryPlayer;

    /// <summary>The home screen; a held victory ends now.</summary>
    public void Home()
    {
        if (_victoryPlayer != null && !_victoryPlayer.IsDestroyed)
        {
            _victoryPlayer.CheckBestScore();
            _victoryPlayer.KillPlayer(false, true);
            _victoryPlayer.Die(true);
        }
        _victoryPlayer = null;
        Screen = "home";
        GameOverShown = false;
        SetBestScore(Ko_GameManager.instance?.BestScore ?? 0f);
        Ko_ColorManager.Instance?.SetPlayerColor();
    }

    /// <summary>Back home from the game over (5 s after it, or at once from its control).</summary>
    public void ReturnHome()
    {
        CancelInvoke(ReturnHome);
        ReturnsHome++;
        Home();
    }

    public int ReturnsHome { get; private set; }
    public void SetNewHome() { }
    public void ShowGame() => Screen = "game";

    public void UpdateScore(float score) => LastScore = score;
    public void UpdateKillCount(int killCount) => LastKillCount = killCount;
    public void UpdateRanking() => RankingUpdates++;
    public void PlayFeedback(string text, Rgba color) => Feedbacks.Add((text, color));
    /// <summary>Seconds the revive offer waits before it counts as refused.</summary>
    public float TimeToDisappear = 5f;

    public void ShowRVPanel()
    {
        RvPanelShown = true;
        CancelInvoke(RvCountdownOver);
        Invoke(RvCountdownOver, TimeToDisappear);
    }

    public void HideRvPanel()
    {
        RvPanelShown = false;
        CancelInvoke(RvCountdownOver);
    }

    private void RvCountdownOver()
    {
        if (RvPanelShown) Ko_GameManager.instance?.DismissRewardedVideo();
    }
    public void SetGameOverScore(float score, int kills) => GameOverScore = (score, kills);
    public void ShowGameOver(bool drawing, Match.Ko_Player? victoryPlayer)
    {
        GameOverShown = true;
        GameOversShown++;
        Screen = "gameover";
        if (victoryPlayer != null)
        {
            _victoryPlayer = victoryPlayer;
            Victories++;
        }
        Invoke(ReturnHome, 5f);
    }

    public int GameOversShown { get; private set; }
    public int Victories { get; private set; }
}
