using System.Text;
using Raylib_cs;
using Territory.Engine;
using Camera = Territory.Engine.Camera;
using Color = Raylib_cs.Color;

namespace Territory.Desktop;

/// <summary>
/// Runs the game in a window: reads the devices, steps the world with the real frame time, draws the cameras
/// and the interface, and can save a picture of the window (--screenshot) and quit.
/// </summary>
internal static class WindowHost
{
    public const int MIN_WIDTH = 480;
    public const int MIN_HEIGHT = 360;

    public static int Run(GameOptions options, IReadOnlyList<Action<Scene, GameApp>> scenes, int firstScene)
    {
        if (!Display.TryReach(out string problem))
        {
            Console.Error.WriteLine("territory: cannot open the window: " + problem);
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        WindowFailure.Watch();
        // Antialiasing is asked for when the window is made, but the renderer can only be named once a window
        // exists, and the window library keeps a request for it through a re-opening. So the window opens
        // hidden and plain, and is made again with antialiasing only when it is wanted (a graphics card, or
        // --msaa on); a software renderer keeps the plain one. The player sees one window.
        bool forced = options.Msaa == true;
        if (!OpenWindow(options, msaa: forced)) return 1;
        string? renderer = Gl.RendererName();
        bool msaa = Antialiasing.Wanted(options.Msaa, renderer);
        if (msaa && !forced)
        {
            Raylib.CloseWindow();
            if (!OpenWindow(options, msaa: true)) return 1;
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (options.ScreenshotPath != null)
            Console.WriteLine($"renderer: {renderer ?? "unknown"}; antialiasing {(msaa ? "on" : "off")} ({Gl.Samples()} samples a pixel)");
        WindowFailure.WindowMade();
        Raylib.SetWindowMinSize(MIN_WIDTH, MIN_HEIGHT);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.Fullscreen) ToggleFullscreen();

        var fonts = new Fonts();
        // Chinese without a face to write it in would be rows of boxes: the game speaks English instead.
        if ((options.Language ?? Localization.CurrentLanguage) == Localization.CHINESE && !fonts.FindCjk())
        {
            Territory.Engine.Log.Error("No CJK font found (install fonts-noto-cjk): the game shows its texts in English.");
            options.Language = Localization.ENGLISH;
        }
        var pictures = new RaylibPictures();
        Territory.GameFlow.Ko_IPhoneXScript.Aspect = (float)Raylib.GetScreenWidth() / Math.Max(1, Raylib.GetScreenHeight());
        var app = new GameApp(options, scenes.Select(build => (Action<Scene, GameApp>)((scene, a) =>
        {
            scene.AddSystem(pictures);
            build(scene, a);
        })).ToList(), firstScene);
        using var signals = QuitSignals.Watch(app);
        var scene = app.Scene;
        var input = InputSystem.Of(scene);
        TextMetrics.Width = (text, size) => fonts.Measure(text, size).X;
        TextMetrics.CanDraw = fonts.CanDraw;
        var devices = new DesktopDevices();
        using var quick = new QuickClicks();
        var world = new WorldRenderer(fonts);
        var textPictures = new TextPictures(fonts);
        world.UsePictures(textPictures);
        var ui = new UiRenderer(fonts, world, textPictures);
        var overlays = new OverlayCameras(msaa);
        var cameras = new List<Camera>();
        var state = new InputState();
        int exitCode = 0;
        var figures = new DrawingFigures(options.ScreenshotAfter);
        var windowEvents = new WindowEvents();
        double start = Raylib.GetTime();
        Raylib.SetTargetFPS(scene.Time.TargetFrameRate > 0 ? scene.Time.TargetFrameRate : 60);
        int targetFps = scene.Time.TargetFrameRate;

        while (!Raylib.WindowShouldClose() && !app.QuitRequested)
        {
            if (scene.Time.TargetFrameRate != targetFps)
            {
                targetFps = scene.Time.TargetFrameRate;
                Raylib.SetTargetFPS(targetFps > 0 ? targetFps : 60);
            }
            windowEvents.Observe(scene, Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
            ReadInput(state, input);
            if (_fullScreenKey) ToggleFullscreen();
            AddQuickClick(state, quick);
            input.Feed(state);
            app.Update(Raylib.GetFrameTime());

            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            figures.FrameStart(Raylib.GetTime() - start, Raylib.GetFrameTime() * 1000.0);
            cameras.Clear();
            scene.FindObjectsOfKind(cameras);
            cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
            foreach (var cam in cameras)
                if (cam.Target is { Pending: true } target) RenderToTarget(scene, world, cam, target);
            world.NewFrame(); // after the pictures' callbacks, which may change the world
            input.Layout();
            figures.SubmitStart();
            overlays.Collect(scene, world, cameras, w, h);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            int submitted = 0;
            foreach (var cam in cameras)
                if (cam.Target == null && !cam.OverInterface) { world.Draw(scene, cam, w, h); submitted += world.Submitted; }
            Rlgl.DrawRenderBatchActive();
            figures.WorldDone();
            ui.Draw(input, overlays.DrawBefore);
            Rlgl.DrawRenderBatchActive();
            // Pictures for the next frame, made once this frame's drawing is given (the screen is not touched).
            textPictures.EndFrame();
            overlays.RenderPictures();
            figures.SubmitEnd(submitted);

            bool shoot = options.ScreenshotPath != null && Raylib.GetTime() - start >= options.ScreenshotAfter;
            if (shoot)
            {
                Rlgl.DrawRenderBatchActive();
                var img = Raylib.LoadImageFromScreen();
                var picture = RaylibPictures.ToSprite(ref img, "screenshot");
                Raylib.UnloadImage(img);
                if (pictures.SavePng(picture, options.ScreenshotPath!, out string? error))
                {
                    double seconds = Raylib.GetTime() - start;
                    Console.WriteLine($"screenshot: {options.ScreenshotPath} ({picture.Width}x{picture.Height}; " +
                                      $"{scene.Time.FrameCount} frames in {seconds:0.0} s; {figures.Report(seconds, world.Culled)})");
                    if (options.Demo != null) exitCode = DemoScene.Check(scene, picture) ? 0 : 4;
                }
                else
                {
                    Console.Error.WriteLine("territory: " + error);
                    exitCode = 1;
                }
            }
            Raylib.EndDrawing();
            world.FreeReleased();
            app.EndFrame();
            if (shoot) break;
        }
        app.Quit();
        pictures.FinishWrites(TimeSpan.FromSeconds(5));
        overlays.Dispose();
        textPictures.Dispose();
        devices.Dispose();
        TextMetrics.Width = TextMetrics.Estimate;
        TextMetrics.CanDraw = static _ => true;
        world.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        return exitCode;
    }

    /// <summary>Full screen as a borderless window the size of the monitor. The exclusive kind keeps the window's
    /// size as the screen mode, which a monitor without that mode (or a display without modes) fills with a
    /// larger picture: the game then laid itself out for the old size.</summary>
    private static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    private static bool OpenWindow(GameOptions options, bool msaa)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | (msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(options.Width, options.Height, "Territory");
        if (Raylib.IsWindowReady()) return true;
        Console.Error.WriteLine("territory: the window could not be created (is OpenGL 3.3 available? install libgl1).");
        return false;
    }

    private const int SUPERSAMPLED_SIDE = 1280;

    private static void RenderToTarget(Scene scene, WorldRenderer world, Camera cam, RenderTarget target)
    {
        // Drawn larger and scaled down, since render textures have no anti-aliasing: twice the size, or less for
        // a large picture (its larger side at most SUPERSAMPLED_SIDE), which the software renderer would take
        // a tenth of a second to draw and read back.
        world.NewFrame();
        float scale = Math.Clamp(SUPERSAMPLED_SIDE / (float)Math.Max(target.Width, target.Height), 1f, 2f);
        int w = (int)MathF.Round(target.Width * scale), h = (int)MathF.Round(target.Height * scale);
        var rt = Raylib.LoadRenderTexture(w, h);
        Raylib.BeginTextureMode(rt);
        world.Draw(scene, cam, w, h);
        Raylib.EndTextureMode();
        var img = Raylib.LoadImageFromTexture(rt.Texture);
        Raylib.ImageFlipVertical(ref img);
        Raylib.ImageResize(ref img, target.Width, target.Height);
        var sprite = RaylibPictures.ToSprite(ref img, "render");
        Raylib.UnloadImage(img);
        Raylib.UnloadRenderTexture(rt);
        target.Pixels = sprite;
        if (target.Once) target.Pending = false;
        try { target.OnRendered?.Invoke(sprite); }
        catch (Exception e) { Log.Exception("Picture callback", e); }
    }

    private static int _unmatchedPresses;
    private static bool _pressWaited;

    /// <summary>A press that raylib did not see (pressed and released between two frames) becomes a press and a
    /// release in one frame, a frame late; presses raylib did see are matched off first, in either order.</summary>
    private static void AddQuickClick(InputState s, QuickClicks quick)
    {
        int raw = quick.TakePresses();
        var p = s.PointerPosition;
        bool inside = Raylib.IsWindowFocused() && p.X >= 0 && p.Y >= 0 && p.X < s.ScreenWidth && p.Y < s.ScreenHeight;
        if (inside) _unmatchedPresses += raw;
        if (s.PointerPressed) _unmatchedPresses--;
        _unmatchedPresses = Math.Clamp(_unmatchedPresses, -2, 2);
        if (_unmatchedPresses > 0 && _pressWaited && inside && !s.PointerDown && !s.PointerPressed && !s.PointerReleased)
        {
            s.PointerPressed = s.PointerReleased = true;
            _unmatchedPresses--;
        }
        _pressWaited = _unmatchedPresses > 0;
    }

    private static readonly StringBuilder _typed = new();
    private static bool _fullScreenKey; // F11 this frame (held, or tapped between two frames)

    private static void ReadInput(InputState s, InputSystem input)
    {
        s.ClearEdges();
        s.ScreenWidth = Raylib.GetScreenWidth();
        s.ScreenHeight = Raylib.GetScreenHeight();
        s.PointerPosition = Raylib.GetMousePosition();
        s.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        s.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        s.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        float x = (Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D) ? 1f : 0f) -
                  (Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A) ? 1f : 0f);
        float y = (Raylib.IsKeyDown(KeyboardKey.Up) || Raylib.IsKeyDown(KeyboardKey.W) ? 1f : 0f) -
                  (Raylib.IsKeyDown(KeyboardKey.Down) || Raylib.IsKeyDown(KeyboardKey.S) ? 1f : 0f);
        s.KeyAxis = new Vec2(x, y);
        s.PadAxis = Vec2.Zero;
        if (Raylib.IsGamepadAvailable(0))
        {
            var pad = new Vec2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            if (pad.Length() > 0.15f) s.PadAxis = pad;
        }
        // Letters typed for WASD also arrive as characters: they only count while a text field has focus, or
        // while a card that takes the keys is up (the rating card's digits).
        _typed.Clear();
        bool typing = input.FocusedField != null || input.KeysHeld;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (typing && c is >= 32 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                _typed.Append(char.ConvertFromUtf32(c));
        s.Typed = _typed.ToString();
        s.Backspace = Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
        s.Enter = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        s.Escape = Raylib.IsKeyPressed(KeyboardKey.Escape);
        s.DeveloperKey = Raylib.IsKeyPressed(KeyboardKey.F1);
        _fullScreenKey = Raylib.IsKeyPressed(KeyboardKey.F11);
        // A key pressed and released between two frames is only in raylib's queue of pressed keys.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (key == KeyboardKey.Escape) s.Escape = true;
            else if (key is KeyboardKey.Enter or KeyboardKey.KpEnter) s.Enter = true;
            else if (key == KeyboardKey.Backspace) s.Backspaces++;
            else if (key == KeyboardKey.F1) s.DeveloperKey = true;
            else if (key == KeyboardKey.F11) _fullScreenKey = true;
            else if (key == KeyboardKey.Left) s.StepLeft = 1;
            else if (key == KeyboardKey.Right) s.StepRight = 1;
            else if (key is KeyboardKey.Up or KeyboardKey.W) s.StepUp = 1;
            else if (key is KeyboardKey.Down or KeyboardKey.S) s.StepDown = 1;
        }
        s.Wheel = Raylib.GetMouseWheelMove();
        if (Raylib.IsGamepadAvailable(0))
        {
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftTrigger1)) s.StepLeft = 1;
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.RightTrigger1)) s.StepRight = 1;
        }
    }
}
