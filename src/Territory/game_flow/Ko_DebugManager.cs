/*
 * Runs the developer debug panel: it opens and folds it, shows the current values and writes edits
 * to the game as they are made. Update reacts to the developer key; the first press calls
 * OpenTestMode, which loads the settings, fills the lists and calls FillFields, and later presses
 * toggle the main panel. After that, control comes in through the CALLBACK_ methods, which read
 * their widget from the shared references and write to the game manager, arena, camera, colour
 * manager or PlayerPrefs. Those targets are looked up at the time of use, and most writes are
 * skipped when the target is absent.
 */
using System.Globalization;

namespace Territory.GameFlow;

/// <summary>
/// The developer debug panel: a hidden overlay whose toggles and fields write the game manager's test flags, the
/// colours of the backdrop and the arena, the camera's offset, angles and sizes, the player's colour, and an A/B
/// cohort. Nothing in the shipped game opens it (no cheat code works); a developer run (--dev) opens it with F1,
/// and F1 then folds and shows it.
/// </summary>
public sealed partial class Ko_DebugManager : Component
{
    /// <summary>
    /// The cohort stored when the list's first entry, or an index outside the list, is chosen.
    /// </summary>
    public const string CohortDefault = "Control";
    /// <summary>
    /// PlayerPrefs key of the chosen cohort; renaming it would orphan the value already stored on a
    /// device.
    /// </summary>
    public const string PrefsCohort = "MarloKit_Cohort";

    /// <summary>
    /// The widgets and scene objects the panel works on, filled in by Build. The members are
    /// nullable and their users check for null, so a panel with parts left out still runs.
    /// </summary>
    public sealed class EditorReferences
    {
        public GameObject? testModeWindow, testModeMainPanel;
        public UiGroup? testModeToggleDisplay;
        public Camera? Cam;
        public UiTextField? textColorBackgroundTop, textColorBackgroundMid, textColorBackgroundBot, textColorPlayground, textColorPlaygroundShadow;
        public UiImage? imageColorBackgroundTop, imageColorBackgroundMid, imageColorBackgroundBot, imageColorPlayground, imageColorPlaygroundShadow;
        public UiDropdown? playerColorDropdown, abTestDropDown;

        /// <summary>The on-screen joystick; the host draws its base and stick images when it shows them.</summary>
        public Joystick? joystick;
        public UiTextField? textCamOffsetX, textCamOffsetY, textCamOffsetZ;
        public UiTextField? textCamRotationX, textCamRotationY, textCamRotationZ;
        public UiTextField? textCamSizeMin, textCamSizeMax;
    }

    /// <summary>
    /// The panel that woke last, or null once that one is destroyed.
    /// </summary>
    public static Ko_DebugManager? Instance;

    public EditorReferences references = new();
    /// <summary>
    /// Set by OpenTestMode and not cleared again in this class, so one instance opens once and from
    /// then on folds and unfolds.
    /// </summary>
    private bool _testModeEnabled;
    /// <summary>
    /// Whether the main panel is unfolded; it says nothing about the window, which stays active
    /// while folded.
    /// </summary>
    private bool _isShown;
    /// <summary>
    /// Null until OpenTestMode loads it, which is why RunningABTests falls back to an empty list.
    /// </summary>
    private MarloSettings? _marloSettings;

    /// <summary>F1 opens test mode (a developer run only).</summary>
    public bool DeveloperKeyEnabled;

    /// <summary>Where the publisher settings are read from when test mode opens.</summary>
    public string MarloSettingsPath = MarloSettings.DefaultPath;

    public bool TestModeEnabled => _testModeEnabled;
    public bool IsShown => _isShown;
    public IReadOnlyList<string> RunningABTests => _marloSettings?.RunningABTests ?? (IReadOnlyList<string>)Array.Empty<string>();

    private static Ko_GameManager? Game => Ko_GameManager.instance;

    /// <summary>
    /// Keeps the window hidden until test mode opens, whatever state it was built in.
    /// </summary>
    protected internal override void Awake()
    {
        Instance = this;
        references.testModeWindow?.SetActive(false);
    }

    protected internal override void OnDestroy()
    {
        // Clears the reference just when it is still this panel's, so a newer panel that woke
        // before this one was destroyed keeps its place.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// For an aspect below 0.5 the main panel is scaled to 0.8, its 1040 units of width becoming
    /// 832. The fold control is a sibling in the window and keeps its size.
    /// </summary>
    protected internal override void Start()
    {
        if (Ko_IPhoneXScript.Aspect < 0.5f && references.testModeMainPanel != null)
            references.testModeMainPanel.Transform.LocalScale = new Vec3(0.8f);
    }

    protected internal override void Update()
    {
        // Both conditions are needed: without DeveloperKeyEnabled the key does nothing, even after
        // test mode has been opened from code.
        if (!DeveloperKeyEnabled || !InputSystem.Of(Scene).State.DeveloperKey) return;
        if (!_testModeEnabled) OpenTestMode();
        else CALLBACK_BUTTON_ToggleDebugMode();
    }

    /// <summary>No text opens test mode in this game.</summary>
    public static bool CheckCheatCode(string str) => false;

    /// <summary>Opens test mode: the panel shows, its lists are filled and its fields show the current values.</summary>
    public void OpenTestMode()
    {
        var r = references;
        r.testModeWindow?.SetActive(true);
        _testModeEnabled = true;
        _isShown = true;
        r.testModeMainPanel?.SetActive(true);
        if (r.testModeToggleDisplay != null) r.testModeToggleDisplay.Alpha = 1f;

        _marloSettings = MarloSettings.Load(MarloSettingsPath);
        if (r.abTestDropDown != null)
        {
            // Emptied first, so that opening again does not append the same entries twice.
            r.abTestDropDown.ClearOptions();
            // "None" takes index 0 and pushes test number i of the settings to option i + 1;
            // CALLBACK_EVENT_OnABTestGroupChanged undoes that shift with group - 1.
            r.abTestDropDown.AddOptions(new[] { "None" }.Concat(_marloSettings.RunningABTests));
        }
        if (r.playerColorDropdown != null)
        {
            var dd = r.playerColorDropdown;
            dd.ClearOptions();
            // Each option carries its hex text and a one-pixel solid sprite of the colour as its
            // swatch.
            dd.AddOptions(Ko_ColorManager.GetPossibleColorIndexes().Select(i =>
            {
                var c = Ko_ColorManager.GetColorForIndex(i);
                return new UiDropdown.Option(HtmlColor.ToRgbHex(c), Sprite.Solid(1, 1, c));
            }));
            int current = Ko_ColorManager.Instance?.PlayerColorIndex ?? 0;
            // Set silently, since notifying would make the current colour the player's specific
            // colour just by opening the panel. The callback does not run, so the box is painted
            // by hand on the next line.
            dd.SetValueWithoutNotify(current);
            PaintPlayerColor(current);
        }
        Log.Info("HidePromo");
        FillFields();
    }

    /// <summary>
    /// Copies the live values into the fields without raising their events, so showing a value does
    /// not write it back. Without a game manager or an arena, the fields that depend on it keep
    /// their old text; camera offset and angles fall back to zero.
    /// </summary>
    private void FillFields()
    {
        var r = references;
        var game = Game;
        var arena = Ko_Playground.Instance;
        void Colour(UiTextField? f, UiImage? preview, Rgba c)
        {
            f?.SetTextWithoutNotify(HtmlColor.ToRgbHex(c));
            if (preview != null) preview.Color = c;
        }
        if (game != null)
        {
            Colour(r.textColorBackgroundTop, r.imageColorBackgroundTop, game.GetBackgroundColor(Backdrop.TOP));
            Colour(r.textColorBackgroundMid, r.imageColorBackgroundMid, game.GetBackgroundColor(Backdrop.MID));
            Colour(r.textColorBackgroundBot, r.imageColorBackgroundBot, game.GetBackgroundColor(Backdrop.BOTTOM));
            Number(r.textCamSizeMin, game.CameraMinSize);
            Number(r.textCamSizeMax, game.CameraMaxSize);
        }
        if (arena != null)
        {
            Colour(r.textColorPlayground, r.imageColorPlayground, arena.Color);
            Colour(r.textColorPlaygroundShadow, r.imageColorPlaygroundShadow, arena.ShadowColor);
        }
        var offset = Follow?.references.offset ?? Vec3.Zero;
        Number(r.textCamOffsetX, offset.X);
        Number(r.textCamOffsetY, offset.Y);
        Number(r.textCamOffsetZ, offset.Z);
        var angles = CameraAngles;
        Number(r.textCamRotationX, angles.X);
        Number(r.textCamRotationY, angles.Y);
        Number(r.textCamRotationZ, angles.Z);
    }

    /// <summary>
    /// Written in the invariant culture because TryNumber reads in it: 0.5 appears as "0.5" and
    /// parses again on a machine whose decimal sign is a comma.
    /// </summary>
    private static void Number(UiTextField? f, float v) => f?.SetTextWithoutNotify(v.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The follower on the referenced camera comes first; the main one stands in when there is no
    /// camera or it carries none.
    /// </summary>
    private Ko_FollowTarget? Follow => references.Cam?.GetComponent<Ko_FollowTarget>() ?? Ko_FollowTarget.Main;

    /// <summary>The camera's angles: x is its tilt from straight down, z turns the view about the arena's vertical
    /// axis, y is kept on its object (a view seen from above has no use for it).</summary>
    private Vec3 CameraAngles
    {
        get
        {
            var cam = references.Cam;
            if (cam == null) return Vec3.Zero;
            var e = cam.Transform.LocalEulerAngles;
            // X comes from the camera's Tilt and not from the transform, matching the setter,
            // which writes the tilt there and leaves the transform's x at 0.
            return new Vec3(cam.Tilt, e.Y, e.Z);
        }
        set
        {
            var cam = references.Cam;
            if (cam == null) return;
            // Out-of-range input is held to the nearest end: 120 becomes 85 and -10 becomes 0.
            cam.Tilt = Math.Clamp(value.X, 0f, 85f); // at 90 the view would lie in the arena's plane
            cam.Transform.LocalEulerAngles = new Vec3(0f, value.Y, value.Z);
        }
    }

    // ----- controls -----

    public void CALLBACK_BUTTON_ToggleDebugMode()
    {
        _isShown = !_isShown;
        references.testModeMainPanel?.SetActive(_isShown);
        if (references.testModeToggleDisplay != null) references.testModeToggleDisplay.Alpha = _isShown ? 1f : 0f;
    }

    /// <summary>
    /// Turns the list index into a cohort name and stores it. With two running tests, 1 and 2 give
    /// the first and second test, while 0, a negative index or 3 give CohortDefault.
    /// </summary>
    public void CALLBACK_EVENT_OnABTestGroupChanged(int group)
    {
        var tests = RunningABTests;
        string cohort = group <= 0 || group > tests.Count ? CohortDefault : tests[group - 1];
        // Stored and saved before the feature manager is reset, so that a reset which reads the
        // preference finds the new cohort.
        PlayerPrefs.SetString(PrefsCohort, cohort);
        PlayerPrefs.Save();
        Ko_FeatureManager.instance?.Reset();
    }

    /// <summary>The player colour's box in that colour, its value written in white or black, whichever reads.</summary>
    private void PaintPlayerColor(int index)
    {
        var dd = references.playerColorDropdown;
        var colour = Ko_ColorManager.GetColorForIndex(index);
        if (dd?.Image is { } img) img.Color = colour;
        if (dd?.CaptionText is { } caption) caption.Color = Territory.UI.Ko_UIRealTimeRankingElement.LegibleOn(colour);
    }

    /// <summary>
    /// The colour manager is given the index before the home cube is refreshed, so that the refresh
    /// can pick up the new colour.
    /// </summary>
    public void CALLBACK_EVENT_OnPlayerColorChanged(int index)
    {
        PaintPlayerColor(index);
        Ko_ColorManager.Instance?.SetPlayerSpecificColor(index);
        Ko_UIManager.Instance?.UpdateHomeCubeColor();
    }

    /// <summary>
    /// Ticked, it lowers the player count to 1 and then kills the registered players that are
    /// alive; unticked, it restores a count of 14 and leaves it to the game to bring players in.
    /// </summary>
    public void CALLBACK_TOGGLE_ToggleDisableEnemies(bool b)
    {
        var game = Game;
        if (game == null) return;
        if (!b)
        {
            game.NbPlayers = 14;
            return;
        }
        // Lowered before the kills, so that code reacting to a death already sees the count of 1.
        game.NbPlayers = 1;
        // The loop runs over a copy of the list: a death may remove the player from the registry,
        // and changing a list while enumerating it throws.
        if (Ko_ZoneManager.instance is { } registry)
            foreach (var p in registry.Players.ToArray())
                if (Alive.Is(p)) p.Die(true);
    }

    /// <summary>
    /// This and the flag toggles below write straight to the game manager; with none present the
    /// press is dropped and is not applied later.
    /// </summary>
    public void CALLBACK_TOGGLE_ToggleUnlockSkins(bool b) { if (Game is { } g) g.UnlockSkins = b; }
    /// <summary>
    /// Inverted: the toggle says "disable" while the flag says "enable", so ticking it stores
    /// false.
    /// </summary>
    public void CALLBACK_TOGGLE_ToggleDisableFeedback(bool b) { if (Game is { } g) g.EnableFeedbacks = !b; }
    public void CALLBACK_TOGGLE_ToggleDisableCrown(bool b) { if (Game is { } g) g.CrownDisabled = b; }
    public void CALLBACK_TOGGLE_ToggleHideUI(bool b) { if (Game is { } g) g.HideUI = b; }
    public void CALLBACK_TOGGLE_ToggleHidePlayer(bool b) { if (Game is { } g) g.HidePlayer = b; }
    public void CALLBACK_TOGGLE_ToggleHidePseudos(bool b) { if (Game is { } g) g.HidePseudos = b; }
    public void CALLBACK_TOGGLE_ToggleForceCrownOnPlayer(bool b) { if (Game is { } g) g.ForceCrownOnPlayer = b; }

    /// <summary>
    /// Ticked, the joystick draws its images and hides on release; unticked, both are off. Build
    /// also calls this directly, to bring the longer-lived joystick in line with a new panel.
    /// </summary>
    public void CALLBACK_TOGGLE_ToggleShowJoystick(bool b)
    {
        var j = references.joystick ?? InputSystem.Of(Scene).Joystick;
        j.HideOnRelease = b;
        j.ShowImages = b;
    }

    public void CALLBACK_TOGGLE_ToggleDesactiveCamVignette(bool b)
    {
        // Inverted like the feedback toggle: ticking disables the effect. A camera without a
        // vignette is left alone.
        if (references.Cam?.GetComponent<Vignette>() is { } v) v.Enabled = !b;
    }

    /// <summary>Forgets everything stored, switches the vignette back on and loads the scene again.</summary>
    public void CALLBACK_BUTTON_ResetGame()
    {
        // Deleted and saved before the reload, so that the new scene starts from empty
        // preferences.
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        if (references.Cam?.GetComponent<Vignette>() is { } v) v.Enabled = true;
        Scene.ReloadActiveScene();
    }

    public void CALLBACK_TEXT_OnColorBackgroundTopChange() =>
        Background(references.textColorBackgroundTop, references.imageColorBackgroundTop, Backdrop.TOP);

    public void CALLBACK_TEXT_OnColorBackgroundMidChange() =>
        Background(references.textColorBackgroundMid, references.imageColorBackgroundMid, Backdrop.MID);

    public void CALLBACK_TEXT_OnColorBackgroundBotChange() =>
        Background(references.textColorBackgroundBot, references.imageColorBackgroundBot, Backdrop.BOTTOM);

    /// <summary>
    /// Shared by the three backdrop bands; key picks the band. The preview is painted even when
    /// there is no game manager to take the colour.
    /// </summary>
    private static void Background(UiTextField? field, UiImage? preview, string key)
    {
        var c = ParseColour(field);
        if (preview != null) preview.Color = c;
        Game?.SetBackgroundColor(key, c);
    }

    public void CALLBACK_TEXT_OnColorPlaygroundChange()
    {
        var c = ParseColour(references.textColorPlayground);
        if (Ko_Playground.Instance is not { } arena) return;
        // The colour is stored on the arena first and then applied by SetColor; setting the
        // property is thus one half of the change. Without an arena the method has already
        // returned, and the preview stays as it was.
        arena.Color = c;
        if (references.imageColorPlayground != null) references.imageColorPlayground.Color = c;
        arena.SetColor();
    }

    public void CALLBACK_TEXT_OnColorPlaygroundShadowChange()
    {
        var c = ParseColour(references.textColorPlaygroundShadow);
        if (Ko_Playground.Instance is not { } arena) return;
        arena.ShadowColor = c;
        if (references.imageColorPlaygroundShadow != null) references.imageColorPlaygroundShadow.Color = c;
        // Applies the stored ShadowColor, so it must follow the assignment above.
        arena.SetShadowColor();
    }

    /// <summary>The field's text after a "#" as an HTML colour; transparent black when it does not parse.</summary>
    private static Rgba ParseColour(UiTextField? field)
    {
        // The success flag is ignored and the out value is used as it comes. The "#" is added
        // here, so the field holds bare digits: "FF0000" is parsed as "#FF0000". A missing field
        // counts as empty text.
        HtmlColor.TryParse("#" + (field?.Text ?? ""), out var c);
        return c;
    }

    public void CALLBACK_TEXT_OnCamOffsetXChange() => Offset(references.textCamOffsetX, 0);
    public void CALLBACK_TEXT_OnCamOffsetYChange() => Offset(references.textCamOffsetY, 1);
    public void CALLBACK_TEXT_OnCamOffsetZChange() => Offset(references.textCamOffsetZ, 2);

    /// <summary>
    /// Replaces one axis (0 is x, 1 is y, 2 is z) of the follower's live offset and keeps the other
    /// two. Text that is not a number, or no follower, leaves the offset unchanged.
    /// </summary>
    private void Offset(UiTextField? field, int axis)
    {
        if (!TryNumber(field, out float v) || Follow is not { } follow) return;
        follow.references.offset = With(follow.references.offset, axis, v);
    }

    public void CALLBACK_TEXT_OnCamRotationXChange() => Rotation(references.textCamRotationX, 0);
    public void CALLBACK_TEXT_OnCamRotationYChange() => Rotation(references.textCamRotationY, 1);
    public void CALLBACK_TEXT_OnCamRotationZChange() => Rotation(references.textCamRotationZ, 2);

    private void Rotation(UiTextField? field, int axis)
    {
        if (!TryNumber(field, out float v) || references.Cam == null) return;
        // Goes through the property both ways: the current angles are read, one axis is replaced,
        // and the setter clamps the tilt and writes them back, even when y or z was the one
        // edited.
        CameraAngles = With(CameraAngles, axis, v);
    }

    public void CALLBACK_TEXT_OnCamSizeMinChange()
    {
        // A text that does not parse leaves the game's value as it is, and so does a missing game
        // manager.
        if (TryNumber(references.textCamSizeMin, out float v) && Game is { } g) g.CameraMinSize = v;
    }

    public void CALLBACK_TEXT_OnCamSizeMaxChange()
    {
        if (TryNumber(references.textCamSizeMax, out float v) && Game is { } g) g.CameraMaxSize = v;
    }

    /// <summary>
    /// Accepts a sign, a decimal point and an exponent: "-2", "1.5" and "1e2" (100) pass. "1,5",
    /// empty text and a missing field fail, and the finite check turns away "NaN" and "Infinity",
    /// which do parse but would spoil the camera's values.
    /// </summary>
    private static bool TryNumber(UiTextField? field, out float v) =>
        float.TryParse(field?.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>
    /// Returns a changed copy, so the caller has to assign it back: (1, 2, 3) with axis 1 and value
    /// 9 gives (1, 9, 3). An axis other than 0 or 1 means z.
    /// </summary>
    private static Vec3 With(Vec3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}
