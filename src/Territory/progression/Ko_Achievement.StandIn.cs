namespace Territory.Progression;

// Stand-in until the achievements land: the skin menu and the unlock notification read an achievement per
// skin through these names. The achievements' own files replace this one.

/// <summary>An achievement as the skin screens read it.</summary>
public sealed class Ko_Achievement
{
    public string Description = "";
    public float Percent;
    public string CurrentState = "";

    public string GetDescription() => Description;
    public float GetPercent() => Percent;
    public string GetStringCurrentState() => CurrentState;
}

public sealed partial class Ko_AchievementManager
{
    /// <summary>Achievements given by hand (tests, and the game until the catalogue of achievements exists).</summary>
    public readonly Dictionary<string, Ko_Achievement> SkinAchievements = new(StringComparer.Ordinal);

    public Ko_Achievement? GetAchievementForSkin(string skinId) => SkinAchievements.GetValueOrDefault(skinId);
}
