namespace Territory.GameFlow;

/// <summary>
/// Plays the game by itself (--autoplay): presses Play on the home screen, steers the local player with the
/// same planning as a bot (the joystick axes point at its brain's target), declines or accepts the revive
/// offer at random (and then watches the rewarded spot), and lets the game over return home. Headless, it is the soak and benchmark harness.
/// On maps (--map) a game is played for <see cref="MapGameSeconds"/> at most: then the pilot runs over its own
/// trail, so that a good game cannot keep the game over, its end shape and the map's picture waiting.
/// </summary>
public sealed class Ko_Autoplay : Component, HeadlessHost.IReportFigures
{
    private float _homeTime;
    private Ko_Player? _driven;
    private bool _answeredOffer;

    /// <summary>Play maps games (--map): close the unlock pop-up, which moves on to the new map, and play it.</summary>
    public bool PlayMaps;

    /// <summary>Seconds of a maps game, counted while the player is alive, before the pilot ends it.</summary>
    public float MapGameSeconds = 60f;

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
            // A new skin's pop-up is read for a moment and closed, as a player would (the rating card waits
            // behind it).
            if (ui.UnlockPopUp is { GameObject.ActiveInHierarchy: true } pop && _homeTime >= 1f) pop.Close();
            if (ui.NoticeShown && _homeTime >= 1f) ui.CloseNotice(); // and so is a stored file's notice
            // Watch the bots behind the menu for a moment, then press Play.
            _homeTime += Time.DeltaTime;
            if (_homeTime >= 1.5f)
            {
                _homeTime = 0f;
                if (PlayMaps && ui.MapUnlockShown)
                {
                    ui.HideMapUnlock();
                    return;
                }
                ui.HideLevelList();
                if (PlayMaps && Ko_MapsManager.CurrentLevel != null) game.PlayInMap();
                // Pressed like a player would, so that a due ad break sees the press.
                else if (ui.references.PlayButton is { } play) play.Click();
                else game.Play(false);
            }
            input.State.KeyAxis = Vec2.Zero;
            return;
        }
        if (local == null || local.IsDead)
        {
            input.State.KeyAxis = Vec2.Zero;
            _endLeg = 0; // a revived player starts its square afresh
            if (ui.RvPanelShown && !_answeredOffer)
            {
                _answeredOffer = true;
                if (Random.Chance(0.5f)) game.ShowRewardedVideo();
                else game.DismissRewardedVideo();
            }
            return;
        }
        _answeredOffer = false;
        if (PlayMaps && FirstLoop(local, input)) return;
        var brain = local.GetComponent<Ko_IA>();
        if (brain == null) return;
        if (_driven != local)
        {
            _driven = local;
            _loopLeg = 0;
            brain.Autopilot = true;
            brain.AvoidOwnTrail = true;
            brain.Enabled = true;
            // On a map the pilot keeps to short loops, to come home with something to show at game over.
            if (PlayMaps) brain._wanderDistance = new Vec2(2f, 7f);
        }
        var pos = local.Transform.Position;
        var target = brain.GetCurrentDestination();
        var d = new Vec2(target.X - pos.X, target.Y - pos.Y);
        if (PlayMaps && EndGameWhenDue(game, local, d, input)) return;
        input.State.KeyAxis = d.LengthSquared() > 1e-6f ? Vec2.Normalize(d) : Vec2.Zero;
    }

    private int _timedMatch = -1;
    private float _gameTime;
    private int _endLeg;
    private float _endTime, _endLegTime;
    private Vec2 _endHeading;

    /// <summary>Once the maps game has lasted its time, steers a tight square out of the zone whose last side
    /// crosses the first: the player burns on its own trail. The first side heads where the brain was going
    /// (inside the arena, away from its frame); a square that found no trail to cross starts again.</summary>
    private bool EndGameWhenDue(Ko_GameManager game, Ko_Player local, Vec2 towardsTarget, InputSystem input)
    {
        if (_timedMatch != game.Matches)
        {
            _timedMatch = game.Matches;
            _gameTime = 0f;
            _endLeg = 0;
        }
        _gameTime += Time.DeltaTime;
        if (_gameTime < MapGameSeconds) return false;
        if (_endLeg == 0)
        {
            _endLeg = 1;
            _endTime = 0f;
            _endLegTime = 0f;
            _endHeading = towardsTarget.LengthSquared() > 1e-6f ? Vec2.Normalize(towardsTarget) : Random.OnUnitCircle();
        }
        _endTime += Time.DeltaTime;
        _endLegTime += Time.DeltaTime;
        if (_endLeg == 1)
        {
            // Out of the zone and twice a side further, for the last side to cross the trail and not come
            // home beside it; a zone too wide to leave in time is left another way.
            if (local.InZone) _endTime = 0f;
            if (_endLegTime >= 6f) _endLeg = 0;
            else if (_endTime >= 1.6f) NextEndLeg();
        }
        else if (_endLeg < 4 && _endTime >= 0.8f) NextEndLeg();
        else if (_endLeg == 4 && _endTime >= 2.5f) _endLeg = 0;
        input.State.KeyAxis = _endHeading;
        return true;
    }

    private void NextEndLeg()
    {
        _endLeg++;
        _endTime = 0f;
        _endHeading = new Vec2(-_endHeading.Y, _endHeading.X);
    }

    private Ko_Player? _looping;
    private int _loopLeg;
    private float _loopTime;
    private Vec2 _loopHeading;

    /// <summary>A maps game opens with one small square loop out of the zone and home again (three legs and the
    /// way back), so that every game has a capture to show at its game over; then the brain takes over.</summary>
    private bool FirstLoop(Ko_Player local, InputSystem input)
    {
        if (_looping != local)
        {
            _looping = local;
            _loopLeg = 0;
            _loopTime = 0f;
        }
        if (_loopLeg > 4 || !local.Started) return _loopLeg <= 4 && !local.Started;
        _loopTime -= Time.DeltaTime;
        var pos = local.Transform.Position;
        if (_loopLeg == 4)
        {
            var zone = local.PlayerZone;
            if (zone == null || local.InZone && _loopTime < -0.3f) { _loopLeg = 5; return false; }
            var home = zone.Offset - new Vec2(pos.X, pos.Y);
            input.State.KeyAxis = home.NormalizedOrZero();
            return true;
        }
        if (_loopTime <= 0f)
        {
            _loopLeg++;
            _loopHeading = _loopLeg == 1 ? Random.OnUnitCircle() : new Vec2(-_loopHeading.Y, _loopHeading.X);
            _loopTime = _loopLeg == 4 ? 0f : 0.9f;
        }
        input.State.KeyAxis = _loopHeading;
        return true;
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
        if (PlayMaps)
        {
            report.Extra["map_unlocks"] = ui.MapUnlocksShown;
            report.Extra["map_reached"] = Ko_MapsManager.CurrentLevel?.m_Order ?? -1;
        }
    }
}
