namespace Territory.GameFlow;

/// <summary>
/// The game manager: global settings and feature flags of the match. This holds the flags the arena and the
/// zones read; the match lifecycle (start, play, game over, revive) comes with the game-flow work.
/// The first instance created is the one the game uses.
/// </summary>
public sealed partial class Ko_GameManager : Component
{
    public static Ko_GameManager? Instance;

    /// <summary>The second cutting method: zones carry trigger colliders, captures cut crossed zones and kill
    /// competitors caught inside.</summary>
    public bool enableNewCutAlgo;

    /// <summary>The match is played on an authored map rather than the classic circle.</summary>
    public bool IsMapsGame;

    protected internal override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The flag of the live game manager; off when there is none.</summary>
    public static bool NewCutAlgo => Instance is { IsDestroyed: false, enableNewCutAlgo: true };

    public static bool MapsGame => Instance is { IsDestroyed: false, IsMapsGame: true };
}
