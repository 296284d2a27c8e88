namespace Territory.Engine;

/// <summary>What the host read from the devices for one frame. Pointer positions are window pixels, y down.</summary>
public sealed class InputState
{
    public int ScreenWidth = 1280;
    public int ScreenHeight = 720;
    public Vec2 PointerPosition;
    public bool PointerDown;
    public bool PointerPressed;
    public bool PointerReleased;

    /// <summary>Arrows or WASD, each axis in −1..1, y up.</summary>
    public Vec2 KeyAxis;

    /// <summary>A gamepad's left stick, y up.</summary>
    public Vec2 PadAxis;

    /// <summary>Characters typed this frame (only read while a text field has focus).</summary>
    public string Typed = "";
    public bool Backspace;
    /// <summary>Backspace presses counted this frame (several can come between two frames); a set
    /// <see cref="Backspace"/> counts as one at least.</summary>
    public int Backspaces;
    public bool Enter;
    public bool Escape;

    /// <summary>The developer key (F1) was pressed this frame.</summary>
    public bool DeveloperKey;

    /// <summary>Presses this frame that step a list one item to the left or right (arrow keys, a gamepad's
    /// shoulder buttons), and the mouse wheel's turn (positive away from the user).</summary>
    public int StepLeft, StepRight;
    public float Wheel;

    /// <summary>Presses of up and down (arrows, W and S) this frame, also those released before the frame
    /// saw them held (which <see cref="KeyAxis"/> misses).</summary>
    public int StepUp, StepDown;

    public void ClearEdges()
    {
        PointerPressed = PointerReleased = Backspace = Enter = Escape = DeveloperKey = false;
        StepLeft = StepRight = StepUp = StepDown = Backspaces = 0;
        Wheel = 0f;
        Typed = "";
    }
}

/// <summary>
/// A floating on-screen joystick: a press anywhere outside the interface's controls puts its base there; the
/// stick follows the pointer up to <see cref="Radius"/>; the axes are the stick's offset over the radius,
/// −1..1, y up; a release puts them back to 0.
/// </summary>
public sealed class Joystick
{
    /// <summary>Reach of the stick, window pixels per canvas scale unit (scaled by the host's UI scale).</summary>
    public float Radius { get; set; } = 90f;
    public bool Active { get; private set; }
    public Vec2 BasePosition { get; private set; }
    public Vec2 StickPosition { get; private set; }
    public Vec2 Axes { get; private set; }

    /// <summary>Drawn only while held when true; always when false.</summary>
    public bool HideOnRelease { get; set; } = true;
    public bool ShowImages { get; set; } = true;
    public bool Visible => ShowImages && (Active || !HideOnRelease);

    public void Press(Vec2 p, float scale)
    {
        Active = true;
        BasePosition = StickPosition = p;
        Axes = Vec2.Zero;
        Drag(p, scale);
    }

    public void Drag(Vec2 p, float scale)
    {
        if (!Active) return;
        float r = MathF.Max(1f, Radius * scale);
        Vec2 d = p - BasePosition;
        float len = d.Length();
        if (len > r) d *= r / len;
        StickPosition = BasePosition + d;
        Axes = new Vec2(d.X / r, -d.Y / r);
    }

    public void Release()
    {
        Active = false;
        Axes = Vec2.Zero;
        StickPosition = BasePosition;
    }
}

/// <summary>
/// Input of one world. The host feeds it the devices' state before each frame (<see cref="Feed"/>); at the
/// frame-start step it lays the interface out, routes the pointer to buttons, text fields and drag areas,
/// and hands presses that no interface element caught to the joystick. A press on a button therefore never
/// steers. The axes "Horizontal" and "Vertical" combine the joystick, the keys and a gamepad.
/// </summary>
public sealed class InputSystem : Scene.ISystem
{
    private const float DRAG_THRESHOLD = 6f;

    private readonly Scene _scene;
    private readonly List<UiCanvas> _canvases = new();
    private InputState _state = new();
    private Component? _pressTarget;
    private UiDragArea? _dragArea;
    private bool _dragging;
    private Vec2 _pressPosition;
    private Vec2 _lastPointer;
    private UiCanvas? _pressCanvas;
    private UiTextField? _focused;

    private InputSystem(Scene scene) => _scene = scene;

    public static InputSystem Of(Scene scene) => scene.GetOrAddSystem(static s => new InputSystem(s));

    public InputState State => _state;
    public Joystick Joystick { get; } = new();
    public UiTextField? FocusedField => _focused;
    public IReadOnlyList<UiCanvas> Canvases => _canvases;

    /// <summary>UI scale of the window: joystick sizes follow it.</summary>
    public float UiScale { get; private set; } = 1f;

    public void Feed(InputState state) => _state = state;

    /// <summary>"Horizontal" or "Vertical", −1..1: the joystick while held, else the stronger of keys and pad.</summary>
    public float GetAxis(string name)
    {
        Vec2 a = Axes;
        return name switch { "Horizontal" => a.X, "Vertical" => a.Y, _ => 0f };
    }

    public Vec2 Axes
    {
        get
        {
            if (Joystick.Active) return Joystick.Axes;
            Vec2 keys = _focused != null ? Vec2.Zero : _state.KeyAxis;
            Vec2 pad = _state.PadAxis;
            Vec2 a = pad.LengthSquared() > keys.LengthSquared() ? pad : keys;
            float len = a.Length();
            return len > 1f ? a / len : a;
        }
    }

    /// <summary>Lays out the interface for the current window size.</summary>
    public void Layout()
    {
        UiLayout.ComputeAll(_scene, _state.ScreenWidth, _state.ScreenHeight, _canvases);
        UiScale = MathF.Min(_state.ScreenWidth, _state.ScreenHeight) / 720f;
    }

    void Scene.ISystem.FrameStart(Scene scene)
    {
        Layout();
        bool held = KeysHeld;
        HeldEscape = held && _state.Escape;
        HeldEnter = held && _state.Enter;
        HeldTyped = held ? _state.Typed : "";
        double now = scene.Time.UnscaledTime;
        if (held)
        {
            HoldKeys(_state);
            _confirmKeysFrom = now + CONFIRM_KEYS_GRACE;
        }
        // Just after a card has gone, Enter and Escape (a key pressed twice, or held into its repeat) still
        // reach nothing: the Enter that closed the card must not press PLAY under it.
        else if (now < _confirmKeysFrom) _state.Enter = _state.Escape = false;
        Route();
    }

    /// <summary>Something drawn over every screen that takes the keys while it is up (a full-window
    /// advertisement, the rating card): meanwhile the keys, the wheel and the gamepad reach nothing under it.
    /// Its controls are pressed with the pointer; the keys held back are its own to read
    /// (<see cref="HeldEscape"/>, <see cref="HeldEnter"/>, <see cref="HeldTyped"/>).</summary>
    public interface IKeyHolder
    {
        bool HoldsKeys { get; }
    }

    private readonly List<IKeyHolder> _keyHolders = new();

    public void AddKeyHolder(IKeyHolder holder)
    {
        if (!_keyHolders.Contains(holder)) _keyHolders.Add(holder);
    }

    public void RemoveKeyHolder(IKeyHolder holder) => _keyHolders.Remove(holder);

    public bool KeysHeld
    {
        get
        {
            foreach (var h in _keyHolders)
                if (h.HoldsKeys) return true;
            return false;
        }
    }

    /// <summary>How long after a card that took the keys has gone Enter and Escape still reach nothing (seconds).</summary>
    public const double CONFIRM_KEYS_GRACE = 0.35;
    private double _confirmKeysFrom = double.NegativeInfinity;

    /// <summary>Escape, Enter and the characters typed this frame, held back from the screens by a card that
    /// takes the keys (false and empty in other frames).</summary>
    public bool HeldEscape { get; private set; }
    public bool HeldEnter { get; private set; }
    public string HeldTyped { get; private set; } = "";

    private static void HoldKeys(InputState s)
    {
        s.KeyAxis = s.PadAxis = Vec2.Zero;
        s.Enter = s.Escape = s.Backspace = s.DeveloperKey = false;
        s.StepLeft = s.StepRight = s.StepUp = s.StepDown = s.Backspaces = 0;
        s.Wheel = 0f;
        s.Typed = "";
    }

    /// <summary>Raised after any button was clicked by the pointer (the game plays its click sound).</summary>
    public event Action? ButtonClicked;

    /// <summary>True in a frame where Escape only ended a text field's edit (so it means nothing else).</summary>
    public bool EscapeUsed { get; private set; }

    /// <summary>True in a frame where Enter went to a text field (it ended the edit and submitted the field).</summary>
    public bool EnterUsed { get; private set; }

    private void Route()
    {
        var s = _state;
        EscapeUsed = EnterUsed = false;
        Vec2 p = s.PointerPosition;
        if (s.PointerPressed) Press(p);
        else if (s.PointerDown && (_pressTarget != null || _dragArea != null)) Move(p);
        if (s.PointerDown && Joystick.Active) Joystick.Drag(p, UiScale);
        if (s.PointerReleased || (!s.PointerDown && (_pressTarget != null || Joystick.Active || _dragging))) Release(p);
        _lastPointer = p;

        if (_focused != null)
        {
            if (!_focused.IsActiveAndEnabled) Unfocus();
            else
            {
                if (s.Typed.Length > 0) _focused.Type(s.Typed);
                for (int k = Math.Max(s.Backspaces, s.Backspace ? 1 : 0); k > 0; k--) _focused.Backspace();
                if (s.Enter || s.Escape)
                {
                    var field = _focused;
                    EscapeUsed = s.Escape;
                    EnterUsed = s.Enter;
                    Unfocus();
                    if (s.Enter) Safe(field.Submit);
                }
            }
        }
    }

    private void Press(Vec2 p)
    {
        var (graphic, canvas) = HitTest(p);
        _pressPosition = _lastPointer = p;
        _pressCanvas = canvas;
        if (graphic == null)
        {
            Unfocus();
            Joystick.Press(p, UiScale);
            return;
        }
        // The control is the nearest one at or above the graphic in the tree.
        for (var t = graphic.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            var button = go.GetComponent<UiButton>();
            if (button != null && button.IsActiveAndEnabled)
            {
                if (!button.Interactable || !graphic.EffectiveInteractable) break;
                Unfocus();
                _pressTarget = button;
                button.IsPressed = true;
                Safe(button.RaisePress);
                break;
            }
            var field = go.GetComponent<UiTextField>();
            if (field != null && field.IsActiveAndEnabled)
            {
                if (!field.Interactable || !graphic.EffectiveInteractable) break;
                if (_focused != field) Unfocus();
                _focused = field;
                field.Focus();
                break;
            }
            var drag = go.GetComponent<UiDragArea>();
            if (drag != null && drag.IsActiveAndEnabled)
            {
                Unfocus();
                _dragArea = drag;
                _dragging = false;
                break;
            }
        }
        if (_pressTarget == null && _dragArea == null && _focused == null) Unfocus();
    }

    private void Move(Vec2 p)
    {
        if (_dragArea == null || _pressCanvas == null) return;
        var cp = _pressCanvas.ScreenToCanvas(p);
        var press = _pressCanvas.ScreenToCanvas(_pressPosition);
        var delta = cp - _pressCanvas.ScreenToCanvas(_lastPointer);
        if (!_dragging)
        {
            if (Vec2.Distance(p, _pressPosition) < DRAG_THRESHOLD) return;
            _dragging = true;
            var area = _dragArea;
            Safe(() => area.Begin(new PointerEvent(cp, cp - press, press)));
            return;
        }
        var a = _dragArea;
        Safe(() => a.Step(new PointerEvent(cp, delta, press)));
    }

    private void Release(Vec2 p)
    {
        if (_pressTarget is UiButton button)
        {
            button.IsPressed = false;
            Safe(button.RaiseRelease);
            var (graphic, _) = HitTest(p);
            bool over = false;
            for (var t = graphic?.Transform; t != null; t = t.Parent)
                if (t.GameObject == button.GameObject) { over = true; break; }
            if (over && button.IsActiveAndEnabled && button.Interactable)
            {
                Safe(button.Click);
                if (ButtonClicked != null) Safe(ButtonClicked);
            }
        }
        if (_dragArea != null && _dragging && _pressCanvas != null)
        {
            var cp = _pressCanvas.ScreenToCanvas(p);
            var area = _dragArea;
            var press = _pressCanvas.ScreenToCanvas(_pressPosition);
            Safe(() => area.End(new PointerEvent(cp, cp - _pressCanvas.ScreenToCanvas(_lastPointer), press)));
        }
        _pressTarget = null;
        _dragArea = null;
        _dragging = false;
        if (Joystick.Active) Joystick.Release();
    }

    /// <summary>Forgets the button being pressed without clicking it (a press that turned into a scroll).</summary>
    public void CancelPress()
    {
        if (_pressTarget is UiButton button)
        {
            button.IsPressed = false;
            Safe(button.RaiseRelease);
        }
        _pressTarget = null;
    }

    private void Unfocus()
    {
        var f = _focused;
        _focused = null;
        if (f != null) Safe(f.EndEdit);
    }

    /// <summary>The topmost graphic under a window point that catches presses, and its canvas.</summary>
    public (UiGraphic? Graphic, UiCanvas? Canvas) HitTest(Vec2 screenPoint)
    {
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            var canvas = _canvases[c];
            if (!canvas.IsActiveAndEnabled) continue;
            var cp = canvas.ScreenToCanvas(screenPoint);
            var list = canvas.Graphics;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                if (!g.RaycastTarget || !g.EffectiveBlocksRaycasts || !g.IsActiveAndEnabled) continue;
                var rect = g.Rect;
                if (g.Clip is { } clip && !clip.Contains(cp)) continue;
                if (rect != null && rect.ContainsCanvasPoint(cp)) return (g, canvas);
            }
        }
        return (null, null);
    }

    private void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { _scene.ReportException("Interface event", e); }
    }
}
