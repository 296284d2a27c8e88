/*
 * Builds the debug panel's interface in code and returns the component that runs it. Build creates
 * a canvas, a window and a main panel inside it, then lays rows down two columns with a running y,
 * binding controls to the component's CALLBACK_ methods on the way. Controls that must be read or
 * filled later go into an EditorReferences object shared with the component, whose other half uses
 * them. The component joins the canvas object once those references are in place. The Make helpers
 * share one row layout: the label at the left, the control anchored to the right edge.
 */
namespace Territory.GameFlow;

public sealed partial class Ko_DebugManager
{
    private static readonly Rgba PanelColor = new(0.1f, 0.11f, 0.15f, 0.9f);
    private static readonly Rgba RowColor = new(1f, 1f, 1f, 0.06f);
    private static readonly Rgba BoxColor = new(1f, 1f, 1f, 0.92f);
    private static readonly Rgba Ink = Rgba.FromHex(0x2B3140);
    private static readonly Rgba Check = Rgba.FromHex(0x3BD275);
    /// <summary>
    /// ROW is the step from one row's top to the next; the row image is ROW - 8 high, which leaves
    /// a gap of 8. Ten rows take 620 units, from -84 down to -704. PANEL_HEIGHT also feeds the
    /// canvas's MinHeight, which counts the banner strip twice: the panel is centred, so room kept
    /// below it is matched above.
    /// </summary>
    private const float ROW = 62f, COLUMN = 490f, FONT = 26f, PANEL_HEIGHT = 830f;
    /// <summary>
    /// Used both as anchors in the parent and as pivots, with y running upwards: offsets from a top
    /// anchor are therefore negative, and so are offsets from a right one.
    /// </summary>
    private static readonly Vec2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), Left = new(0f, 0.5f), Right = new(1f, 0.5f);

    /// <summary>Builds the panel on its own canvas over the game's interface: hidden, with its controls bound.</summary>
    public static Ko_DebugManager Build(Scene s, Camera? cam)
    {
        var canvasGo = new GameObject(s, "DebugCanvas");
        var canvas = canvasGo.AddComponent<UiCanvas>();
        canvas.ReferenceResolution = new Vec2(1080, 1920);
        canvas.SortOrder = 95; // over the game's screens and the review card, under the advertisements
        // A short window draws the panel smaller rather than run it off the window or under the banner.
        canvas.MinHeight = PANEL_HEIGHT + 2f * (Territory.Monetization.MediationService.BANNER_HEIGHT + 20f);
        var r = new EditorReferences { Cam = cam, joystick = InputSystem.Of(s).Joystick };
        // Made before the widgets so that their events can bind to its methods. It holds the same
        // object as r, so a reference filled in below reaches it without another assignment.
        var debug = new Ko_DebugManager { references = r };

        // The window holds the main panel and the fold control as siblings: switching the window
        // off hides both, while switching the main panel off leaves the fold control in place.
        r.testModeWindow = UiFactory.Panel(s, canvasGo.Transform, "TestModeWindow");
        var window = r.testModeWindow.Transform;
        var main = UiFactory.Image(s, window, "TestModeMainPanel", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(1040, PANEL_HEIGHT), PanelColor, 24);
        r.testModeMainPanel = main.GameObject;
        var p = main.Transform;
        UiFactory.Text(s, p, "Title", T("DEBUG_TITLE"), 40, Rgba.White, new Vec2(0.5f, 1f), new Vec2(0, -16), new Vec2(1000, 56), pivot: new Vec2(0.5f, 1f));

        // Left column: the test flags, the joystick, the vignette and the reset.
        float y = -84f;
        // Captures y and moves it down one row per call, so the order of the calls is the order on
        // screen. The value of on presets the check mark and does not run the callback.
        void Toggle(string term, Action<bool> changed, bool on = false)
        {
            MakeToggle(s, p, T(term), new Vec2(20, y), changed, on);
            y -= ROW;
        }
        Toggle("DEBUG_DISABLE_ENEMIES", debug.CALLBACK_TOGGLE_ToggleDisableEnemies);
        Toggle("DEBUG_UNLOCK_SKINS", debug.CALLBACK_TOGGLE_ToggleUnlockSkins);
        Toggle("DEBUG_DISABLE_FEEDBACK", debug.CALLBACK_TOGGLE_ToggleDisableFeedback);
        Toggle("DEBUG_DISABLE_CROWN", debug.CALLBACK_TOGGLE_ToggleDisableCrown);
        Toggle("DEBUG_HIDE_UI", debug.CALLBACK_TOGGLE_ToggleHideUI);
        Toggle("DEBUG_HIDE_PLAYER", debug.CALLBACK_TOGGLE_ToggleHidePlayer);
        Toggle("DEBUG_HIDE_NAMES", debug.CALLBACK_TOGGLE_ToggleHidePseudos);
        Toggle("DEBUG_FORCE_CROWN", debug.CALLBACK_TOGGLE_ToggleForceCrownOnPlayer);
        // The one toggle that starts ticked; it has to agree with the ToggleShowJoystick(true)
        // call at the end of Build.
        Toggle("DEBUG_SHOW_JOYSTICK", debug.CALLBACK_TOGGLE_ToggleShowJoystick, on: true);
        Toggle("DEBUG_DISABLE_VIGNETTE", debug.CALLBACK_TOGGLE_ToggleDesactiveCamVignette);
        // After ten toggles y is -704. The x of 20 + 245 = 265 is the middle of the left column.
        var reset = UiFactory.Button(s, p, "ResetGame", T("DEBUG_RESET_GAME"), TopLeft, new Vec2(20 + COLUMN / 2, y - 36), new Vec2(COLUMN, 76),
            Rgba.FromHex(0xFC4A3C), Rgba.White, 32, out _);
        reset.OnClick += debug.CALLBACK_BUTTON_ResetGame;

        // Right column: cohort, player colour, colours, camera.
        float x = 530f;
        y = -84f;
        r.abTestDropDown = MakeDropdown(s, p, T("DEBUG_AB_TEST"), new Vec2(x, y), debug.CALLBACK_EVENT_OnABTestGroupChanged);
        y -= ROW;
        r.playerColorDropdown = MakeDropdown(s, p, T("DEBUG_PLAYER_COLOR"), new Vec2(x, y), debug.CALLBACK_EVENT_OnPlayerColorChanged);
        y -= ROW;
        (UiTextField, UiImage) Colour(string term, Action changed)
        {
            var f = MakeField(s, p, T(term), new Vec2(x, y), 150f, changed, out var row);
            var preview = UiFactory.Image(s, row, "Preview", Right, new Vec2(-8, 0), new Vec2(44, 44), Rgba.White, 8, Right);
            preview.RaycastTarget = false;
            // Moves the field from -8 to -62 to make room for the preview, which covers 8 to 52
            // units from the row's right edge; a gap of 10 remains.
            f.GetComponent<UiRect>()!.AnchoredX = -62f;
            y -= ROW;
            return (f, preview);
        }
        (r.textColorBackgroundTop, r.imageColorBackgroundTop) = Colour("DEBUG_BACKGROUND_TOP", debug.CALLBACK_TEXT_OnColorBackgroundTopChange);
        (r.textColorBackgroundMid, r.imageColorBackgroundMid) = Colour("DEBUG_BACKGROUND_MID", debug.CALLBACK_TEXT_OnColorBackgroundMidChange);
        (r.textColorBackgroundBot, r.imageColorBackgroundBot) = Colour("DEBUG_BACKGROUND_BOTTOM", debug.CALLBACK_TEXT_OnColorBackgroundBotChange);
        (r.textColorPlayground, r.imageColorPlayground) = Colour("DEBUG_ARENA", debug.CALLBACK_TEXT_OnColorPlaygroundChange);
        (r.textColorPlaygroundShadow, r.imageColorPlaygroundShadow) = Colour("DEBUG_ARENA_SHADOW", debug.CALLBACK_TEXT_OnColorPlaygroundShadowChange);
        // One row with up to three number boxes, returned from left to right in the order of the
        // callbacks, so that index 0 is x (or the minimum).
        UiTextField[] Triple(string term, Action a, Action b, Action c, int count = 3)
        {
            var row = MakeRow(s, p, T(term), new Vec2(x, y));
            var fields = new UiTextField[count];
            var calls = new[] { a, b, c };
            // Boxes are placed from the right edge in steps of 84, a width of 78 and a gap of 6:
            // three boxes sit at -176, -92 and -8, two at -92 and -8.
            for (int k = 0; k < count; k++)
                fields[k] = MakeBox(s, row, "Field" + k, new Vec2(-8 - (count - 1 - k) * 84, 0), 78f, calls[k]);
            y -= ROW;
            return fields;
        }
        var off = Triple("DEBUG_CAMERA_OFFSET", debug.CALLBACK_TEXT_OnCamOffsetXChange, debug.CALLBACK_TEXT_OnCamOffsetYChange, debug.CALLBACK_TEXT_OnCamOffsetZChange);
        (r.textCamOffsetX, r.textCamOffsetY, r.textCamOffsetZ) = (off[0], off[1], off[2]);
        var rot = Triple("DEBUG_CAMERA_ROTATION", debug.CALLBACK_TEXT_OnCamRotationXChange, debug.CALLBACK_TEXT_OnCamRotationYChange, debug.CALLBACK_TEXT_OnCamRotationZChange);
        (r.textCamRotationX, r.textCamRotationY, r.textCamRotationZ) = (rot[0], rot[1], rot[2]);
        // With a count of 2 the loop stops before the third callback, so the empty action just
        // fills the parameter and is bound to nothing.
        var size = Triple("DEBUG_CAMERA_SIZES", debug.CALLBACK_TEXT_OnCamSizeMinChange, debug.CALLBACK_TEXT_OnCamSizeMaxChange, () => { }, count: 2);
        (r.textCamSizeMin, r.textCamSizeMax) = (size[0], size[1]);

        // The fold control, in the window's bottom left corner above the banner's strip (clear of the next-map card
        // and the ranking up right): see-through while the panel is folded, still pressable.
        var fold = UiFactory.Button(s, window, "TestModeToggleDisplay", T("DEBUG_FOLD"), new Vec2(0f, 0f),
            new Vec2(110, Territory.Monetization.MediationService.BANNER_HEIGHT + 52), new Vec2(180, 76), PanelColor, Rgba.White, 28, out _);
        fold.OnClick += debug.CALLBACK_BUTTON_ToggleDebugMode;
        // The group lets folding change the button's Alpha while its object stays active.
        r.testModeToggleDisplay = fold.GameObject.AddComponent<UiGroup>();

        // Added once the references are complete, because Awake reads testModeWindow from them to
        // hide the window.
        canvasGo.AddComponent(debug);
        // The joystick belongs to the input, which outlives a scene reload: it starts each scene as the toggle shows.
        debug.CALLBACK_TOGGLE_ToggleShowJoystick(true);
        return debug;
    }

    private static string T(string term) => Localization.GetTerm(term);

    /// <summary>
    /// Lays the background strip and label shared by the row kinds, with its top left corner at the
    /// given point, and returns its transform as the parent for the control. The strip takes no
    /// presses unless MakeToggle turns that on.
    /// </summary>
    private static Transform MakeRow(Scene s, Transform parent, string label, Vec2 at)
    {
        var row = UiFactory.Image(s, parent, label, TopLeft, at, new Vec2(COLUMN, ROW - 8), RowColor, 10, TopLeft);
        row.RaycastTarget = false;
        UiFactory.Text(s, row.Transform, "Label", label, FONT, Rgba.White, Left, new Vec2(14, 0), new Vec2(COLUMN - 20, ROW - 8),
            TextAnchor.MiddleLeft, Left);
        return row.Transform;
    }

    private static UiToggle MakeToggle(Scene s, Transform parent, string label, Vec2 at, Action<bool> changed, bool on)
    {
        var row = MakeRow(s, parent, label, at);
        // The whole row is the press area of a toggle; the box and mark below are taken out of
        // raycasts so that a press on them lands on the row.
        row.GameObject.GetComponent<UiImage>()!.RaycastTarget = true;
        var box = UiFactory.Image(s, row, "Box", Right, new Vec2(-8, 0), new Vec2(44, 44), BoxColor, 8, Right);
        box.RaycastTarget = false;
        var mark = UiFactory.Image(s, box.Transform, "Checkmark", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(28, 28), Check, 6);
        mark.RaycastTarget = false;
        var toggle = row.GameObject.AddComponent<UiToggle>();
        toggle.Graphic = mark;
        // Set silently and before the handler is bound, so that building the panel writes no flag
        // to the game.
        toggle.SetIsOnWithoutNotify(on);
        toggle.OnValueChanged += changed;
        return toggle;
    }

    /// <summary>
    /// A text field anchored to the row's right edge. Its callback runs when editing ends, not at
    /// each key, so half-typed values are not applied.
    /// </summary>
    private static UiTextField MakeBox(Scene s, Transform row, string name, Vec2 at, float width, Action changed)
    {
        var box = UiFactory.Image(s, row, name, Right, at, new Vec2(width, 44), BoxColor, 8, Right);
        var text = UiFactory.Label(s, box.Transform, "Text", "", FONT, Ink);
        var field = box.GameObject.AddComponent<UiTextField>();
        field.CharacterLimit = 12;
        field.Label = text;
        // The edited text is dropped here: the callbacks read it back from the field kept in
        // references.
        field.OnEndEdit += _ => changed();
        return field;
    }

    /// <summary>
    /// Hands the row back as well, because Colour puts its preview image beside the field.
    /// </summary>
    private static UiTextField MakeField(Scene s, Transform parent, string label, Vec2 at, float width, Action changed, out Transform row)
    {
        row = MakeRow(s, parent, label, at);
        return MakeBox(s, row, "Field", new Vec2(-8, 0), width, changed);
    }

    /// <summary>
    /// The caption shows a swatch and a text, which suits the colour list as well as the plain
    /// cohort names. The list itself starts empty and is filled by OpenTestMode.
    /// </summary>
    private static UiDropdown MakeDropdown(Scene s, Transform parent, string label, Vec2 at, Action<int> changed)
    {
        var row = MakeRow(s, parent, label, at);
        var box = UiFactory.Image(s, row, "Dropdown", Right, new Vec2(-8, 0), new Vec2(250, 44), BoxColor, 8, Right);
        var swatch = UiFactory.Image(s, box.Transform, "CaptionImage", Left, new Vec2(8, 0), new Vec2(30, 30), Rgba.White, 0, Left);
        swatch.RaycastTarget = false;
        var caption = UiFactory.Text(s, box.Transform, "CaptionText", "", FONT, Ink, Left, new Vec2(46, 0), new Vec2(170, 44), TextAnchor.MiddleLeft, Left);
        UiFactory.Text(s, box.Transform, "Arrow", "v", 24, Ink, Right, new Vec2(-8, 0), new Vec2(30, 44), pivot: Right);
        var dd = box.GameObject.AddComponent<UiDropdown>();
        dd.CaptionText = caption;
        dd.CaptionImage = swatch;
        dd.Image = box;
        dd.FontSize = FONT;
        dd.ItemHeight = 50f;
        dd.BottomMargin = Territory.Monetization.MediationService.BANNER_HEIGHT + 8f; // the banner is drawn over the panel's canvas
        dd.OnValueChanged += changed;
        dd.RefreshShownValue();
        return dd;
    }
}
