using Territory.Progression;
using Territory.GameFlow;

namespace Territory.Tests.Progression;

/// <summary>The achievement store with its game manager and inventory, on a preference store the test keeps,
/// with a calendar clock the test sets. <see cref="Restart"/> ends the run and starts a new one on the same
/// preferences, as a player quitting and coming back.</summary>
public sealed class AchievementWorld : IDisposable
{
    public static readonly DateTime NOON = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);
    private readonly PreferenceStore _previous = PlayerPrefs.Store;
    private readonly Ko_Achievement[] _templates;

    public PreferenceStore Prefs { get; }
    public Scene Scene { get; private set; } = null!;
    public Ko_GameManager Game { get; private set; } = null!;
    public Ko_AchievementManager Store { get; private set; } = null!;
    public WallClock Clock => WallClock.Of(Scene);

    public AchievementWorld(params Ko_Achievement[] templates) : this(null, templates) { }

    public AchievementWorld(PreferenceStore? prefs, params Ko_Achievement[] templates)
    {
        Prefs = prefs ?? new PreferenceStore();
        _templates = templates;
        Begin(NOON);
    }

    private void Begin(DateTime now)
    {
        PlayerPrefs.Store = Prefs;
        Scene = new Scene(1);
        Clock.Set(now);
        var go = new GameObject(Scene, "Managers");
        Game = go.AddComponent<Ko_GameManager>();
        Game.EnableAchievements = true;
        new GameObject(Scene, "Inventory").AddComponent<Ko_InventoryManager>();
        Store = go.AddComponent(new Ko_AchievementManager { references = _templates.ToList() });
        Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scene.Step(1f / 60f);
    }

    public void Restart()
    {
        var now = Clock.UtcNow;
        Scene.SendApplicationQuit();
        Scene.Clear();
        Begin(now);
    }

    public T Get<T>(int index = 0) where T : Ko_Achievement => Store.achievements.OfType<T>().ElementAt(index);

    public static T Make<T>(int objective, string skin = "BALL", params Ko_AchievementKeys[] keys) where T : Ko_Achievement, new() =>
        new() { objective = objective, unlockableSkinId = skin, keysToUse = keys.ToList() };

    public void Dispose()
    {
        Scene.Clear();
        PlayerPrefs.Store = _previous;
    }
}
