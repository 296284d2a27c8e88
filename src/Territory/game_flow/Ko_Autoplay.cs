namespace Territory.GameFlow;

/// <summary>
/// Plays the game by itself (--autoplay): presses Play on the home screen, steers the local player with the
/// same planning as a bot (the joystick axes point at its brain's target), declines or accepts the revive
/// offer at random (and then watches the rewarded spot), and lets the game over return home. Headless, it is the soak and benchmark harness.
/// </summary>
public sealed class Ko_Autoplay : Component, HeadlessHost.IReportFigures
{
    private float _homeTime;
    private Ko_Player? _driven;
    private bool _answeredOffer;

    protected internal override void Update()
    {
        var game = Ko_GameManager.instance;
        var ui = Ko_UIManager.Instance;
        var registry = Ko_ZoneManager.instance;
        if (game == null || ui == null || registry == null || !game.IsStarted) return;
        var input = InputSystem.Of(Scene);
        var local = registry.GetPlayerByID(1);
        if (WatchAdvertisements()) return;

        if (ui.Screen == "home" && local == null)
        {
            // Watch the bots behind the menu for a moment, then press Play.
            _homeTime += Time.DeltaTime;
            if (_homeTime >= 1.5f)
            {
                _homeTime = 0f;
                // Pressed like a player would, so that a due ad break sees the press.
                if (ui.references.PlayButton is { } play) play.Click();
                else game.Play(false);
            }
            input.State.KeyAxis = Vec2.Zero;
            return;
        }
        if (local == null || local.IsDead)
        {
            input.State.KeyAxis = Vec2.Zero;
            if (ui.RvPanelShown && !_answeredOffer)
            {
                _answeredOffer = true;
                if (Random.Chance(0.5f)) game.ShowRewardedVideo();
                else game.DismissRewardedVideo();
            }
            return;
        }
        _answeredOffer = false;
        var brain = local.GetComponent<Ko_IA>();
        if (brain == null) return;
        if (_driven != local)
        {
            _driven = local;
            brain.Autopilot = true;
            brain.Enabled = true;
        }
        var pos = local.Transform.Position;
        var target = brain.GetCurrentDestination();
        var d = new Vec2(target.X - pos.X, target.Y - pos.Y);
        input.State.KeyAxis = d.LengthSquared() > 1e-6f ? Vec2.Normalize(d) : Vec2.Zero;
    }

    /// <summary>Sits through an advertisement on screen (closing it once that loses nothing) and answers the
    /// review card after a moment. True while an advertisement holds the screen.</summary>
    private bool WatchAdvertisements()
    {
        var ads = Monetization.MediationService.Instance;
        if (ads?.Showing != null)
        {
            if (ads.CanCloseFreely) ads.PressClose();
            return true;
        }
        var review = Monetization.ReviewService.Instance;
        if (review is { CardShown: true })
        {
            _reviewTime += Time.UnscaledDeltaTime;
            if (_reviewTime >= 1f) review.NotNowButton?.Click();
        }
        else _reviewTime = 0f;
        return false;
    }

    private float _reviewTime;

    public void AddFigures(RunReport report)
    {
        var game = Ko_GameManager.instance;
        var ui = Ko_UIManager.Instance;
        if (game == null || ui == null) return;
        report.Extra["matches"] = game.Matches;
        report.Extra["revives"] = game.Revives;
        report.Extra["game_overs"] = ui.GameOversShown;
        report.Extra["victories"] = ui.Victories;
    }
}
