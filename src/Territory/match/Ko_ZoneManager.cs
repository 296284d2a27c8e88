namespace Territory.Match;

/// <summary>
/// The registry of live zones and competitors: ids, registration and look-up. Each zone registers itself when
/// it starts; registering a zone gives it its colours and creates its competitor. The last instance created
/// is the one the game uses.
/// </summary>
public sealed partial class Ko_ZoneManager : Component
{
    public static Ko_ZoneManager? instance;

    private readonly List<Ko_Zone> _zones = new();
    private readonly List<Ko_Player> _players = new();
    private int _IDCounter = 2;
    // The competitors by share, lowest first, kept from one ranking to the next: shares change a little at a
    // time, so sorting this again costs little. Equal shares go by registration (a number each competitor gets
    // when registered), which makes the order the same as sorting the registration list.
    private readonly List<Ko_Player> _byShare = new();
    private int _registrations, _members, _byShareMembers = -1;

    /// <summary>Builds a new zone object (its territory, shadow, mask, captured-region and start-shadow meshes).</summary>
    public Template ZoneTemplate { get; set; } = Ko_Templates.Zone;

    /// <summary>Builds a new competitor object.</summary>
    public Template PlayerTemplate { get; set; } = Ko_Templates.Player;

    public List<Ko_Player> Players => _players;
    public List<Ko_Zone> Zones => _zones;

    protected internal override void Awake() => instance = this;

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public List<Ko_Player> GetPlayers() => _players;

    // Match figures for the headless run's report.
    public int Captures, Cuts, Kills, Deaths;

    /// <summary>Trips out of a zone, and burns a competitor started by touching its own trail.</summary>
    public int Excursions, SelfBurns;

    public const float SPAWN_DISTANCE_FROM_PLAYER = 20f;
    public const float SPAWN_CLEARANCE = 3f;

    private readonly List<Collider2D> _overlaps = new();

    /// <summary>One attempt at a free spawn point: inside the arena, more than 20 units from the local player,
    /// 3 units clear of every zone, trail and the arena frame, and inside no zone. (0, 0) when it fails.</summary>
    public Vec2 GetAvailablePosition()
    {
        var arena = Ko_Playground.Instance;
        if (arena == null) return Vec2.Zero;
        var p = arena.GetAvailablePosition();
        var local = GetPlayerByID(1);
        if (local != null)
        {
            var lp = local.Transform.Position;
            if (Vec2.Distance(new Vec2(lp.X, lp.Y), p) <= SPAWN_DISTANCE_FROM_PLAYER) return Vec2.Zero;
        }
        Physics2D.Of(Scene).OverlapCircleAll(p, SPAWN_CLEARANCE, Physics2D.ALL_LAYERS, _overlaps);
        foreach (var c in _overlaps)
            if (c.Tag is "Zone" or Ko_Playground.DEATH_TAG or "TrailCollider") return Vec2.Zero;
        foreach (var z in _zones)
            if (z.IsPointInside(new Vec3(p, 0f))) return Vec2.Zero;
        return p;
    }

    /// <summary>Places a new zone (and so a new competitor) at a free point. A local player that finds no room
    /// is tried again every 0.025 s; a bot that finds none is dropped.</summary>
    public bool SpawnPlayer(bool isIA)
    {
        var p = GetAvailablePosition();
        if (MathX.ApproxEquals(p, Vec2.Zero))
        {
            if (!isIA) StartRoutine(RetrySpawn());
            return false;
        }
        int id = isIA ? _IDCounter++ : 1;
        CreateZone(id, p, !isIA);
        return true;
    }

    private System.Collections.IEnumerator RetrySpawn()
    {
        Log.Info("RetrySpawn");
        yield return new WaitForSeconds(0.025f);
        SpawnPlayer(false);
    }

    /// <summary>Competitors by share, highest first (the later registered first among equals), after the crown
    /// is given; competitors whose zone is gone are left out.</summary>
    public List<Ko_Player> GetSortedPlayerList()
    {
        var sorted = new List<Ko_Player>(_players.Count);
        FillSortedPlayerList(sorted);
        return sorted;
    }

    /// <summary>The same ranking, into a list the caller keeps (the live ranking reads it every frame).</summary>
    public void FillSortedPlayerList(List<Ko_Player> sorted)
    {
        if (_byShareMembers != _members)
        {
            _byShare.Clear();
            _byShare.AddRange(_players);
            _byShareMembers = _members;
        }
        // By share, equal shares in registration order (then reversed with the rest).
        var order = _byShare;
        for (int i = 1; i < order.Count; i++)
        {
            var p = order[i];
            int j = i;
            while (j > 0 && After(order[j - 1], p)) { order[j] = order[j - 1]; j--; }
            order[j] = p;
        }
        sorted.Clear();
        for (int i = order.Count - 1; i >= 0; i--) sorted.Add(order[i]);
        var gm = Ko_GameManager.instance;
        bool disabled = gm?.CrownDisabled ?? false, forced = gm?.ForceCrownOnPlayer ?? false;
        for (int i = 0; i < sorted.Count; i++)
        {
            var p = sorted[i];
            var crown = p.Crown;
            if (crown == null || crown.IsDestroyed) continue;
            if (!forced || disabled)
            {
                bool king = i == 0 && !disabled;
                crown.SetActive(king && !p.IsDead);
                p.IsKing = king;
            }
            else crown.SetActive(!p.IsIA && !p.IsDead);
        }
        sorted.RemoveAll(static p => p.PlayerZone == null || p.PlayerZone.GameObject.IsDestroyed);
    }

    /// <summary>Looks for zones enclosed by a capture in the old cutting mode (nothing is done to them).</summary>
    public void CheckEncompass(Ko_Zone zone)
    {
        for (int k = _zones.Count - 1; k >= 0; k--)
        {
            var other = _zones[k];
            if (other == zone) continue;
            if (other.zonePoints.Count == 0)
            {
                Log.Info("Encompass => a zone has no points : " + other.OwnerID);
                continue;
            }
            var first = other.zonePoints[0];
            if (zone.IsPointInside(new Vec3(first, 0f)) && !zone.zonePoints.Contains(first)) GetPlayerByID(other.OwnerID);
        }
    }

    public int GetNbPlayers() => _players.Count;

    /// <summary>The next owner id for a bot (ids are never reused within a scene).</summary>
    public int TakeBotId() => _IDCounter++;

    /// <summary>Makes a zone of radius 3 at p for the given owner; the zone registers itself when it starts.</summary>
    public Ko_Zone CreateZone(int ownerId, Vec2 p, bool isPlayer)
    {
        var go = ZoneTemplate.Instantiate(Scene);
        var zone = go.GetComponent<Ko_Zone>()!;
        zone.Radius = 3f;
        zone.OwnerID = ownerId;
        zone.Offset = p;
        zone.IsPlayer = isPlayer;
        return zone;
    }

    public void RegisterZone(Ko_Zone zone, bool isPlayer)
    {
        if (_zones.Contains(zone)) return;
        _zones.Add(zone);
        var colors = Ko_ColorManager.Instance;
        int index = isPlayer ? colors?.PlayerColorIndex ?? 0 : colors?.GetRandomColorIndex() ?? 0;
        if (index < 0) index = 0;
        zone.IndexColor = index;
        zone.Color = Ko_ColorManager.GetColorForIndex(index);
        zone.ShadowColor = Ko_ColorManager.GetShadowColorForIndex(index);
        zone.ScoreColor = Ko_ColorManager.GetScoreColorForIndex(index);

        var go = PlayerTemplate.Instantiate(Scene, new Vec3(zone.Offset, 0f), Quat.Identity);
        var player = go.GetComponent<Ko_Player>()!;
        player.IsIA = !zone.IsPlayer;
        player.OwnerID = zone.OwnerID;
        zone.Owner = player;
        player.Zone = zone.GameObject;
        player.PlayerName = player.IsIA
            ? Ko_NameManager.Instance?.GetRandomName(Players) ?? "Bot " + zone.OwnerID
            : Ko_NameManager.GetPlayerName();
        RegisterPlayer(player);
    }

    public void DeregisterZone(Ko_Zone zone)
    {
        if (!_zones.Remove(zone)) return;
        Ko_ColorManager.Instance?.DeregisterColorIndex(zone.IndexColor);
    }

    public void RegisterPlayer(Ko_Player player)
    {
        if (_players.Contains(player)) return;
        _players.Add(player);
        player.Registration = ++_registrations;
        _members++;
    }

    public void DeregisterPlayer(Ko_Player player, bool callGameOver = false)
    {
        if (_players.Remove(player)) _members++;
    }

    private static bool After(Ko_Player a, Ko_Player b)
    {
        int c = a.ZonePercent.CompareTo(b.ZonePercent);
        return c > 0 || (c == 0 && a.Registration > b.Registration);
    }

    /// <summary>The first registered competitor with that owner id, or none.</summary>
    public Ko_Player? GetPlayerByID(int ownerId)
    {
        foreach (var p in _players)
            if (p.OwnerID == ownerId) return p;
        return null;
    }
}
