using Territory.Progression;
using Territory.Tests.Match;
using Territory.UI;

namespace Territory.Tests.Progression;

/// <summary>A match world with the screens, the skins inventory on the shipped catalogue (or a given one), the
/// unlock pop-up and notification, and helpers to open the skin menu and drag its strip with the pointer.</summary>
public sealed class SkinWorld : IDisposable
{
    public MatchWorld W { get; }
    public Ko_InventoryManager Inventory { get; }
    public Ko_AchievementManager Achievements { get; }
    public Ko_UIManager Ui => W.Ui;
    public Ko_SkinCarousel Carousel => W.Ui.Carousel!;

    public static readonly Ko_SkinParameter Catalogue = Ko_SkinParameter.Load(Ko_SkinParameter.DefaultPath);

    public SkinWorld(PreferenceStore? prefs = null, bool coins = false, int seed = 1, Ko_SkinParameter? catalogue = null, int width = 1280, int height = 720)
    {
        W = new MatchWorld(screens: true, prefs: prefs, seed: seed);
        W.Game.EnableSkins = true;
        W.Game.EnableCoins = coins;
        // The shipped achievements, which unlock the skins (the last manager made is the one the game uses).
        var achievements = new GameObject(W.Scene, "Achievements");
        Achievements = achievements.AddComponent(new Ko_AchievementManager { references = Ko_AchievementCatalogue.Load(Ko_AchievementCatalogue.DefaultPath) });
        var go = new GameObject(W.Scene, "Inventory");
        Inventory = go.AddComponent(new Ko_InventoryManager { SkinParameter = catalogue ?? Catalogue });
        Ko_SkinMenuWiring.Wire(Inventory, W.Ui, go.AddComponent<Ko_ExampleUnlocker>());
        Screen(width, height);
        W.Step();
        W.Ui.Home();
        W.Step();
    }

    public void Screen(int width, int height)
    {
        W.Input.State.ScreenWidth = width;
        W.Input.State.ScreenHeight = height;
        W.Input.Layout();
    }

    public void Step(int frames = 1) => W.Step(frames);

    /// <summary>Opens the menu and waits for its models (made after the opening frame ends).</summary>
    public void OpenMenu()
    {
        Ui.ShowSkins();
        Step(2);
        Assert.True(Carousel.Inited);
    }

    public string CentredId() => Carousel.GetClosestFromCenter()!.GetComponent<Ko_SkinSlot>()!.skin!.id;

    public List<string> SlotIds() => Carousel.Items.Select(i => i.GetComponent<Ko_SkinSlot>()!.skin!.id).ToList();

    /// <summary>A pointer drag across the strip by a fraction of the window's width, in a few steps.</summary>
    public void Drag(float screenFraction, int steps = 6)
    {
        var s = W.Input.State;
        var strip = Ui.StripRect!;
        var canvas = Ui.GetComponent<UiCanvas>()!;
        var start = canvas.CanvasToScreen(strip.CanvasCenter);
        float dx = screenFraction * s.ScreenWidth;
        Feed(start, down: true, pressed: true);
        // The drag begins once the pointer has moved a few pixels; the strip follows from there.
        var begin = start + new Vec2(MathF.Sign(dx) * 8f, 0);
        Feed(begin, down: true);
        for (int i = 1; i <= steps; i++) Feed(begin + new Vec2(dx * i / steps, 0), down: true);
        Feed(begin + new Vec2(dx, 0), down: false, released: true);
    }

    private void Feed(Vec2 p, bool down, bool pressed = false, bool released = false)
    {
        var s = W.Input.State;
        W.Input.Feed(new InputState
        {
            ScreenWidth = s.ScreenWidth, ScreenHeight = s.ScreenHeight, PointerPosition = p, PointerDown = down,
            PointerPressed = pressed, PointerReleased = released,
        });
        Step();
    }

    public void Dispose() => W.Dispose();
}
