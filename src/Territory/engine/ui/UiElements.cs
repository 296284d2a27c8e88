using System.Text;
using System.Numerics;

namespace Territory.Engine;

/// <summary>
/// The root of a user interface. Its children are laid out in canvas units: a reference resolution scaled to
/// the window by matching width and height half-way (in log space), so that one layout serves landscape and
/// portrait windows. Canvas y goes up from the bottom-left corner.
/// </summary>
public sealed class UiCanvas : Component
{
    public Vec2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0: match the width, 1: the height, between: a blend.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Order among canvases (larger draws later, over smaller).</summary>
    public int SortOrder { get; set; }

    public Vec2 ScreenSize { get; private set; } = new(1080, 1920);
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>Size of the canvas in canvas units.</summary>
    public Vec2 Size => ScreenSize / ScaleFactor;

    /// <summary>Extra factor on top of the computed scale (a tall-window adjustment, for instance).</summary>
    public float ExtraScale { get; set; } = 1f;

    /// <summary>A strip at the bottom of the window, canvas units, that this canvas leaves free (a banner sits
    /// there): its children are laid out in the space above it.</summary>
    public float BottomInset { get; set; }

    /// <summary>The graphics of the canvas in draw order, filled by the layout.</summary>
    public List<UiGraphic> Graphics { get; } = new();

    /// <summary>A camera the canvas is drawn through (camera space); none: drawn straight over the window.</summary>
    public Camera? RenderCamera { get; set; }

    /// <summary>A rule that replaces the canvas's own scale rule; none: match width and height by
    /// <see cref="MatchWidthOrHeight"/>.</summary>
    public IUiScaleRule? ScaleRule { get; set; }

    /// <summary>The least height of the canvas, canvas units (0: none). A window wider than the layouts were
    /// made for (an ultra-wide screen) would otherwise squeeze them down: the interface is scaled down instead,
    /// with room to spare at the sides.</summary>
    public float MinHeight { get; set; }

    /// <summary>The least width of the canvas, canvas units, in a window at least as wide as it is tall (0: none).
    /// A landscape window nearer a square than the layouts were made for would otherwise crowd their sides
    /// together: the interface is scaled down instead, with room to spare above and below.</summary>
    public float MinLandscapeWidth { get; set; }

    public void SetScreen(int width, int height)
    {
        ScreenSize = new Vec2(Math.Max(1, width), Math.Max(1, height));
        float scale;
        if (ScaleRule != null) scale = ScaleRule.ScaleFactor(this, width, height);
        else
        {
            float lw = MathF.Log2(ScreenSize.X / ReferenceResolution.X), lh = MathF.Log2(ScreenSize.Y / ReferenceResolution.Y);
            scale = MathF.Pow(2f, MathX.LerpUnclamped(lw, lh, MatchWidthOrHeight));
        }
        // A rule that gives nothing usable leaves the interface at its reference size rather than dividing by 0.
        if (!(scale > 0f) || !float.IsFinite(scale)) scale = 1f;
        // Half a unit of slack: a window of exactly the shape the layouts were made for keeps its scale.
        if (MinHeight > 0f && ScreenSize.Y / scale < MinHeight - 0.5f) scale = ScreenSize.Y / MinHeight;
        if (MinLandscapeWidth > 0f && ScreenSize.X >= ScreenSize.Y && ScreenSize.X / scale < MinLandscapeWidth - 0.5f)
            scale = ScreenSize.X / MinLandscapeWidth;
        ScaleFactor = scale * ExtraScale;
    }

    /// <summary>Screen pixel (y down from the top-left) to canvas units (y up).</summary>
    public Vec2 ScreenToCanvas(Vec2 screen) => new(screen.X / ScaleFactor, (ScreenSize.Y - screen.Y) / ScaleFactor);

    public Vec2 CanvasToScreen(Vec2 canvas) => new(canvas.X * ScaleFactor, ScreenSize.Y - canvas.Y * ScaleFactor);
}

/// <summary>Computes a canvas's scale factor from the window's size in pixels.</summary>
public interface IUiScaleRule
{
    float ScaleFactor(UiCanvas canvas, int screenWidth, int screenHeight);
}

/// <summary>
/// A rectangle of the interface, placed in its parent rectangle by anchors (fractions of the parent), a pivot
/// (fraction of itself), an anchored position (pivot offset from the anchor point) and a size delta (size
/// beyond the anchors' span). Scale and z rotation come from its object's transform and turn it about its
/// pivot, children included.
/// </summary>
public sealed class UiRect : Component
{
    public Vec2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vec2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vec2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vec2 AnchoredPosition { get; set; }
    public Vec2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Layout result: the rectangle in its parent's space (canvas units, before scale and rotation).</summary>
    public Vec2 RectMin { get; internal set; }
    public Vec2 RectSize { get; internal set; }

    /// <summary>Layout result: local rectangle space to canvas space.</summary>
    public Matrix3x2 ToCanvas { get; internal set; } = Matrix3x2.Identity;

    public float AnchoredX { get => AnchoredPosition.X; set => AnchoredPosition = AnchoredPosition with { X = value }; }
    public float AnchoredY { get => AnchoredPosition.Y; set => AnchoredPosition = AnchoredPosition with { Y = value }; }

    public Vec2 Size => RectSize;

    /// <summary>The lower-left corner's offset from its anchor; setting it moves that corner only.</summary>
    public Vec2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var d = value - OffsetMin;
            SizeDelta -= d;
            AnchoredPosition += d * (Vec2.One - Pivot);
        }
    }

    /// <summary>The upper-right corner's offset from its anchor; setting it moves that corner only.</summary>
    public Vec2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vec2.One - Pivot);
        set
        {
            var d = value - OffsetMax;
            SizeDelta += d;
            AnchoredPosition += d * Pivot;
        }
    }

    /// <summary>Stretch over the whole parent.</summary>
    public UiRect Stretch(float inset = 0f)
    {
        AnchorMin = Vec2.Zero;
        AnchorMax = Vec2.One;
        SizeDelta = new Vec2(-2 * inset);
        AnchoredPosition = Vec2.Zero;
        return this;
    }

    /// <summary>Places the rectangle with one anchor point (also its pivot), an offset and a size.</summary>
    public UiRect Place(Vec2 anchor, Vec2 position, Vec2 size, Vec2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>The four corners in canvas units: bottom-left, bottom-right, top-right, top-left.</summary>
    public void GetCanvasCorners(Span<Vec2> corners)
    {
        var m = ToCanvas;
        corners[0] = Vec2.Transform(new Vec2(0, 0), m);
        corners[1] = Vec2.Transform(new Vec2(RectSize.X, 0), m);
        corners[2] = Vec2.Transform(RectSize, m);
        corners[3] = Vec2.Transform(new Vec2(0, RectSize.Y), m);
    }

    /// <summary>True when a canvas point lies in the rectangle (after scale and rotation).</summary>
    public bool ContainsCanvasPoint(Vec2 p)
    {
        if (!Matrix3x2.Invert(ToCanvas, out var inv)) return false;
        var l = Vec2.Transform(p, inv);
        return l.X >= 0 && l.Y >= 0 && l.X <= RectSize.X && l.Y <= RectSize.Y;
    }

    /// <summary>Centre in canvas units.</summary>
    public Vec2 CanvasCenter => Vec2.Transform(RectSize * 0.5f, ToCanvas);
}

/// <summary>Opacity and interactivity of a part of the interface and everything below it.</summary>
public sealed class UiGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Something drawn on the interface.</summary>
public abstract class UiGraphic : Component
{
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Whether a pointer press on it is caught (by it or by a control above it in the tree).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Opacity after the groups above it, set by the layout.</summary>
    public float EffectiveAlpha { get; internal set; } = 1f;
    public bool EffectiveInteractable { get; internal set; } = true;
    public bool EffectiveBlocksRaycasts { get; internal set; } = true;

    /// <summary>The canvas rectangle a mask above it clips it to, set by the layout; null when none does.</summary>
    public Aabb? Clip { get; internal set; }

    /// <summary>Draw order in the interface, set by the layout (larger draws later, over smaller).</summary>
    public int DrawIndex { get; internal set; }

    public UiRect? Rect => GetComponent<UiRect>();

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A rectangle of colour or a sprite, optionally filled only in part.</summary>
public sealed class UiImage : UiGraphic
{
    public Sprite? Sprite { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>0..1 of the image shown.</summary>
    public float FillAmount { get => _fill; set => _fill = MathX.Clamp01(float.IsFinite(value) ? value : 0f); }
    private float _fill = 1f;

    /// <summary>For horizontal fills, 0 fills from the left, 1 from the right; for radial fills, 0 starts at the
    /// top and goes clockwise.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Rounded corners, in canvas units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>When set, the sprite is drawn at its own proportions, as large as fits the rectangle and centred
    /// in it (see <see cref="FitSpriteAspect"/>).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Shrinks the four corners of the image's rectangle (bottom-left, bottom-right, top-right, top-left,
    /// in any frame) to the sprite's proportions when <see cref="PreserveAspect"/> is set: the drawn picture keeps
    /// its shape, centred across the side that has room to spare.</summary>
    public void FitSpriteAspect(Span<Vec2> corners)
    {
        if (!PreserveAspect || Sprite is not { Width: > 0, Height: > 0 } sprite) return;
        float aspect = sprite.Width / (float)sprite.Height;
        Vec2 origin = corners[0], across = corners[1] - corners[0], up = corners[3] - corners[0];
        float w = across.Length(), h = up.Length();
        if (w <= 0f || h <= 0f) return;
        if (w / h > aspect)
        {
            float keep = h * aspect / w;
            origin += across * ((1f - keep) / 2f);
            across *= keep;
        }
        else
        {
            float keep = w / aspect / h;
            origin += up * ((1f - keep) / 2f);
            up *= keep;
        }
        corners[0] = origin;
        corners[1] = origin + across;
        corners[2] = origin + across + up;
        corners[3] = origin + up;
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text of the interface.</summary>
public sealed class UiText : UiGraphic
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 40f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Thickness of a dark outline around the glyphs (canvas units); 0 for none.</summary>
    public float Outline { get; set; }
    public Rgba OutlineColor { get; set; } = new(0, 0, 0, 0.5f);

    /// <summary>Shadow drop (canvas units), drawn before the text; zero for none.</summary>
    public Vec2 ShadowOffset { get; set; }
    public Rgba ShadowColor { get; set; } = new(0, 0, 0, 0.35f);

    /// <summary>When set, a text wider than its rectangle is cut to fit, ending with an ellipsis.</summary>
    public bool Ellipsis { get; set; }

    /// <summary>When set, a text wider than its rectangle is broken into lines that fit (give the rectangle their
    /// height); it is not cut.</summary>
    public bool Wrap { get; set; }

    /// <summary>The text as drawn: <see cref="Text"/>, broken into lines when <see cref="Wrap"/> is set, or cut to
    /// the rectangle's width when <see cref="Ellipsis"/> is (after a layout).</summary>
    public string FittedText
    {
        get
        {
            var rect = Rect;
            if (!Ellipsis && !Wrap || rect == null || rect.RectSize.X <= 0f) return Text;
            var key = (Text, FontSize, rect.RectSize.X, TextMetrics.Width);
            if (_fitKey != key)
            {
                _fitKey = key;
                _fitText = Wrap ? TextMetrics.Wrap(Text, FontSize, rect.RectSize.X) : TextMetrics.Fit(Text, FontSize, rect.RectSize.X);
            }
            return _fitText;
        }
    }
    private (string, float, float, Func<string, float, float>)? _fitKey;
    private string _fitText = "";

    /// <summary>When above 0, a line wider than its rectangle is drawn smaller to fit, down to this size.</summary>
    public float MinFontSize { get; set; }

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or less when <see cref="MinFontSize"/> lets
    /// a line too wide for its rectangle shrink to fit (after a layout).</summary>
    public float FittedFontSize
    {
        get
        {
            var rect = Rect;
            if (MinFontSize <= 0f || rect == null || rect.RectSize.X <= 0f || Text.Length == 0) return FontSize;
            // Measured again only when the text, its sizes, its rectangle or the measure change (it is drawn
            // every frame).
            var key = (FittedText, FontSize, MinFontSize, rect.RectSize.X, TextMetrics.Width);
            if (_sizeKey != key)
            {
                _sizeKey = key;
                float width = TextMetrics.Width(key.Item1, FontSize);
                _fittedSize = width <= rect.RectSize.X ? FontSize : MathF.Max(MathF.Min(MinFontSize, FontSize), FontSize * rect.RectSize.X / width);
            }
            return _fittedSize;
        }
    }
    private (string, float, float, float, Func<string, float, float>)? _sizeKey;
    private float _fittedSize;

    public UiText() => RaycastTarget = false;
}

/// <summary>A control that answers pointer presses: press, release and click listeners.</summary>
public sealed class UiButton : Component
{
    public bool Interactable { get; set; } = true;
    public bool IsPressed { get; internal set; }

    public event Action? OnPress;
    public event Action? OnRelease;
    public event Action? OnClick;

    internal void RaisePress() => OnPress?.Invoke();
    internal void RaiseRelease() => OnRelease?.Invoke();

    /// <summary>Clicks the button as a pointer would (tests and keyboard shortcuts).</summary>
    public void Click()
    {
        if (Interactable) OnClick?.Invoke();
    }

    /// <summary>Forgets what a click does; what a press and a release do (the face sinking) stays.</summary>
    public void RemoveClickListeners() => OnClick = null;
}

/// <summary>A one-line text entry: focused by a press on it, typed into from the keyboard, ended by Enter,
/// Escape or a press elsewhere. While the value is empty or still the placeholder's own word, the label shows
/// the placeholder greyed, and the first key typed replaces it.</summary>
public sealed class UiTextField : Component
{
    private string _text = "";

    public int CharacterLimit { get; set; } = 16;
    public bool Interactable { get; set; } = true;
    public bool IsFocused { get; private set; }
    public string Placeholder { get; set; } = "";

    /// <summary>Opacity of the label while it shows the placeholder.</summary>
    public float PlaceholderAlpha { get; set; } = 0.4f;

    /// <summary>Shown while the field has focus (a highlight frame), hidden otherwise.</summary>
    public GameObject? FocusFrame { get; set; }

    /// <summary>True while the label shows the placeholder rather than a typed value.</summary>
    public bool ShowsPlaceholder => _text.Length == 0 || (Placeholder.Length > 0 && _text == Placeholder);

    /// <summary>The text label that shows the value, or the placeholder while the value is empty.</summary>
    public UiText? Label
    {
        get => _label;
        set
        {
            _label = value;
            if (value != null) _labelColor = value.Color;
            ShowValue();
        }
    }
    private UiText? _label;
    private Rgba _labelColor = Rgba.Black;

    private void ShowValue()
    {
        if (_label == null) return;
        bool placeholder = ShowsPlaceholder;
        _label.Text = placeholder ? Placeholder : _text;
        _label.Color = placeholder ? _labelColor.WithAlpha(_labelColor.A * PlaceholderAlpha) : _labelColor;
    }

    public event Action<string>? OnValueChanged;
    public event Action<string>? OnEndEdit;

    /// <summary>Enter pressed in the field (after its edit ended).</summary>
    public event Action<string>? OnSubmit;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Sets the value without calling the change listeners.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>What the field lets through (set by the game, e.g. its name rule); applied to every new value.</summary>
    public Func<string, string>? Filter { get; set; }

    private void SetText(string value, bool notify)
    {
        value ??= "";
        if (Filter != null) value = Filter(value);
        // The limit counts text elements, so an emoji or an accented letter is never cut in half.
        if (CharacterLimit > 0) value = TextElements.Truncate(value, CharacterLimit);
        if (value == _text) return;
        _text = value;
        ShowValue();
        if (notify) OnValueChanged?.Invoke(_text);
    }

    internal void Type(string chars)
    {
        // Whole characters: the two halves of an emoji arrive together.
        foreach (var r in chars.EnumerateRunes())
            if (!Rune.IsControl(r)) Text = (ShowsPlaceholder ? "" : _text) + r.ToString();
    }

    internal void Backspace()
    {
        if (ShowsPlaceholder) Text = "";
        else if (_text.Length > 0) Text = TextElements.RemoveLast(_text);
    }

    internal void Focus()
    {
        IsFocused = true;
        FocusFrame?.SetActive(true);
    }

    internal void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        FocusFrame?.SetActive(false);
        OnEndEdit?.Invoke(_text);
    }

    internal void Submit() => OnSubmit?.Invoke(_text);
}

/// <summary>A pointer position and movement handed to drag listeners, in canvas units.</summary>
public readonly record struct PointerEvent(Vec2 Position, Vec2 Delta, Vec2 PressPosition);

/// <summary>Receives drags that start on its rectangle.</summary>
public sealed class UiDragArea : Component
{
    public event Action<PointerEvent>? OnBeginDrag;
    public event Action<PointerEvent>? OnDrag;
    public event Action<PointerEvent>? OnEndDrag;

    internal void Begin(PointerEvent e) => OnBeginDrag?.Invoke(e);
    internal void Step(PointerEvent e) => OnDrag?.Invoke(e);
    internal void End(PointerEvent e) => OnEndDrag?.Invoke(e);
}
