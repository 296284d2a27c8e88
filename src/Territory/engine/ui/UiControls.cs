namespace Territory.Engine;

/// <summary>
/// An on/off control: a press on its object flips it (through a button on the same object, added when it is
/// created) and shows or hides its check mark.
/// </summary>
public sealed class UiToggle : Component
{
    private bool _isOn;

    /// <summary>Shown while the toggle is on.</summary>
    public UiGraphic? Graphic { get; set; }
    public bool Interactable { get; set; } = true;

    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected internal override void Awake()
    {
        var button = GetComponent<UiButton>() ?? AddComponent<UiButton>();
        button.OnClick += () => { if (Interactable) IsOn = !_isOn; };
    }

    private void Set(bool value, bool notify)
    {
        if (Graphic != null) Graphic.Enabled = value;
        if (value == _isOn) return;
        _isOn = value;
        if (notify) OnValueChanged?.Invoke(value);
    }
}

/// <summary>
/// A drop-down list: a caption showing the chosen option (its text and image), and, when pressed, the list of
/// options laid over the whole interface; choosing one closes the list and reports its index. A press beside the
/// list closes it without a choice.
/// </summary>
public sealed class UiDropdown : Component
{
    public sealed record Option(string Text, Sprite? Image = null);

    private readonly List<Option> _options = new();
    private int _value;
    private GameObject? _list;

    public IReadOnlyList<Option> Options => _options;
    public UiText? CaptionText { get; set; }
    public UiImage? CaptionImage { get; set; }

    /// <summary>The drop-down's own image (tinted by some callers).</summary>
    public UiImage? Image { get; set; }

    /// <summary>Height of one row of the open list, canvas units.</summary>
    public float ItemHeight { get; set; } = 56f;
    /// <summary>Room at the canvas's foot the open list keeps clear of (a banner drawn over it there).</summary>
    public float BottomMargin { get; set; }
    public float FontSize { get; set; } = 30f;
    public bool IsShown => Alive.Is(_list) && _list!.ActiveSelf;

    public event Action<int>? OnValueChanged;

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<Option> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts) => AddOptions(texts.Select(t => new Option(t)));

    protected internal override void Awake()
    {
        var button = GetComponent<UiButton>() ?? AddComponent<UiButton>();
        button.OnClick += () => { if (IsShown) Hide(); else Show(); };
    }

    /// <summary>Switched off with its panel: the list goes out of sight (destroying it here could change the
    /// tree while it is being switched off; the next <see cref="Show"/> or <see cref="Hide"/> removes it).</summary>
    protected internal override void OnDisable()
    {
        if (Alive.Is(_list)) _list!.SetActive(false);
    }

    private void Set(int value, bool notify)
    {
        value = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        bool changed = value != _value;
        _value = value;
        RefreshShownValue();
        if (changed && notify) OnValueChanged?.Invoke(value);
    }

    public void RefreshShownValue()
    {
        var o = _value < _options.Count ? _options[_value] : null;
        if (CaptionText != null) CaptionText.Text = o?.Text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = o?.Image;
            CaptionImage.Enabled = o?.Image != null;
        }
    }

    /// <summary>Opens the list below the caption, over everything else of its canvas.</summary>
    public void Show()
    {
        Hide();
        var canvas = GameObject.GetComponentInParent<UiCanvas>();
        var rect = GetComponent<UiRect>();
        if (canvas == null || rect == null || _options.Count == 0) return;
        Span<Vec2> c = stackalloc Vec2[4];
        rect.GetCanvasCorners(c);
        float width = MathF.Max(rect.RectSize.X, 10f);
        var s = Scene;
        _list = new GameObject(s, Name + " List", canvas.Transform);
        _list.AddComponent<UiRect>().Stretch();
        // Beside the list: a clear blocker that closes it.
        var blocker = _list.AddComponent<UiImage>();
        blocker.Color = Rgba.Clear;
        _list.AddComponent<UiButton>().OnClick += Hide;
        // Items shrink when the whole list would not fit between the canvas's top and its kept foot.
        float room = MathF.Max(10f, canvas.Size.Y - BottomMargin);
        float itemHeight = MathF.Min(ItemHeight, room / _options.Count);
        float height = itemHeight * _options.Count;
        var top = c[0];
        // Open upwards when the list would run into the canvas's foot.
        if (top.Y - height < BottomMargin) top = new Vec2(top.X, Math.Min(canvas.Size.Y, c[3].Y + height));
        var panel = new GameObject(s, "Items", _list.Transform);
        panel.AddComponent<UiRect>().Place(Vec2.Zero, top, new Vec2(width, height), new Vec2(0f, 1f));
        panel.AddComponent<UiImage>().Color = new Rgba(0.12f, 0.13f, 0.17f, 0.96f);
        for (int i = 0; i < _options.Count; i++)
        {
            int index = i;
            var item = new GameObject(s, "Item " + i, panel.Transform);
            item.AddComponent<UiRect>().Place(new Vec2(0f, 1f), new Vec2(0f, -i * itemHeight), new Vec2(width, itemHeight), new Vec2(0f, 1f));
            var back = item.AddComponent<UiImage>();
            back.Color = i == _value ? new Rgba(1f, 1f, 1f, 0.18f) : new Rgba(1f, 1f, 1f, 0.02f);
            item.AddComponent<UiButton>().OnClick += () => Choose(index);
            float textX = 12f;
            if (_options[i].Image is { } sprite)
            {
                var img = new GameObject(s, "Image", item.Transform);
                img.AddComponent<UiRect>().Place(new Vec2(0f, 0.5f), new Vec2(10f, 0f), new Vec2(itemHeight - 16f, itemHeight - 16f), new Vec2(0f, 0.5f));
                var ui = img.AddComponent<UiImage>();
                ui.Sprite = sprite;
                ui.RaycastTarget = false;
                textX = itemHeight + 4f;
            }
            var label = new GameObject(s, "Label", item.Transform);
            label.AddComponent<UiRect>().Place(new Vec2(0f, 0.5f), new Vec2(textX, 0f), new Vec2(width - textX - 8f, itemHeight), new Vec2(0f, 0.5f));
            var t = label.AddComponent<UiText>();
            t.Text = _options[i].Text;
            t.FontSize = MathF.Min(FontSize, itemHeight * 0.6f);
            t.Alignment = TextAnchor.MiddleLeft;
        }
    }

    public void Hide()
    {
        if (_list != null && !_list.IsDestroyed) Scene.Destroy(_list);
        _list = null;
    }

    private void Choose(int index)
    {
        Hide();
        Value = index;
    }
}
