namespace Territory.Match;

/// <summary>
/// One competitor: the local player (owner id 1) or a bot. This holds what the zones and the arena need of it
/// (identity, zone, score, death); movement, trails, captures and hits come with the match work.
/// </summary>
public sealed partial class Ko_Player : Component
{
    public int OwnerID;
    public bool IsIA;
    public string PlayerName = "";

    /// <summary>The competitor's zone object.</summary>
    public GameObject? Zone;

    /// <summary>The skin worn; "CUBE" is the default one.</summary>
    public string SkinId = "CUBE";

    private float _zonePercent;
    private bool _isDead;

    public Ko_Zone? PlayerZone => Zone != null && !Zone.IsDestroyed ? Zone.GetComponent<Ko_Zone>() : null;
    public float ZonePercent => _zonePercent;
    public bool IsDead => _isDead;

    /// <summary>Recomputes the score from the drawn area of the zone.</summary>
    public void SetPercent()
    {
        var zone = PlayerZone;
        var arena = Ko_Playground.Instance;
        if (zone == null || arena == null) return;
        _zonePercent = arena.GetPercent(zone.GetMeshArea());
    }

    /// <summary>Tells the competitor it is no longer inside another competitor's zone.</summary>
    public void ForceZoneExit(Ko_Zone zone)
    {
        zone.OnPlayerExit(this);
        ZoneExitForced?.Invoke(zone);
    }

    /// <summary>Raised by <see cref="ForceZoneExit"/> (the zone died under it).</summary>
    public event Action<Ko_Zone>? ZoneExitForced;

    /// <summary>Death: the zone dies with the competitor.</summary>
    public void Die(bool destroy)
    {
        if (_isDead) return;
        _isDead = true;
        Ko_ZoneManager.instance?.DeregisterPlayer(this);
        PlayerZone?.Die();
        if (destroy) Destroy(GameObject);
    }

    protected internal override void OnDestroy() => Ko_ZoneManager.instance?.DeregisterPlayer(this);
}
