/*
 * Checks the toggle and the drop-down end to end: a fake pointer state is fed to the scene's input
 * system, a step runs, and the control's own state and events are asserted. World builds a scene
 * with one canvas, Centre turns a control's canvas centre into a window point, and Click presses
 * and releases there. The window is 1280 by 720 throughout, because a point worked out for one
 * window size would miss in another. The last test calls Show directly and checks geometry only.
 */
namespace Territory.Tests.Ui;

/// <summary>Toggles and drop-downs driven by real pointer presses through the input system.</summary>
public class ControlsTests
{
    /// <summary>
    /// The press and the release are fed as two states with a step after each, so the input system
    /// sees the button go down in one frame and up in the next. Both carry the same point, which
    /// keeps the release on the control that took the press.
    /// </summary>
    private static void Click(Scene s, Vec2 at)
    {
        var input = InputSystem.Of(s);
        input.Feed(new InputState { ScreenWidth = 1280, ScreenHeight = 720, PointerPosition = at, PointerPressed = true, PointerDown = true });
        s.Step(1f / 60);
        input.Feed(new InputState { ScreenWidth = 1280, ScreenHeight = 720, PointerPosition = at, PointerReleased = true });
        s.Step(1f / 60);
    }

    /// <summary>
    /// The window size is fed and one step run before the canvas is handed out, so a test never
    /// starts from an input state without a screen size.
    /// </summary>
    private static (Scene Scene, UiCanvas Canvas) World()
    {
        var s = new Scene();
        var canvas = new GameObject(s, "Canvas").AddComponent<UiCanvas>();
        canvas.ReferenceResolution = new Vec2(1080, 1920);
        InputSystem.Of(s).Feed(new InputState { ScreenWidth = 1280, ScreenHeight = 720 });
        s.Step(1f / 60);
        return (s, canvas);
    }

    /// <summary>The window point at the centre of a rectangle.</summary>
    private static Vec2 Centre(UiCanvas canvas, UiRect r) => canvas.CanvasToScreen(r.CanvasCenter);

    [Fact]
    public void AClickFlipsAToggleAndItsCheckMark()
    {
        var (s, canvas) = World();
        var go = new GameObject(s, "Toggle", canvas.Transform);
        var rect = go.AddComponent<UiRect>().Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(300, 80));
        go.AddComponent<UiImage>();
        var mark = new GameObject(s, "Mark", go.Transform).AddComponent<UiImage>();
        var toggle = go.AddComponent<UiToggle>();
        toggle.Graphic = mark;
        // The starting value is set silently and before the handler is attached, so the list of
        // seen values holds nothing but what the clicks cause.
        toggle.SetIsOnWithoutNotify(false);
        var seen = new List<bool>();
        toggle.OnValueChanged += seen.Add;
        s.Step(1f / 60);
        Assert.False(mark.Enabled);
        Click(s, Centre(canvas, rect));
        Click(s, Centre(canvas, rect));
        Click(s, Centre(canvas, rect));
        Assert.Equal(new[] { true, false, true }, seen);
        Assert.True(mark.Enabled);
        // The three clicks left the toggle on. A fourth would turn it off, so IsOn staying true
        // shows that the press was ignored.
        toggle.Interactable = false;
        Click(s, Centre(canvas, rect));
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void ADropDownOpensOverEverythingChoosesAndClosesOnAPressBeside()
    {
        var (s, canvas) = World();
        var go = new GameObject(s, "Dropdown", canvas.Transform);
        var rect = go.AddComponent<UiRect>().Place(new Vec2(0.5f, 0.5f), new Vec2(0, 300), new Vec2(300, 60));
        go.AddComponent<UiImage>();
        var caption = new GameObject(s, "Caption", go.Transform).AddComponent<UiText>();
        // A button below the caption: the open list covers it.
        var under = new GameObject(s, "Under", canvas.Transform);
        // The centre is placed on the second item: the caption's centre at 300, less half its
        // height (30), less the first item (50), less half of the second (25), gives 195. The
        // button is 40 high and an item 50, so the item covers it from top to bottom.
        var underRect = under.AddComponent<UiRect>().Place(new Vec2(0.5f, 0.5f), new Vec2(0, 300 - 30 - 25 - 50), new Vec2(300, 40));
        under.AddComponent<UiImage>();
        int underClicks = 0;
        under.AddComponent<UiButton>().OnClick += () => underClicks++;
        var dd = go.AddComponent<UiDropdown>();
        dd.CaptionText = caption;
        dd.ItemHeight = 50f;
        dd.AddOptions(new[] { "None", "Speed", "Zoom" });
        var chosen = new List<int>();
        dd.OnValueChanged += chosen.Add;
        s.Step(1f / 60);
        Assert.Equal("None", caption.Text);

        Click(s, Centre(canvas, rect));
        Assert.True(dd.IsShown);
        Click(s, Centre(canvas, underRect)); // the second item lies over the button
        Assert.False(dd.IsShown);
        Assert.Equal(new[] { 1 }, chosen);
        Assert.Equal("Speed", caption.Text);
        Assert.Equal(0, underClicks);

        Click(s, Centre(canvas, rect));
        Click(s, new Vec2(20, 700)); // beside the list: closed, nothing chosen
        Assert.False(dd.IsShown);
        Assert.Equal(new[] { 1 }, chosen);
        // With the list closed the same point reaches the button, which shows that only the open
        // list kept the earlier click from it.
        Click(s, Centre(canvas, underRect));
        Assert.Equal(1, underClicks);
    }
    [Theory]
    [InlineData(-400f, 14)] // low on the canvas: opens upwards, clear of the kept foot
    [InlineData(-400f, 40)] // more items than the canvas holds at full height: they shrink to fit
    [InlineData(300f, 5)]   // room below: opens downwards as before
    public void AnOpenListStaysOnTheCanvasAndClearOfItsKeptFoot(float y, int count)
    {
        var (s, canvas) = World();
        var go = new GameObject(s, "Dropdown", canvas.Transform);
        go.AddComponent<UiRect>().Place(new Vec2(0.5f, 0.5f), new Vec2(0, y), new Vec2(300, 60));
        go.AddComponent<UiImage>();
        var dd = go.AddComponent<UiDropdown>();
        dd.ItemHeight = 50f;
        dd.BottomMargin = 96f;
        dd.AddOptions(Enumerable.Range(0, count).Select(k => "Option " + k));
        s.Step(1f / 60);
        dd.Show();
        // The items are measured after a step that follows Show, not straight after the call.
        s.Step(1f / 60);
        var items = new List<UiRect>();
        canvas.GameObject.GetComponentsInChildren(items);
        // Items are recognised by their object name, so renaming them in the drop-down makes the
        // count below fail.
        var shown = items.Where(r => r.Name.StartsWith("Item ")).ToList();
        Assert.Equal(count, shown.Count);
        Span<Vec2> c = stackalloc Vec2[4];
        foreach (var item in shown)
        {
            item.GetCanvasCorners(c);
            // Corner 0 gives the bottom edge and corner 2 the top. Half a unit of slack absorbs
            // rounding; the foot is 96, so an item may start no lower than 95.5.
            Assert.True(c[0].Y >= dd.BottomMargin - 0.5f && c[2].Y <= canvas.Size.Y + 0.5f, $"{item.Name} spans {c[0].Y} to {c[2].Y} of {canvas.Size.Y}");
        }
    }
}
