namespace Territory.GameFlow;

/// <summary>What a desktop player adds to the game manager: the sound setting (stored like vibration), and a
/// new best kept when the window closes or loses focus in the middle of a match.</summary>
public sealed partial class Ko_GameManager
{
    public const string PLAYER_PREFS_SOUND = "PLAYER_PREFS_SOUND";

    /// <summary>Whether sound effects play; on until the player switches them off.</summary>
    public bool Sounds => Ko_PlayerPrefsX.GetBool(PLAYER_PREFS_SOUND, true);

    /// <summary>Flips the sound setting, stores it and returns the new value.</summary>
    public bool SetSound()
    {
        bool on = !Sounds;
        Ko_PlayerPrefsX.SetBool(PLAYER_PREFS_SOUND, on);
        return on;
    }

    protected internal override void OnApplicationQuit() => StoreBestOfMatch();

    protected internal override void OnApplicationFocus(bool focused)
    {
        if (!focused) StoreBestOfMatch();
    }

    protected internal override void OnApplicationPause(bool paused)
    {
        if (paused) StoreBestOfMatch();
    }

    /// <summary>When the local player is alive in a match with a share above the best, that share is stored
    /// as the best at once (the match goes on; its end compares against the same best).</summary>
    public void StoreBestOfMatch()
    {
        var local = Ko_ZoneManager.instance?.GetPlayerByID(1);
        if (local == null || local.IsDead || local.IsDestroyed) return;
        if (local.ZonePercent > BestScore) local.CheckBestScore();
    }
}
