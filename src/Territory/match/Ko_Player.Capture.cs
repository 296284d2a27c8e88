using System.Collections;

namespace Territory.Match;

public sealed partial class Ko_Player
{
    // The "+x.xx%" texts shown so far, looked up by their characters: gains repeat, so a capture formats its
    // text on the stack and makes a string only the first time that text is seen (kept to a bounded number).
    private static readonly Dictionary<string, string> GainTexts = new();
    private const int MAX_GAIN_TEXTS = 2048;

    internal static string GainText(float gain)
    {
        Span<char> buffer = stackalloc char[32];
        buffer[0] = '+';
        if (!gain.TryFormat(buffer[1..], out int n, "0.00", System.Globalization.CultureInfo.InvariantCulture))
            return "+" + gain.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "%";
        buffer[n + 1] = '%';
        ReadOnlySpan<char> chars = buffer[..(n + 2)];
        lock (GainTexts) // worlds of several tests may run side by side
        {
            var lookup = GainTexts.GetAlternateLookup<ReadOnlySpan<char>>();
            if (lookup.TryGetValue(chars, out var text)) return text;
            text = new string(chars);
            if (GainTexts.Count < MAX_GAIN_TEXTS) GainTexts[text] = text;
            return text;
        }
    }

    // ----- contacts -----

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.Tag == TRAIL_TAG && !_isDead)
        {
            var trail = other.GetComponent<Ko_TrailCollider>();
            if (trail == null) return;
            Ko_Player? victim;
            if (trail.OwnerID == OwnerID) victim = trail.IsActive ? this : null;
            else victim = Ko_ZoneManager.instance?.GetPlayerByID(trail.OwnerID);
            victim?.Hit(trail, this);
        }
        else if (other.Tag == ZONE_TAG)
        {
            var zone = other.GetComponent<Ko_Zone>();
            if (zone == null) return;
            if (zone.OwnerID == OwnerID) OnZoneEnter();
            else OnZoneEnter(zone);
        }
    }

    protected internal override void OnTriggerExit2D(Collider2D other)
    {
        if (other.Tag != ZONE_TAG) return;
        var zone = other.GetComponent<Ko_Zone>();
        if (zone == null) return;
        if (zone.OwnerID == OwnerID) OnZoneExit();
        else OnZoneExit(zone);
    }

    // ----- leaving and coming home -----

    public void OnZoneExit()
    {
        if (!_inZone) return;
        _inZone = false;
        if (Ko_ZoneManager.instance is { } registry) registry.Excursions++;
        _points.Add(new Vec2(_lastPos.X, _lastPos.Y));
        _zone?.SetPlayerExitPosition(_lastPos);
        _isBurning = false;
        _exitZoneTime = (float)Time.Time;
    }

    public void OnZoneEnter(Ko_Zone zone)
    {
        if (zone.IsDestroyed) return; // a vanishing zone is not entered any more
        if (!zoneList.Contains(zone)) zoneList.Add(zone);
        _curentZone = zone;
        _inOtherZone = true;
        zone.OnPlayerEnter(this);
        if (ZoneParticles != null)
        {
            ZoneParticles.StartColor = zone.ShadowColor;
            ZoneParticles.EndColor = zone.ShadowColor.WithAlpha(0f);
            ZoneParticles.Play();
        }
    }

    public void OnZoneExit(Ko_Zone zone)
    {
        if (zone == _curentZone) _inOtherZone = false;
        zone.OnPlayerExit(this);
        ZoneParticles?.Stop();
    }

    /// <summary>Tells the competitor it is no longer inside another competitor's zone (the zone died).</summary>
    public void ForceZoneExit(Ko_Zone zone)
    {
        if (zone == _curentZone) _inOtherZone = false;
        zone.OnPlayerExit(this);
        ZoneParticles?.Stop();
        ZoneExitForced?.Invoke(zone);
    }

    /// <summary>A zone vanished: the parts of this trail that ran through it lose their "inside another zone"
    /// look.</summary>
    public void ForgetTrailLookIn(Ko_Zone zone)
    {
        foreach (var m in _trailMasks)
            if (Alive.Is(m) && m.ActiveSelf && _maskZones.TryGetValue(m, out var z) && z == zone) m.SetActive(false);
    }

    /// <summary>Raised by <see cref="ForceZoneExit"/>.</summary>
    public event Action<Ko_Zone>? ZoneExitForced;

    public void OnZoneEnter()
    {
        if (_inZone) return;
        if (_isBurning)
        {
            // Escaped the burn: nothing is captured.
            _points.Clear();
            _cuttingPoints.Clear();
            _isBurning = false;
            ClearTrails();
        }
        else
        {
            DrawShape();
            if (!IsIA) Ko_SoundUtils.Play(Ko_SoundUtils.SoundType.Capture);
        }
        _zone?.ReinitPlayerExitPosition();
        _inZone = true;
        if (IsIA) _ia?.ChooseDestinations();
        else
        {
            if (Game is { Vibrations: true }) Ko_VibrationUtils.Vibrate(Ko_VibrationUtils.TRX_VibrationType.Medium);
            Ko_AchievementManager.Instance?.SetPersistentData(Ko_AchievementKeys.SecondsOutsideZone,
                MathX.RoundToInt((float)Time.Time - _exitZoneTime), true);
            _serialKillCount = 0;
        }
        frameTime = 0f;
        ZoneParticles?.Stop();
    }

    private void DrawShape()
    {
        _drawing = true;
        var registry = Ko_ZoneManager.instance;
        if (registry != null) registry.Captures++;
        _zone?.DrawZone(_points);
        // The zones to cut, copied first: cutting can change the list.
        var zones = Ko_CaptureScratch.Current.Zones;
        zones.Clear();
        zones.AddRange(zoneList);
        foreach (var zone in zones)
        {
            if (!Alive.Is(zone) || zone.IsDestroyed) continue;
            zone.CutZone(_zone!, _cuttingPoints);
            if (registry != null) registry.Cuts++;
        }
        zones.Clear();
        if (!Ko_GameManager.NewCutAlgo && _zone != null) registry?.CheckEncompass(_zone);
        zoneList.Clear();
        _points.Clear();
        _cuttingPoints.Clear();
        ClearTrails();
        Game?.AdaptCamera();
    }

    // ----- trail -----

    public void ClearTrails()
    {
        var gm = Game;
        if (_trailCollider != null)
        {
            foreach (var p in _trailCollider.Points) gm?.AddAstarRecalculation(new Vec3(p, 0f), new Vec3(0.5f));
            _trailCollider.SetPoints(ReadOnlySpan<Vec2>.Empty);
            _trailColliderObject!.SetActive(false);
        }
        foreach (var m in _trailMasks)
            if (Alive.Is(m)) m.SetActive(false);
        _trailMasks.Clear();
        _maskZones.Clear();
        _lineRenderer?.Clear();
        LineRendererForBurning?.Clear();
    }

    /// <summary>The trail of this competitor was touched by <paramref name="killer"/>'s body: it starts to burn
    /// from the touch point, both ways.</summary>
    public void Hit(Ko_TrailCollider trail, Ko_Player killer)
    {
        if (_isBurning || _lineRenderer == null) return;
        int count = _lineRenderer.PositionCount;
        var kp = killer.Transform.Position;
        int index = 0;
        float best = float.MaxValue;
        for (int k = 0; k <= count - 3; k++)
        {
            var p = _lineRenderer.GetPosition(k);
            float d = Vec2.Distance(new Vec2(p.X, p.Y), new Vec2(kp.X, kp.Y));
            if (d < best) { best = d; index = k; }
        }
        var gm = Game;
        if (gm is { EnableAntiSuicide: true } && killer == this) return;
        if (gm is { Vibrations: true })
        {
            if (IsIA && !killer.IsIA) Ko_VibrationUtils.Vibrate(Ko_VibrationUtils.TRX_VibrationType.Medium);
            if (!IsIA) Ko_VibrationUtils.Vibrate(Ko_VibrationUtils.TRX_VibrationType.Strong);
        }
        if (IsIA && !killer.IsIA) Ko_SoundUtils.Play(Ko_SoundUtils.SoundType.RivalBurnt);
        _killer = killer;
        _isBurning = true;
        if (killer == this && Ko_ZoneManager.instance is { } registry) registry.SelfBurns++;
        var burning = LineRendererForBurning;
        if (burning != null)
        {
            burning.Clear();
            for (int k = 0; k <= index && k < count; k++) burning.AddPosition(_lineRenderer.GetPosition(k));
        }
        if (index > 0) _lineRenderer.RemoveRange(0, Math.Min(index, count));
        _burnRoutine = StartRoutine(BurnTail(0.01f));
    }

    private IEnumerator BurnTail(float delay)
    {
        var wait = new WaitForSeconds(delay); // the same pause every step: made once per burn
        while (true)
        {
            yield return wait;
            float k = Game is { EnableSlowTailBurn: true } ? 2f : 4f;
            int n = (int)MathF.Ceiling(k * 60f * Time.DeltaTime);
            var burning = LineRendererForBurning;
            if (burning != null)
            {
                int take = Math.Min(n, burning.PositionCount);
                if (take > 0) burning.RemoveRange(burning.PositionCount - take, take);
            }
            var line = _lineRenderer!;
            int cut = Math.Min(n, line.PositionCount);
            if (cut > 0) line.RemoveRange(0, cut);
            if (line.PositionCount == 0)
            {
                if (_isBurning) Die(true);
                yield break;
            }
            if (!_isBurning || _isDead) yield break;
        }
    }

    // ----- death and revive -----

    public void Die(bool destroy)
    {
        // Dead already: a local player waiting on its revive offer is not killed again by a capture over the
        // spot where it fell (the offer would vanish into the game over).
        if (_killed || _isDead) return;
        var gm = Game;
        if (!IsIA && gm != null && _zonePercent > gm.BestScore) gm.SetBestScore(_zonePercent);
        if (_burnRoutine != null) StopRoutine(_burnRoutine);
        _burnRoutine = null;
        if (!IsIA && !_victory) Ko_UIManager.Instance?.ShowDeathCause(this, _isBurning);
        _isDead = true;
        _isBurning = false;
        SkinContainer?.SetActive(false);
        if (_rigidBody != null) _rigidBody.Velocity = Vec2.Zero;
        _points.Clear();
        _cuttingPoints.Clear();
        ClearTrails();
        var registry = Ko_ZoneManager.instance;
        if (registry != null) registry.Deaths++;
        if (destroy) DestroyFX();
        if (_killer != null && _killer != this && Alive.Is(_killer))
        {
            if (_zone != null) _killer.KillColor = _zone.Color;
            _killer.KillCount = _killer.KillCount + 1;
            if (registry != null) registry.Kills++;
            if (!_killer.IsIA) Ko_SoundUtils.Play(Ko_SoundUtils.SoundType.Kill);
            if (!_killer.IsIA && _isKing) Ko_AchievementManager.Instance?.SetTemporaryData(Ko_AchievementKeys.Kingslayer, 1);
        }
        if (!IsIA)
        {
            Ko_UIManager.Instance?.BuildEndZone(this);
            if (OnRewardedVideo && !_extralifeUsed)
            {
                if (!_victory) Invoke(DelayedShowRVPanel, 1f);
                _crown?.SetActive(false);
                _nameLabel?.SetActive(false);
                _currentProgressCanvas?.GameObject.SetActive(false); // the level bar goes with the cube
                // So does the spray of a rival's land under it (hidden, not stopped: the match's draws stay the same).
                if (ZoneParticles != null) ZoneParticles.Visible = false;
                _extralifeUsed = true;
            }
            else KillPlayer(false, false);
            return;
        }
        DestroyAttachments();
        _zone?.Die();
        Destroy(GameObject);
    }

    private void DestroyAttachments()
    {
        if (_crown != null) Scene.Destroy(_crown);
        if (_nameLabel != null) Scene.Destroy(_nameLabel);
        if (_currentProgressCanvas != null) Scene.Destroy(_currentProgressCanvas.GameObject);
    }

    public void DelayedShowRVPanel() => Ko_UIManager.Instance?.ShowRVPanel();

    /// <summary>The final removal of the local player (or of any competitor at a victory's end).</summary>
    public void KillPlayer(bool fromRvPanel, bool fromVictory)
    {
        if (_killed) return;
        _killed = true;
        var gm = Game;
        if (!IsIA && !fromVictory)
        {
            // The game ends here (the offer refused or run out, or no offer at all): an offer still waiting or
            // open goes with it.
            CancelInvoke(DelayedShowRVPanel);
            if (Ko_UIManager.Instance is { RvPanelShown: true } ui) ui.HideRvPanel();
        }
        if (!fromVictory) gm?.OnGameOver(MathX.RoundToInt(_zonePercent * 100f), KillCount);
        DestroyAttachments();
        _zone?.Die();
        Destroy(GameObject);
        if (!fromVictory) gm?.CallDelayedGameOver(fromRvPanel ? 0.5f : 1f, _drawing);
    }

    /// <summary>Brings the local player back inside its zone after a watched advertisement.</summary>
    public void Respawn()
    {
        _inZone = true;
        _killed = false;
        // Back home with no trip remembered: where the zone was last left (a rival's capture there would kill the
        // player sitting safe at home) and the points of a trip begun before the death (or by the body leaving its
        // zone while dead) would otherwise carry into the next capture.
        _points.Clear();
        _cuttingPoints.Clear();
        _zone?.ReinitPlayerExitPosition();
        Ko_UIManager.Instance?.CleanEndZone();
        var points = _zone?.zonePoints;
        if (_zone != null && points is { Count: > 0 })
        {
            Vec2 centre = default;
            bool inside = false;
            for (int t = 0; t < 100 && !inside; t++)
            {
                float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
                for (int k = 0; k < 4; k++)
                {
                    var p = points[Random.Range(0, points.Count)];
                    minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                    minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
                }
                centre = new Vec2((minX + maxX) / 2f, (minY + maxY) / 2f);
                inside = _zone.IsPointInside(new Vec3(centre, 0f));
            }
            Transform.Position = new Vec3(centre, Transform.Position.Z);
            _lastPos = _lastTrailPos = Transform.Position;
            if (inside)
            {
                _isDead = false;
                SkinContainer?.SetActive(true);
                _nameLabel?.SetActive(true);
                _currentProgressCanvas?.GameObject.SetActive(true);
                if (ZoneParticles != null) ZoneParticles.Visible = true;
                return;
            }
        }
        _zone?.Die();
        DestroyAttachments();
        Ko_ZoneManager.instance?.SpawnPlayer(false);
        Destroy(GameObject);
    }

    // ----- share -----

    public void SetPercent()
    {
        if (_isDead) return;
        var zone = PlayerZone;
        var arena = Ko_Playground.Instance;
        if (zone == null || arena == null) return;
        float old = _zonePercent;
        _zonePercent = arena.GetPercent(zone.GetMeshArea());
        var gm = Game;
        var ui = Ko_UIManager.Instance;
        if (_firstPercent) _firstPercent = false;
        else
        {
            float d = _zonePercent - old;
            float g = MathX.RoundToInt(d * 100f) / 100f;
            if (gm is { EnableFeedbacks: true } && !IsIA && g > 0f)
                ui?.PlayFeedback(GainText(g), zone.ShadowColor);
            if (gm is { EnableLevelZone: true }) AddXp(MathX.RoundToInt(d * (IsIA ? 100f : 20f)));
        }
        if (!IsIA)
        {
            ui?.UpdateScore(_zonePercent);
            var ach = Ko_AchievementManager.Instance;
            ach?.SetPersistentData(Ko_AchievementKeys.GameScore, (int)MathF.Floor(_zonePercent * 100f), true);
            if (KillCount <= 0) ach?.SetPersistentData(Ko_AchievementKeys.PacificScore, (int)MathF.Floor(_zonePercent * 100f), true);
        }
        ui?.UpdateRanking();
        if (_zonePercent >= 100f && !_victory)
        {
            // The fireworks go off the moment the arena is won; the game-over screen follows 2 s later.
            ui?.references.VictoryFX?.SetActive(true);
            ui?.SetGameOverScore(_zonePercent, KillCount);
            _victory = true;
            if (!IsIA) Ko_SoundUtils.Play(Ko_SoundUtils.SoundType.Victory);
            Invoke(WinFinish, 2f);
        }
    }

    public void CheckBestScore()
    {
        var gm = Game;
        if (!IsIA && gm != null && _zonePercent > gm.BestScore) gm.SetBestScore(_zonePercent);
    }

    public void WinFinish()
    {
        _started = false;
        Ko_UIManager.Instance?.ShowGameOver(_drawing, this);
    }

    private void DestroyFX()
    {
        var fx = Ko_PoolManager.instance?.GetDestroyFX();
        if (fx == null) return;
        float s = Transform.LocalScale.X;
        fx.Transform.LocalScale = new Vec3(s);
        fx.StartColor = _color;
        fx.EndColor = _color.WithAlpha(0f);
        fx.HoldStartColor = 0.5f; // whole for the first half of its life, then fading out
        var z = fx.Transform.Position.Z;
        fx.Transform.Position = new Vec3(Transform.Position.X, Transform.Position.Y, z);
        fx.Play();
        fx.GetComponent<Ko_AutoDesactive>()?.Init();
    }

    protected internal override void OnDestroy()
    {
        var registry = Ko_ZoneManager.instance;
        if (registry != null)
        {
            if (!IsIA && !_victory) Ko_UIManager.Instance?.SetGameOverScore(_zonePercent, KillCount);
            registry.DeregisterPlayer(this, !_victory);
        }
        if (_trailColliderObject != null) Scene.Destroy(_trailColliderObject);
        DestroyAttachments();
        // The storage this competitor grew goes to the ones that come next.
        var scratch = Ko_CaptureScratch.Current;
        scratch.GiveList(_points);
        scratch.GiveList(_cuttingPoints);
        _points = new List<Vec2>();
        _cuttingPoints = new List<Vec2>();
        SpareArrays<Vec2>.Give(_colliderPoints);
        _colliderPoints = Array.Empty<Vec2>();
        if (_lineRenderer != null) scratch.Lines.Give(_lineRenderer.SwapStorage(new List<Vec3>()));
        if (LineRendererForBurning != null) scratch.Lines.Give(LineRendererForBurning.SwapStorage(new List<Vec3>()));
        // The trail's strips inside other zones belong to a pool: a competitor removed with its trail still out
        // (HOME from the pause card, the end of a victory) hands them back hidden, not left on the arena.
        foreach (var m in _trailMasks)
            if (Alive.Is(m)) m.SetActive(false);
        scratch.Masks.Give(_trailMasks);
        scratch.MaskZones.Give(_maskZones);
        _trailMasks = new List<GameObject>();
        _maskZones = new Dictionary<GameObject, Ko_Zone>();
    }
}
