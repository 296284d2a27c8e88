namespace Territory.Monetization;

/// <summary>
/// The advertisement placements. A desktop game has no advertising network behind it yet, so a request for a
/// rewarded advertisement is noted and answered by nobody: the revive countdown then runs out into a game
/// over, as it does when an advertisement cannot be shown.
/// </summary>
public sealed partial class SecureAdManagerNew : Component
{
    public static SecureAdManagerNew? Instance;

    public int RewardedRequests { get; private set; }

    protected internal override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Game_Continue_Ads() => RewardedRequests++;
}
