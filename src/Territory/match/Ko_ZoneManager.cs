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
        player.PlayerName = player.IsIA ? "Bot " + zone.OwnerID : "Player";
        RegisterPlayer(player);
    }

    public void DeregisterZone(Ko_Zone zone)
    {
        if (!_zones.Remove(zone)) return;
        Ko_ColorManager.Instance?.DeregisterColorIndex(zone.IndexColor);
    }

    public void RegisterPlayer(Ko_Player player)
    {
        if (!_players.Contains(player)) _players.Add(player);
    }

    public void DeregisterPlayer(Ko_Player player, bool callGameOver = false) => _players.Remove(player);

    /// <summary>The first registered competitor with that owner id, or none.</summary>
    public Ko_Player? GetPlayerByID(int ownerId)
    {
        foreach (var p in _players)
            if (p.OwnerID == ownerId) return p;
        return null;
    }
}
