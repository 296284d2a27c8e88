using System.Reflection;

namespace Territory.GameFlow;

/// <summary>
/// Base of the feature switches: small components under the feature host that turn optional behaviours of the
/// game on by setting game-manager flags to true. Only a switch marked <see cref="State.Validated"/> applies its
/// flags; <see cref="ABGroup"/> is a label for the people running A/B tests and nothing reads it.
/// </summary>
public abstract class Ko_AbstractFeature : Component
{
    public enum State { Testing = 0, Validated = 1 }

    public State state = State.Testing;
    public string ABGroup = "";

    /// <summary>Writes this switch's flags (and does what else it does) on the game manager.</summary>
    public abstract void OnApplyTesting();

    /// <summary>Kept for the scene's wiring; it does nothing.</summary>
    public void ApplyTesting() { }

    public void ForceApplyTesting() => OnApplyTesting();

    protected static Ko_GameManager? Game => Ko_GameManager.instance;

    /// <summary>The switches by class name (the names the scene settings file uses), without the flag switch.</summary>
    public static IReadOnlyDictionary<string, Type> ByName { get; } = typeof(Ko_AbstractFeature).Assembly.GetTypes()
        .Where(t => !t.IsAbstract && t.IsSubclassOf(typeof(Ko_AbstractFeature)) && t != typeof(Ko_FeatureFlag))
        .ToDictionary(t => t.Name, t => t, StringComparer.Ordinal);
}

public sealed class Ko_FeatureAntisuicide : Ko_AbstractFeature
{
    public override void OnApplyTesting() { if (Game is { } g) g.EnableAntiSuicide = true; }
}

public sealed class Ko_FeatureFeedbacks : Ko_AbstractFeature
{
    public override void OnApplyTesting() { if (Game is { } g) g.EnableFeedbacks = true; }
}

/// <summary>30 frames a second, at once.</summary>
public sealed class Ko_FeatureFPS : Ko_AbstractFeature
{
    public override void OnApplyTesting()
    {
        if (Game is not { } g) return;
        g.EnableLowFPS = true;
        g.SetFPS();
    }
}

public sealed class Ko_FeatureGrowingAntisuicide : Ko_AbstractFeature
{
    public override void OnApplyTesting()
    {
        if (Game is not { } g) return;
        g.EnableLevelKill = true;
        g.EnableAntiSuicide = true;
    }
}

public sealed class Ko_FeatureGrowingPlayer : Ko_AbstractFeature
{
    public override void OnApplyTesting()
    {
        if (Game is not { } g) return;
        g.EnableLevelZone = true;
        g.EnableFeedbacks = true;
        g.EnableLevelKill = true;
    }
}

public sealed class Ko_FeatureGrowingPlayerKillOnly : Ko_AbstractFeature
{
    public override void OnApplyTesting()
    {
        if (Game is not { } g) return;
        g.EnableFeedbacks = true;
        g.EnableLevelKill = true;
    }
}

public sealed class Ko_FeatureGrowingWithoutCrown : Ko_AbstractFeature
{
    public override void OnApplyTesting()
    {
        if (Game is not { } g) return;
        g.EnableLevelKill = true;
        g.CrownDisabled = true;
    }
}

public sealed class Ko_FeatureGrowingWithSpeed : Ko_AbstractFeature
{
    public override void OnApplyTesting() { if (Game is { } g) g.EnableLevelKill = true; }
}

public sealed class Ko_FeatureMaps : Ko_AbstractFeature
{
    public override void OnApplyTesting() { if (Game is { } g) g.EnableMaps = true; }
}

/// <summary>The medium speed set, applied to every competitor at once.</summary>
public sealed class Ko_FeatureMediumSpeed : Ko_AbstractFeature
{
    public override void OnApplyTesting()
    {
        if (Game is not { } g) return;
        g.EnableMediumSpeed = true;
        g.SetSpeedValues();
    }
}

public sealed class Ko_FeatureNewCutAlgo : Ko_AbstractFeature
{
    public override void OnApplyTesting() { if (Game is { } g) g.EnableNewCutAlgo = true; }
}

public sealed class Ko_FeaturePokedex : Ko_AbstractFeature
{
    public override void OnApplyTesting() { if (Game is { } g) g.EnablePokedex = true; }
}

/// <summary>Skins earned by achievements; the home screen's skin button shows.</summary>
public sealed class Ko_FeatureSkin : Ko_AbstractFeature
{
    public override void OnApplyTesting()
    {
        if (Game is not { } g) return;
        g.EnableSkins = true;
        g.EnableAchievements = true;
        g.EnableFeedbacks = true;
        Ko_UIManager.Instance?.references.SkinButton?.SetActive(true);
    }
}

/// <summary>Skins bought with coins; the skin button and the coins counter show.</summary>
public sealed class Ko_FeatureSkinCoins : Ko_AbstractFeature
{
    public override void OnApplyTesting()
    {
        if (Game is not { } g) return;
        g.EnableSkins = true;
        g.EnableFeedbacks = true;
        g.EnableCoins = true;
        var r = Ko_UIManager.Instance?.references;
        r?.SkinButton?.SetActive(true);
        r?.CoinsCounterContainer?.SetActive(true);
    }
}

public sealed class Ko_FeatureSkinGrowing : Ko_AbstractFeature
{
    public override void OnApplyTesting()
    {
        if (Game is not { } g) return;
        g.EnableSkins = true;
        g.EnableAchievements = true;
        g.EnableFeedbacks = true;
        g.EnableLevelKill = true;
        Ko_UIManager.Instance?.references.SkinButton?.SetActive(true);
    }
}

public sealed class Ko_FeatureSlowerTrail : Ko_AbstractFeature
{
    public override void OnApplyTesting() { if (Game is { } g) g.EnableSlowTailBurn = true; }
}

/// <summary>The fast speed set, applied to every competitor at once.</summary>
public sealed class Ko_FeatureSpeed : Ko_AbstractFeature
{
    public override void OnApplyTesting()
    {
        if (Game is not { } g) return;
        g.EnableSpeed = true;
        g.SetSpeedValues();
    }
}

public sealed class Ko_FeatureWithoutCrown : Ko_AbstractFeature
{
    public override void OnApplyTesting() { if (Game is { } g) g.CrownDisabled = true; }
}

/// <summary>The closer zoom: camera sizes 15 and 20, at once.</summary>
public sealed class Ko_FeatureZoom : Ko_AbstractFeature
{
    public override void OnApplyTesting()
    {
        if (Game is not { } g) return;
        g.EnableNewZoom = true;
        g.CameraMinSize = 15f;
        g.CameraMaxSize = 20f;
    }
}

/// <summary>
/// One flag by name: what an entry of the older settings list ("FeatureSwitches": flag names) becomes, a validated
/// switch that sets that flag and nothing else.
/// </summary>
public sealed class Ko_FeatureFlag : Ko_AbstractFeature
{
    public string Flag = "";

    public override void OnApplyTesting()
    {
        var p = typeof(Ko_GameManager).GetProperty(Flag, BindingFlags.Public | BindingFlags.Instance);
        if (Game is { } g && p is { PropertyType: var t, CanWrite: true } && t == typeof(bool)) p.SetValue(g, true);
    }
}
