namespace Territory.Engine;

/// <summary>Clips everything drawn below its object to its rectangle; presses outside it miss what it hides.</summary>
public sealed class UiMask : Component
{
}

/// <summary>
/// A vertical scrolling list: its object's rectangle is the viewport (give it a <see cref="UiMask"/>), and
/// <see cref="Content"/>, a child anchored at the top, holds the rows. The mouse wheel over the viewport,
/// a drag that starts in it (a press on a row that moves becomes a scroll, not a click), and the up and down
/// keys scroll it (a tap by one wheel step, a held key on and on); the list never scrolls past its ends.
/// </summary>
public sealed class UiScrollView : Component
{
    private const float DRAG_THRESHOLD = 8f;

    public UiRect? Content;

    /// <summary>Height of the rows in canvas units.</summary>
    public float ContentHeight;

    /// <summary>Canvas units per wheel notch and per second of a held key.</summary>
    public float WheelStep = 140f, KeySpeed = 1400f;

    /// <summary>A key held this long after its first step scrolls on by itself.</summary>
    public const float KEY_REPEAT_AFTER = 0.25f;

    private float _keyDirection, _keyHeld;

    public float Offset { get; private set; }
    public bool Dragging => _dragging;

    private bool _tracking, _dragging;
    private Vec2 _pressScreen, _lastScreen;

    public float MaxOffset
    {
        get
        {
            var view = GetComponent<UiRect>();
            return MathF.Max(0f, ContentHeight - (view?.RectSize.Y ?? 0f));
        }
    }

    public void ScrollTo(float offset)
    {
        Offset = Math.Clamp(offset, 0f, MaxOffset);
        if (Content != null) Content.AnchoredY = Offset;
    }

    protected internal override void Update()
    {
        var view = GetComponent<UiRect>();
        var canvas = GameObject.GetComponentInParent<UiCanvas>();
        if (view == null || canvas == null) return;
        var input = InputSystem.Of(Scene);
        var s = input.State;
        float scale = MathF.Max(1e-3f, canvas.ScaleFactor);
        bool over = view.ContainsCanvasPoint(canvas.ScreenToCanvas(s.PointerPosition));
        float offset = Offset;
        if (over && s.Wheel != 0f) offset -= s.Wheel * WheelStep;
        if (input.FocusedField == null) offset -= KeyScroll(s.KeyAxis.Y, s.StepUp - s.StepDown, Time.UnscaledDeltaTime);
        if (s.PointerPressed && over)
        {
            _tracking = true;
            _dragging = false;
            _pressScreen = _lastScreen = s.PointerPosition;
        }
        if (_tracking && s.PointerDown)
        {
            if (!_dragging && Vec2.Distance(s.PointerPosition, _pressScreen) >= DRAG_THRESHOLD)
            {
                _dragging = true;
                input.CancelPress();
            }
            // Screen y goes down, canvas y up: dragging up moves the rows up, towards the end of the list.
            if (_dragging) offset += (_lastScreen.Y - s.PointerPosition.Y) / scale;
            _lastScreen = s.PointerPosition;
        }
        else _tracking = _dragging = false;
        ScrollTo(offset);
    }

    // A key already held when the list appears (steering as a match ended, and the maps list came back) scrolls
    // nothing until it is let go.
    protected internal override void OnEnable() => _keyDirection = float.NaN;

    /// <summary>How far the keys move the list this frame: a step when one goes down, then after a moment on
    /// at the held speed; a step too for a tap already over when the frame looked (<paramref name="taps"/>).</summary>
    private float KeyScroll(float axis, int taps, float dt)
    {
        float direction = MathF.Sign(axis);
        if (float.IsNaN(_keyDirection))
        {
            if (direction != 0f) return 0f;
            _keyDirection = 0f;
        }
        if (direction == 0f)
        {
            _keyDirection = 0f;
            return MathF.Sign(taps) * WheelStep;
        }
        if (direction != _keyDirection)
        {
            _keyDirection = direction;
            _keyHeld = 0f;
            return direction * WheelStep;
        }
        _keyHeld += dt;
        return _keyHeld > KEY_REPEAT_AFTER ? axis * KeySpeed * dt : 0f;
    }
}
