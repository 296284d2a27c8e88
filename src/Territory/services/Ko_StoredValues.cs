using System.Globalization;

namespace Territory.Services;

/// <summary>
/// What the game's stored values may hold, checked once when the preferences are loaded: shares are 0..100,
/// counts (coins, games played, achievement counters) are whole numbers from 0, no stored number is NaN or infinite, and the player's name passes the
/// name rule (a name it changes is kept in its cleaned form). A refused value is named in the log and its
/// default is used; the store keeps a copy of the original file (see <see cref="PreferenceStore.CheckValues"/>).
/// </summary>
public static class Ko_StoredValues
{
    private readonly record struct Rule(string Key, bool Prefix, PreferenceKind Kind, double Min, double Max, string Meaning);

    private static readonly Rule[] RULES = new Rule[]
    {
        new(Ko_GameManager.PLAYER_PREFS_BEST_SCORE, false, PreferenceKind.Float, 0, 100, "a share from 0 to 100"),
        new(Ko_MapsManager.PLAYER_PREFS_BEST_FOR_LEVEL, true, PreferenceKind.Float, 0, 100, "a share from 0 to 100"),
        new(Ko_GameManager.COINS, false, PreferenceKind.Int, 0, int.MaxValue, "a count from 0"),
        new(Ko_GameManager.PLAYER_PREFS_LEVEL_GAME_COUNT, true, PreferenceKind.Int, 0, int.MaxValue, "a count from 0"),
        new(Ko_GameManager.REQUEST_STORE_REVIEW, false, PreferenceKind.Int, 0, int.MaxValue, "a count from 0"),
        new(Ko_GameManager.PLAYER_PREFS_VIBRATION, false, PreferenceKind.Int, int.MinValue, int.MaxValue, "a whole number"),
        new(Ko_NameManager.PLAYER_PREFS_PLAYER_NAME, false, PreferenceKind.String, 0, 0, "a name"),
    }.Concat(Enum.GetValues<Ko_AchievementKeys>().Select(k =>
        // The achievement counters: counts, bests and hundredths of a percent, never below 0.
        new Rule(Ko_AchievementManager.KeyName(k), false, PreferenceKind.Int, 0, int.MaxValue, "a count from 0"))).ToArray();

    /// <summary>Checks every value of the store against the rules.</summary>
    public static void Check(PreferenceStore store) => store.CheckValues(Verdict);

    /// <summary>Null to keep a value; else why it is refused, and what replaces it (none: it is dropped).</summary>
    public static (string? Reason, PreferenceValue? Replacement) Verdict(string key, PreferenceValue value)
    {
        if (value.Kind == PreferenceKind.Float && !float.IsFinite(value.Float))
            return ($"{Text(value)} is not a finite number", null);
        foreach (var rule in RULES)
        {
            if (!(rule.Prefix ? key.StartsWith(rule.Key, StringComparison.Ordinal) : key == rule.Key)) continue;
            if (value.Kind != rule.Kind) return ($"must be {rule.Meaning}, not a {value.Kind.ToString().ToLowerInvariant()}", null);
            switch (value.Kind)
            {
                case PreferenceKind.Int when value.Int < rule.Min || value.Int > rule.Max:
                case PreferenceKind.Float when value.Float < rule.Min || value.Float > rule.Max:
                    return ($"{Text(value)} is not {rule.Meaning}", null);
                case PreferenceKind.String when key == Ko_NameManager.PLAYER_PREFS_PLAYER_NAME:
                    string clean = Ko_PlayerName.Clean(value.String);
                    if (clean == value.String) return (null, null);
                    return clean.Length == 0
                        ? ("holds no usable name", null)
                        : ("held characters a name may not have, or was too long; it is kept cleaned", PreferenceValue.Of(clean));
            }
            return (null, null);
        }
        return (null, null);
    }

    private static string Text(PreferenceValue v) => v.Kind switch
    {
        PreferenceKind.Int => v.Int.ToString(CultureInfo.InvariantCulture),
        PreferenceKind.Float => v.Float.ToString("R", CultureInfo.InvariantCulture),
        _ => "text",
    };
}
