/*
 * Feeds wheel, key and pointer input to a scrolling view and checks its offset and which presses
 * get through. Each test builds its own ListScene, changes the scene's input state through Frame,
 * which also runs one step, then reads Offset, Clicks or a hit test. Offset is counted in canvas
 * units from the top of the list. Pointer positions have y running down, while rectangles are
 * placed with y running up.
 */
namespace Territory.Tests.Ui;

/// <summary>The scrolling list: wheel, drag (a drag that starts on a row does not click it), keys, and ends.</summary>
[Collection(GlobalState.NAME)]
public class ScrollTests
{
    private sealed class ListScene : IDisposable
    {
        public readonly Scene S = new(1);
        public readonly UiScrollView View;
        public readonly UiButton Row;
        public int Clicks;
        public InputState State => InputSystem.Of(S).State;

        public ListScene()
        {
            var canvasGo = new GameObject(S, "Canvas");
            // The reference size equals the screen size set below, so the canvas scale is 1 and
            // pointer pixels match canvas units.
            canvasGo.AddComponent<UiCanvas>().ReferenceResolution = new Vec2(1080, 1920);
            var view = new GameObject(S, "Viewport", canvasGo.Transform);
            view.AddComponent<UiRect>().Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(800, 1000));
            view.AddComponent<UiImage>().Color = Rgba.Clear;
            view.AddComponent<UiMask>();
            var content = new GameObject(S, "Content", view.Transform);
            // The pivot on the top edge hangs the content from the viewport's top, so at offset 0
            // the overflow lies wholly below.
            var cr = content.AddComponent<UiRect>().Place(new Vec2(0.5f, 1f), Vec2.Zero, new Vec2(800, 3000), new Vec2(0.5f, 1f));
            View = view.AddComponent<UiScrollView>();
            View.Content = cr;
            View.ContentHeight = 3000;
            // A row at the top of the list, and one far below the viewport.
            var row = new GameObject(S, "Row", content.Transform);
            row.AddComponent<UiRect>().Place(new Vec2(0.5f, 1f), new Vec2(0, -100), new Vec2(700, 180));
            row.AddComponent<UiImage>();
            Row = row.AddComponent<UiButton>();
            Row.OnClick += () => Clicks++;
            var hidden = new GameObject(S, "Hidden", content.Transform);
            hidden.AddComponent<UiRect>().Place(new Vec2(0.5f, 1f), new Vec2(0, -1100), new Vec2(700, 180));
            hidden.AddComponent<UiImage>();
            State.ScreenWidth = 1080;
            State.ScreenHeight = 1920;
            S.Step(1f / 60f);
        }

        /// <summary>
        /// Clears the last frame's edges before `set` runs, so one-frame input does not count
        /// again. What ClearEdges leaves alone carries over in the same state object, so tests let
        /// go of a key by setting KeyAxis to zero.
        /// </summary>
        public void Frame(Action<InputState>? set = null)
        {
            State.ClearEdges();
            set?.Invoke(State);
            S.Step(1f / 60f);
        }

        public void Dispose() => S.Clear();
    }

    [Fact]
    public void TheWheelScrollsAndTheListStopsAtItsEnds()
    {
        using var l = new ListScene();
        l.Frame(s => { s.PointerPosition = new Vec2(540, 960); s.Wheel = -3f; });
        Assert.Equal(3 * l.View.WheelStep, l.View.Offset, 2);
        l.Frame(s => s.Wheel = 10f);
        Assert.Equal(0f, l.View.Offset);
        l.Frame(s => s.Wheel = -100f);
        Assert.Equal(2000f, l.View.Offset, 2); // 3000 of rows in a 1000-high viewport
        l.Frame(s => s.KeyAxis = new Vec2(0, 1));
        Assert.True(l.View.Offset < 2000f);
    }

    [Fact]
    public void AKeyHeldAsTheListAppearsScrollsNothingUntilLetGo()
    {
        using var l = new ListScene();
        l.View.GameObject.SetActive(false);
        l.Frame(s => s.KeyAxis = new Vec2(0, -1));
        l.View.GameObject.SetActive(true);
        // A full second of holding adds nothing, because the key was already down before the view
        // was switched on. The zero axis below makes the next press count.
        for (int f = 0; f < 60; f++) l.Frame(s => s.KeyAxis = new Vec2(0, -1));
        Assert.Equal(0f, l.View.Offset);
        l.Frame(s => s.KeyAxis = Vec2.Zero);
        l.Frame(s => s.KeyAxis = new Vec2(0, -1));
        Assert.Equal(l.View.WheelStep, l.View.Offset, 2);
    }

    [Fact]
    public void AKeyTapScrollsOneStepAndAHeldKeyScrollsOn()
    {
        using var l = new ListScene();
        var down = new Vec2(0, -1);
        l.Frame(s => s.KeyAxis = down);
        Assert.Equal(l.View.WheelStep, l.View.Offset, 2);
        l.Frame(s => s.KeyAxis = Vec2.Zero);
        l.Frame(s => s.KeyAxis = down);
        Assert.Equal(2 * l.View.WheelStep, l.View.Offset, 2); // a second tap, a second step
        // Held: nothing more for a moment, then on and on.
        for (int f = 0; f < 10; f++) l.Frame(s => s.KeyAxis = down);
        Assert.Equal(2 * l.View.WheelStep, l.View.Offset, 2);
        // The hold now runs 40 frames past the tap, about 0.67 s, and must gain more than 0.3 ×
        // KeySpeed, so the opening pause may not fill it.
        for (int f = 0; f < 30; f++) l.Frame(s => s.KeyAxis = down);
        Assert.True(l.View.Offset > 2 * l.View.WheelStep + 0.3f * l.View.KeySpeed);
    }

    [Fact]
    public void ATapOverBeforeTheFrameSawItHeldStillScrollsOneStep()
    {
        using var l = new ListScene();
        l.Frame(s => s.StepDown = 1); // pressed and released between two frames
        Assert.Equal(l.View.WheelStep, l.View.Offset, 2);
        l.Frame(s => { s.StepDown = 1; s.KeyAxis = new Vec2(0, -1); }); // the same press, also seen held: one step
        Assert.Equal(2 * l.View.WheelStep, l.View.Offset, 2);
        l.Frame(s => s.KeyAxis = Vec2.Zero); // released
        l.Frame(s => s.StepUp = 1);
        Assert.Equal(l.View.WheelStep, l.View.Offset, 2);
    }

    [Fact]
    public void ADragThatStartsOnARowScrollsWithoutClickingIt()
    {
        using var l = new ListScene();
        // The row sits 100 to 280 canvas units below the viewport's top (top at 1460 of 1920, y down: 460).
        var on = new Vec2(540, 460 + 190);
        // The pointer then climbs 20 units a frame for ten frames. The list must follow all 200,
        // with nothing lost to the distance that tells a drag from a press.
        l.Frame(s => { s.PointerPosition = on; s.PointerDown = true; s.PointerPressed = true; });
        for (int k = 1; k <= 10; k++)
            l.Frame(s => { s.PointerPosition = on - new Vec2(0, 20 * k); s.PointerDown = true; });
        l.Frame(s => { s.PointerPosition = on - new Vec2(0, 200); s.PointerReleased = true; });
        Assert.Equal(0, l.Clicks);
        Assert.Equal(200f, l.View.Offset, 1);
        // A press that does not move clicks.
        l.View.ScrollTo(0f);
        // At offset 0 the row is under the pointer again. Left at 200, it would end 80 units below
        // the viewport's top, short of the point at 190.
        l.Frame(s => { s.PointerPosition = on; s.PointerDown = true; s.PointerPressed = true; });
        l.Frame(s => { s.PointerPosition = on; s.PointerReleased = true; });
        Assert.Equal(1, l.Clicks);
    }

    [Fact]
    public void ARowScrolledOutOfTheViewportCannotBePressed()
    {
        using var l = new ListScene();
        var input = InputSystem.Of(l.S);
        // The hidden row lies 1100 units down the content: on the screen, but below the viewport's bottom edge.
        var below = new Vec2(540, 460 + 1100 + 90);
        // The point is at y 1650, past the viewport's bottom at 1460.
        var (hit, _) = input.HitTest(below);
        Assert.Null(hit);
        l.View.ScrollTo(700f);
        // Scrolling by 700 lifts the row's middle from 1650 to 950, inside the viewport; the frame
        // runs before the hit test so the layout can take up the offset.
        l.Frame();
        var (seen, _) = input.HitTest(below - new Vec2(0, 700));
        Assert.Equal("Hidden", seen?.GameObject.Name);
    }
}
