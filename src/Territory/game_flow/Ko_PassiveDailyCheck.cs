using System.Globalization;

namespace Territory.GameFlow;

/// <summary>
/// Counts returns to the game after more than a day away, for the achievement counter
/// <see cref="Ko_AchievementKeys.ConsecutiveDays"/>. "LastConnection" holds the last moment the player was seen
/// (UTC, written in the invariant date-and-time form so that it reads back on any locale); every check moves it
/// to now, so one return never counts twice and a player who comes back every 23 hours never counts at all.
/// Checks run shortly after the start, whenever the window gains the focus or comes back from a pause; the
/// moment is written again when the game quits.
/// </summary>
public sealed class Ko_PassiveDailyCheck : Component
{
    public const string LAST_CONNECTION = "LastConnection";

    protected internal override void Start() => StartRoutine(StartCheck());

    private System.Collections.IEnumerator StartCheck()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        CheckDailyReward();
    }

    protected internal override void OnApplicationFocus(bool focused)
    {
        if (focused) CheckDailyReward();
    }

    protected internal override void OnApplicationPause(bool paused)
    {
        if (!paused) CheckDailyReward();
    }

    protected internal override void OnApplicationQuit() => WriteNow();

    public void CheckDailyReward()
    {
        var now = WallClock.Of(Scene).UtcNow;
        if (PlayerPrefs.HasKey(LAST_CONNECTION))
        {
            string stored = PlayerPrefs.GetString(LAST_CONNECTION, "");
            if (TryParse(stored, out var last))
            {
                if (now - last > TimeSpan.FromDays(1))
                    Ko_AchievementManager.instance?.IncrementPersistentData(Ko_AchievementKeys.ConsecutiveDays, 1);
            }
            else Log.Info($"Daily check: {LAST_CONNECTION} '{stored}' is not a date; it counts as absent and is written again.");
        }
        WriteNow();
    }

    private void WriteNow() => PlayerPrefs.SetString(LAST_CONNECTION, Format(WallClock.Of(Scene).UtcNow));

    public static string Format(DateTime utc) => utc.ToString(CultureInfo.InvariantCulture);

    public static bool TryParse(string text, out DateTime utc) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out utc);
}

/// <summary>Turns the marker "first_launch" left by older versions into the launch counter, once.</summary>
public sealed class Ko_Migration : Component
{
    public const string FIRST_LAUNCH = "first_launch";
    public const string APP_LAUNCH_COUNT = "MarloKit_AppLaunchCount";

    protected internal override void Awake()
    {
        if (!PlayerPrefs.HasKey(FIRST_LAUNCH)) return;
        PlayerPrefs.SetInt(APP_LAUNCH_COUNT, 2);
        PlayerPrefs.DeleteKey(FIRST_LAUNCH);
    }
}
