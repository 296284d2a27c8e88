/*
 * Builds small UI scenes in code, gives them made-up input and checks layout, text fitting,
 * pointer events, the joystick and the text field. Most tests call World for a scene with one
 * canvas, add rectangles with Rect, and run Frame, which feeds one input state and steps the
 * scene. Corners are read after such a step, and a test that changes a transform steps again
 * before reading them. Canvas coordinates start at the bottom left with y up, while pointer
 * positions have y down, so a point off the middle line changes its y between the two.
 */
namespace Territory.Tests.Ui;

public class UiTests
{
    /// <summary>
    /// No window size is set and no step is run here: the canvas gets its size from the first input
    /// a test feeds. At 1080 × 1920 the scale is 1 and the canvas centre is (540, 960), which
    /// pointer tests use directly.
    /// </summary>
    private static (Scene Scene, UiCanvas Canvas, InputSystem Input) World()
    {
        var s = new Scene();
        var canvas = new GameObject(s, "Canvas").AddComponent<UiCanvas>();
        canvas.ReferenceResolution = new Vec2(1080, 1920);
        return (s, canvas, InputSystem.Of(s));
    }

    /// <summary>
    /// Adds a child that has an image as well as a rectangle, since the image is the graphic a
    /// pointer hits. The rectangle comes back unplaced, and the caller chains Place or Stretch onto
    /// it. Later siblings lie above earlier ones, so the order of calls matters to hit tests.
    /// </summary>
    private static UiRect Rect(Scene s, Component parent, string name)
    {
        var go = new GameObject(s, name, parent.Transform);
        var r = go.AddComponent<UiRect>();
        go.AddComponent<UiImage>();
        return r;
    }

    /// <summary>
    /// Feeds a fresh state each time, so nothing carries over from the last frame and a held
    /// pointer needs `down` again on every call. The three pointer flags are independent: `pressed`
    /// and `released` together make a whole click within one frame. Keys and typed text have no
    /// argument here, so tests that need them call Feed themselves.
    /// </summary>
    private static void Frame(Scene s, InputSystem input, int w, int h, Vec2 pointer = default, bool down = false,
        bool pressed = false, bool released = false)
    {
        input.Feed(new InputState
        {
            ScreenWidth = w, ScreenHeight = h, PointerPosition = pointer, PointerDown = down,
            PointerPressed = pressed, PointerReleased = released,
        });
        s.Step(1f / 60);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(96f, 1f)]
    [InlineData(96f, 2f)]
    public void TheLiveCentreOfARectangleIsWhereTheLayoutDrawsItAboveTheBanner(float inset, float scale)
    {
        // The skin strip's models stand on their slots through this centre: with the banner's strip left free
        // at the bottom they dropped by half of it under their cards.
        var (s, canvas, input) = World();
        canvas.BottomInset = inset;
        var strip = Rect(s, canvas, "strip").Place(new Vec2(0.5f, 0.5f), new Vec2(0, 50), new Vec2(1000, 300));
        // With no pivot given, Place uses the anchor, here the middle of the left edge. The slot
        // spans 300 to 500 from the strip's left, centre 400; at scale 2 it grows rightwards to
        // 700, centre 500. A centre taken without the scale would fail the second banner case.
        var slot = Rect(s, strip, "slot").Place(new Vec2(0f, 0.5f), new Vec2(300, 0), new Vec2(200, 200));
        slot.Transform.LocalScale = new Vec3(scale);
        Frame(s, input, 1280, 720);
        Span<Vec2> c = stackalloc Vec2[4];
        slot.GetCanvasCorners(c);
        // Corners 0 and 2 are opposite, so their midpoint is the centre.
        var drawn = (c[0] + c[2]) / 2f;
        var live = UiLayout.LiveCanvasCenter(slot);
        Assert.Equal(drawn.X, live.X, 3);
        Assert.Equal(drawn.Y, live.Y, 3);
    }

    // The rectangle is 300 × 100 (corners bottom-left, bottom-right, top-right, top-left).
    [Theory]
    [InlineData(64, 64, true, 100f, 0f, 100f, 100f)]   // a square picture: a centred square
    [InlineData(640, 80, true, 0f, 31.25f, 300f, 37.5f)] // wider than the rectangle: full width, centred up and down
    [InlineData(64, 64, false, 0f, 0f, 300f, 100f)]    // not asked: the whole rectangle
    public void APictureKeepsItsProportionsWhenAsked(int width, int height, bool preserve, float x, float y, float w, float h)
    {
        // FitSpriteAspect rewrites the corners it is given, so no canvas or step is needed. The
        // 640 × 80 picture is 8 to 1: at the full width of 300 it is 37.5 high, which leaves (100
        // - 37.5) / 2 = 31.25 below and above. The square is bound by the height of 100 and leaves
        // 100 on each side.
        var image = new GameObject(new Scene(1), "Picture").AddComponent<UiImage>();
        image.Sprite = Sprite.Solid(width, height, Rgba.White);
        image.PreserveAspect = preserve;
        Span<Vec2> c = stackalloc Vec2[] { new(0, 0), new(300, 0), new(300, 100), new(0, 100) };
        image.FitSpriteAspect(c);
        var expected = new[] { new Vec2(x, y), new Vec2(x + w, y), new Vec2(x + w, y + h), new Vec2(x, y + h) };
        for (int k = 0; k < 4; k++)
            Assert.True(Vec2.Distance(expected[k], c[k]) < 1e-3f, $"corner {k} at {c[k]}, expected {expected[k]}");
    }

    // By the estimate a Latin character is 6.2 units wide at size 10 and a CJK one 10: the box is 10 letters wide.
    [Theory]
    [InlineData("short one", "short one")]
    [InlineData("one two three four", "one two\nthree four")]
    [InlineData("one  two   three", "one  two\nthree")] // blanks at a break go, blanks inside a line stay
    [InlineData("unbreakablewords here", "unbreakablewords\nhere")] // a word too long keeps its own line
    [InlineData("一二三四五六七", "一二三四五六\n七")] // CJK breaks between any two characters
    [InlineData("first\nsecond line goes on", "first\nsecond\nline goes\non")] // its own breaks stay
    public void AWrappedTextBreaksIntoLinesThatFit(string text, string lines)
    {
        var (s, canvas, input) = World();
        // The extra half unit keeps a line of exactly ten letters, 62 units, clear of rounding.
        // "three four" has ten characters and fits; "second line" has eleven, 68.2 units, and
        // breaks. Six CJK characters take 60 and a seventh would make 70.
        var box = Rect(s, canvas, "box").Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(62.5f, 60));
        var label = box.GameObject.AddComponent<UiText>();
        label.FontSize = 10f;
        label.Wrap = true;
        label.Text = text;
        Frame(s, input, 1280, 720);
        Assert.Equal(lines, label.FittedText);
        // The breaks go only into FittedText; the text that was set must stay as it was.
        Assert.Equal(text, label.Text);
    }

    [Theory]
    [InlineData(0f, 40f)] // no smallest size: drawn as set (and cut by the window)
    [InlineData(15f, 20f)] // twice too wide: half the size
    [InlineData(30f, 30f)] // but never below the smallest size
    public void ALineTooWideForItsRectangleShrinksDownToItsSmallestSize(float min, float drawn)
    {
        // A skin's longest description ran off both edges of a tall window.
        var (s, canvas, input) = World();
        var box = Rect(s, canvas, "box").Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(496, 60));
        var text = box.GameObject.AddComponent<UiText>();
        text.FontSize = 40f;
        text.MinFontSize = min;
        text.Text = new string('m', 40); // 40 × 0.62 × 40 = 992 units wide by the estimate
        Frame(s, input, 1280, 720);
        // The line is 992 wide in a box of 496, so the fitting size is 40 × 496 / 992 = 20. A
        // smallest size of 15 allows that, 30 stops it early, and 0 turns shrinking off.
        Assert.Equal(drawn, text.FittedFontSize, 3);
        text.Text = "short";
        // Read without another frame: the fitted size must follow the new text at once and return
        // to the set size, not stay at the shrunken one.
        Assert.Equal(40f, text.FittedFontSize);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void APopUpsWindowDimReachesBesideTheBannerWhileItsContentStaysAbove(int w, int h)
    {
        // The banner is narrower than a landscape window: the dim stopped above its strip and left the window
        // beside the banner bright.
        var (s, canvas, input) = World();
        canvas.BottomInset = 96f;
        var panel = Territory.UI.UiFactory.Panel(s, canvas.Transform, "PopUp");
        var dim = Territory.UI.UiFactory.WindowDim(s, panel, Rgba.Black.WithAlpha(0.5f));
        // Stands on the panel's bottom edge, so its lower corner shows where the panel itself
        // ends.
        var button = Rect(s, panel.GetComponent<UiRect>()!, "button").Place(new Vec2(0.5f, 0f), Vec2.Zero, new Vec2(200, 100), new Vec2(0.5f, 0f));
        Frame(s, input, w, h);
        Span<Vec2> c = stackalloc Vec2[4];
        dim.Rect!.GetCanvasCorners(c);
        // The corners are compared with the whole canvas, not the part above the inset. Only the
        // dim may pass the banner's strip; the button's bottom must still be at 96.
        Assert.True(c[0].X <= 0f && c[2].X >= canvas.Size.X, "the dim spans the window's width");
        Assert.True(c[0].Y <= 0f, "the dim reaches the window's bottom edge");
        Assert.Equal(canvas.Size.Y, c[2].Y, 2);
        Assert.Same(dim.Transform, panel.Transform.GetChild(0)); // under the pop-up's content
        button.GetCanvasCorners(c);
        Assert.Equal(96f, c[0].Y, 2);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void AnchorsAndPivotsPlaceRectanglesInBothWindowShapes(int w, int h)
    {
        var (s, canvas, input) = World();
        var topBar = Rect(s, canvas, "top").Place(new Vec2(0.5f, 1f), new Vec2(0, -20), new Vec2(600, 80));
        var stretched = Rect(s, canvas, "full").Stretch(10);
        var corner = Rect(s, canvas, "corner").Place(new Vec2(1, 0), new Vec2(-5, 5), new Vec2(100, 50));
        Frame(s, input, w, h);

        // The scale is the geometric mean of the two window-to-reference ratios. Both cases have
        // the same area, so both give sqrt(1280 × 720 / (1080 × 1920)) = 2/3, and the canvas is
        // 1920 × 1080 units in landscape and 1080 × 1920 in portrait.
        float scale = MathF.Pow(2, (MathF.Log2(w / 1080f) + MathF.Log2(h / 1920f)) / 2);
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        var size = canvas.Size;
        // Top bar: centred, its top 20 units below the canvas top.
        Span<Vec2> c = stackalloc Vec2[4];
        topBar.GetCanvasCorners(c);
        // In landscape the bar's left edge is at 1920 / 2 - 300 = 660, and it runs from 980 up to
        // 1060 of 1080.
        Assert.Equal(size.X / 2 - 300, c[0].X, 2);
        Assert.Equal(size.Y - 20, c[2].Y, 2);
        Assert.Equal(size.Y - 100, c[0].Y, 2);
        stretched.GetCanvasCorners(c);
        Assert.Equal(new Vec2(10, 10), c[0]);
        Assert.Equal(size - new Vec2(10), c[2]);
        corner.GetCanvasCorners(c);
        Assert.Equal(new Vec2(size.X - 105, 5), c[0]);
        // On screen the corner rectangle ends 5 units from the right and bottom edges.
        var screen = canvas.CanvasToScreen(c[1]);
        // The bottom-right corner is 5 units above the canvas bottom, which on screen is near the
        // largest y because the axis turns over: at 1280 × 720 it lands at about (1276.67,
        // 716.67).
        Assert.Equal(w - 5 * scale, screen.X, 2);
        Assert.Equal(h - 5 * scale, screen.Y, 2);
    }

    [Fact]
    public void ScaleAndRotationTurnAboutThePivotWithTheChildren()
    {
        var (s, canvas, input) = World();
        var panel = Rect(s, canvas, "panel").Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(200, 100));
        var child = Rect(s, panel, "child").Stretch();
        panel.Transform.LocalScale = new Vec3(0.5f, 0.5f, 1);
        Frame(s, input, 1080, 1920);
        Assert.Equal(new Vec2(540, 960), panel.CanvasCenter);
        Span<Vec2> c = stackalloc Vec2[4];
        child.GetCanvasCorners(c);
        // The child has no scale of its own and fills the panel, so it shrinks with it to 100 × 50
        // about (540, 960): the lower left corner is (540 - 50, 960 - 25).
        Assert.Equal(new Vec2(490, 935), c[0]);
        panel.Transform.LocalScale = Vec3.One;
        panel.Transform.LocalEulerAngles = new Vec3(0, 0, 90);
        Frame(s, input, 1080, 1920);
        Assert.True(child.ContainsCanvasPoint(new Vec2(540, 1050)), "turned upright, the child reaches 100 units up");
        // Unturned, the panel reaches from x 440 to 640 and would hold this point. Upright it
        // covers only 490 to 590.
        Assert.False(child.ContainsCanvasPoint(new Vec2(630, 960)));
    }

    [Fact]
    public void FillAmountsAndGroupAlphaAreClamped()
    {
        var (s, canvas, input) = World();
        var r = Rect(s, canvas, "bar");
        var img = r.GetComponent<UiImage>()!;
        img.FillAmount = 1.7f;
        Assert.Equal(1f, img.FillAmount);
        // NaN fails every ordinary comparison, so a plain range check could let it through; it
        // must come out as 0.
        img.FillAmount = float.NaN;
        Assert.Equal(0f, img.FillAmount);
        var group = canvas.GameObject.AddComponent<UiGroup>();
        var g2 = r.GameObject.AddComponent<UiGroup>();
        group.Alpha = 0.5f;
        g2.Alpha = 0.5f;
        Frame(s, input, 1080, 1920);
        // Group alphas multiply down the hierarchy: 0.5 on the canvas times 0.5 on the bar.
        Assert.Equal(0.25f, img.EffectiveAlpha, 4);
        img.DoFillAmount(1f, 0.5f).SetEase(Ease.Linear);
        // Fifteen frames are 0.25 s, half of the tween's time. It starts from the 0 left by the
        // NaN case, so a linear ease stands at 0.5.
        for (int i = 0; i < 15; i++) s.Step(1f / 60);
        Assert.Equal(0.5f, img.FillAmount, 2);
    }

    [Fact]
    public void AButtonClicksOnReleaseOverItAndNeverSteers()
    {
        var (s, canvas, input) = World();
        var button = Rect(s, canvas, "button").Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(200, 200));
        var b = button.GameObject.AddComponent<UiButton>();
        var log = new List<string>();
        b.OnPress += () => log.Add("press");
        b.OnRelease += () => log.Add("release");
        b.OnClick += () => log.Add("click");
        var centre = new Vec2(540, 960);
        Frame(s, input, 1080, 1920, centre, down: true, pressed: true);
        Assert.True(b.IsPressed);
        Assert.False(input.Joystick.Active);
        // The button spans x 440 to 640, so 840 is well outside. The press still belongs to the
        // button, and dragging away must not hand it to the joystick.
        Frame(s, input, 1080, 1920, centre + new Vec2(300, 0), down: true);
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Frame(s, input, 1080, 1920, centre + new Vec2(300, 0), released: true);
        Assert.Equal(new[] { "press", "release" }, log); // released away from it: no click
        Frame(s, input, 1080, 1920, centre, down: true, pressed: true);
        Frame(s, input, 1080, 1920, centre, released: true);
        // The order is part of the check: release is raised before click.
        Assert.Equal(new[] { "press", "release", "press", "release", "click" }, log);
        b.Interactable = false;
        Frame(s, input, 1080, 1920, centre, pressed: true, released: true);
        // A button that is not interactable adds none of the three events, so the count stays at
        // the five from before.
        Assert.Equal(5, log.Count);
    }

    [Fact]
    public void TheLayoutFindsTheCanvasesThatAreSwitchedOnInTheOrderOfTheScene()
    {
        var s = new Scene();
        // The fixed seed repeats the same run of changes each time, so a failing step can be
        // reproduced.
        var rng = new Random(4);
        var all = Enumerable.Range(0, 12).Select(i => new GameObject(s, "c" + i).AddComponent<UiCanvas>()).ToList();
        var mine = new List<UiCanvas>();
        var found = new List<UiCanvas>();
        for (int step = 0; step < 200; step++)
        {
            // Destroyed canvases stay in `all`, so a later step may pick one again and switch it
            // or destroy it once more.
            var c = all[rng.Next(all.Count)];
            double roll = rng.NextDouble();
            // Of the rolls, 40% toggle the object, 30% the component, 10% destroy and 20% add a
            // canvas, so the two kinds of switch mix on the same canvas.
            if (roll < 0.4) c.GameObject.SetActive(!c.GameObject.ActiveSelf);
            else if (roll < 0.7) c.Enabled = !c.Enabled;
            else if (roll < 0.8) s.Destroy(c);
            else all.Add(new GameObject(s, "n" + step).AddComponent<UiCanvas>());
            mine.Clear();
            found.Clear();
            s.FindObjectsOfKind(mine);
            s.FindObjectsOfType(found);
            // FindObjectsOfType serves as the reference. Comparing lists checks the order as well
            // as the members, after every change.
            Assert.Equal(found, mine);
        }
    }

    [Fact]
    public void TheTopmostGraphicCatchesThePress()
    {
        var (s, canvas, input) = World();
        var under = Rect(s, canvas, "under").Stretch();
        var ub = under.GameObject.AddComponent<UiButton>();
        var over = Rect(s, canvas, "over").Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(100, 100));
        var ob = over.GameObject.AddComponent<UiButton>();
        int u = 0, o = 0;
        ub.OnClick += () => u++;
        ob.OnClick += () => o++;
        Frame(s, input, 1080, 1920, new Vec2(540, 960), pressed: true, released: true);
        Frame(s, input, 1080, 1920, new Vec2(100, 100), pressed: true, released: true);
        // The centre lies in both rectangles but clicks only the later one; (100, 100) lies only
        // in the stretched one.
        Assert.Equal((1, 1), (u, o));
        // Without its raycast target the upper image lets the press through, though its button is
        // still there.
        over.GetComponent<UiImage>()!.RaycastTarget = false;
        Frame(s, input, 1080, 1920, new Vec2(540, 960), pressed: true, released: true);
        Assert.Equal((2, 1), (u, o));
    }

    [Fact]
    public void DragsBeginPastAThresholdStepAndEnd()
    {
        var (s, canvas, input) = World();
        var area = Rect(s, canvas, "strip").Stretch();
        var drag = area.GameObject.AddComponent<UiDragArea>();
        var log = new List<string>();
        drag.OnBeginDrag += e => log.Add("begin");
        drag.OnDrag += e => log.Add($"drag {e.Delta.X:0}");
        drag.OnEndDrag += e => log.Add($"end {e.Position.X - e.PressPosition.X:0}");
        Frame(s, input, 1080, 1920, new Vec2(500, 900), down: true, pressed: true);
        Frame(s, input, 1080, 1920, new Vec2(503, 900), down: true);
        // Three units of movement are still within the threshold, so not even the begin event may
        // come.
        Assert.Empty(log);
        Frame(s, input, 1080, 1920, new Vec2(520, 900), down: true);
        Frame(s, input, 1080, 1920, new Vec2(560, 900), down: true);
        Frame(s, input, 1080, 1920, new Vec2(560, 900), released: true);
        // The step to 520 crosses the threshold and gives only "begin". The next gives the
        // movement since the last frame, 560 - 520 = 40, while the end measures from the press,
        // 560 - 500 = 60.
        Assert.Equal(new[] { "begin", "drag 40", "end 60" }, log);
        Assert.False(input.Joystick.Active);
    }

    [Fact]
    public void TheFloatingJoystickGivesAxesFromTheDragAndZeroOnRelease()
    {
        var (s, _, input) = World();
        var press = new Vec2(300, 400);
        float r = input.Joystick.Radius * (720f / 720f);
        Frame(s, input, 1280, 720, press, down: true, pressed: true);
        Assert.True(input.Joystick.Active);
        // The stick has no fixed place: its base goes wherever the press lands, here on a canvas
        // with no graphic to catch it.
        Assert.Equal(press, input.Joystick.BasePosition);
        Frame(s, input, 1280, 720, press + new Vec2(r / 2, 0), down: true);
        Assert.Equal(0.5f, input.GetAxis("Horizontal"), 3);
        Frame(s, input, 1280, 720, press + new Vec2(0, -3 * r), down: true); // up on screen, far past the rim
        // Up is negative y on screen but positive on the axis, and a pull of three radii is cut to
        // 1.
        Assert.Equal(1f, input.GetAxis("Vertical"), 3);
        Assert.Equal(0f, input.GetAxis("Horizontal"), 3);
        Frame(s, input, 1280, 720, press, released: true);
        Assert.Equal(Vec2.Zero, input.Axes);
        Assert.False(input.Joystick.Active);
    }

    [Fact]
    public void KeysSteerWhenTheStickIsFreeAndTypeOnlyIntoAFocusedField()
    {
        var (s, canvas, input) = World();
        var fieldRect = Rect(s, canvas, "name").Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(400, 100));
        var field = fieldRect.GameObject.AddComponent<UiTextField>();
        field.CharacterLimit = 5;
        var changes = new List<string>();
        string? ended = null;
        field.OnValueChanged += v => changes.Add(v);
        field.OnEndEdit += v => ended = v;
        input.Feed(new InputState { ScreenWidth = 1080, ScreenHeight = 1920, KeyAxis = new Vec2(1, 1), Typed = "wasd" });
        s.Step(1f / 60);
        // Both keys together are scaled to length 1, about 0.71 on each axis, so a diagonal is no
        // faster than a straight line.
        Assert.Equal(new Vec2(1, 1) / MathF.Sqrt(2), input.Axes);
        Assert.Equal("", field.Text);
        Frame(s, input, 1080, 1920, new Vec2(540, 960), pressed: true, released: true);
        Assert.True(field.IsFocused);
        input.Feed(new InputState { ScreenWidth = 1080, ScreenHeight = 1920, KeyAxis = new Vec2(1, 0), Typed = "Zoé-long" });
        s.Step(1f / 60);
        // Eight characters come in at once and only the first five are kept, the accented one
        // counting as one. The same frame's key axis must not steer while the field has the focus.
        Assert.Equal("Zoé-l", field.Text);
        Assert.Equal(Vec2.Zero, input.Axes);
        // Backspace and Enter come in one frame: the character has to go before editing ends, or
        // OnEndEdit would report "Zoé-l".
        input.Feed(new InputState { ScreenWidth = 1080, ScreenHeight = 1920, Backspace = true, Enter = true });
        s.Step(1f / 60);
        Assert.Equal("Zoé-", ended);
        Assert.False(field.IsFocused);
        Assert.Equal("Zoé-", changes[^1]);
    }
    [Fact]
    public void ARankingRowRebuildsItsTextOnlyWhenWhatItShowsChanged()
    {
        var s = new Scene();
        var row = new GameObject(s, "row").AddComponent<Territory.UI.Ko_UIRealTimeRankingElement>();
        row.scoreText = new GameObject(s, "text").AddComponent<UiText>();
        row.Set(12.345f, "Onyx", 1, 1f);
        var text = row.scoreText.Text;
        Assert.Equal("1- 12.35% Onyx", text);
        row.Set(12.345f, "Onyx", 1, 0.5f);
        // Same compares the reference, not the letters: only the last argument changed, so the row
        // must keep the very string it had. The calls after it change place, score and name one at
        // a time, and each must rebuild the text.
        Assert.Same(text, row.scoreText.Text);
        row.Set(12.345f, "Onyx", 2, 0.5f);
        Assert.Equal("2- 12.35% Onyx", row.scoreText.Text);
        row.Set(3f, "Onyx", 2, 0.5f);
        Assert.Equal("2- 3.00% Onyx", row.scoreText.Text);
        row.Set(3f, "Aiko", 2, 0.5f);
        Assert.Equal("2- 3.00% Aiko", row.scoreText.Text);
        row.scoreText.Text = "";           // written over from elsewhere: the next set shows the row again
        row.Set(3f, "Aiko", 2, 0.5f);
        // The arguments match the last call, so remembering them alone is not enough: the row must
        // also notice that its text no longer shows them.
        Assert.Equal("2- 3.00% Aiko", row.scoreText.Text);
    }
}
