namespace Territory.UI;

/// <summary>Small helpers that build interface objects in code: rectangles, images, texts and buttons.</summary>
public static class UiFactory
{
    public static GameObject Panel(Scene s, Transform parent, string name, bool stretch = true)
    {
        var go = new GameObject(s, name, parent);
        var r = go.AddComponent<UiRect>();
        if (stretch) r.Stretch();
        return go;
    }

    /// <summary>How far a window dim reaches below its panel: past the tallest strip a canvas leaves free at
    /// the bottom (at most half the canvas).</summary>
    public const float DIM_BLEED = 4000f;

    /// <summary>A dim over the whole window behind a pop-up panel, as the panel's first child (drawn under the
    /// rest of it; it also takes the presses meant for what lies under the panel). The panel stands above the
    /// strip its canvas leaves free for the banner; the dim reaches below it too, so that the window beside the
    /// banner is darkened as well (the banner is drawn over it).</summary>
    public static UiImage WindowDim(Scene s, GameObject panel, Rgba color)
    {
        var go = new GameObject(s, "Dim", panel.Transform);
        var r = go.AddComponent<UiRect>().Stretch();
        r.Pivot = new Vec2(0.5f, 1f);
        r.SizeDelta = new Vec2(0f, DIM_BLEED);
        var img = go.AddComponent<UiImage>();
        img.Color = color;
        return img;
    }

    private static Sprite? _rays;

    /// <summary>A burst of soft rays fading out from the centre (white, to be tinted), made once: the picture that
    /// turns behind a skin shown in a pop-up. It fades to nothing before its edge, so that it stays round while
    /// it turns.</summary>
    public static Sprite Rays()
    {
        if (_rays != null) return _rays;
        const int SIZE = 256, RAYS = 12;
        var px = new byte[SIZE * SIZE * 4];
        static float Smooth(float a, float b, float x) { float t = Math.Clamp((x - a) / (b - a), 0f, 1f); return t * t * (3f - 2f * t); }
        for (int y = 0; y < SIZE; y++)
            for (int x = 0; x < SIZE; x++)
            {
                float dx = x + 0.5f - SIZE / 2f, dy = y + 0.5f - SIZE / 2f;
                float r = MathF.Sqrt(dx * dx + dy * dy) / (SIZE / 2f);
                float ray = Smooth(0.3f, 0.7f, 0.5f + 0.5f * MathF.Cos(RAYS * MathF.Atan2(dy, dx)));
                float alpha = MathF.Max(ray * (1f - Smooth(0.45f, 0.98f, r)), 0.6f * MathF.Pow(MathF.Max(0f, 1f - r), 2f));
                int at = (y * SIZE + x) * 4;
                px[at] = px[at + 1] = px[at + 2] = 255;
                px[at + 3] = (byte)MathF.Round(255f * Math.Clamp(alpha, 0f, 1f));
            }
        return _rays = new Sprite(SIZE, SIZE, px, "rays");
    }

    public static UiImage Image(Scene s, Transform parent, string name, Vec2 anchor, Vec2 pos, Vec2 size, Rgba color,
        float corner = 0f, Vec2? pivot = null)
    {
        var go = new GameObject(s, name, parent);
        go.AddComponent<UiRect>().Place(anchor, pos, size, pivot);
        var img = go.AddComponent<UiImage>();
        img.Color = color;
        img.CornerRadius = corner;
        return img;
    }

    public static UiText Text(Scene s, Transform parent, string name, string text, float size, Rgba color,
        Vec2 anchor, Vec2 pos, Vec2 box, TextAnchor align = TextAnchor.MiddleCenter, Vec2? pivot = null)
    {
        var t = NewText(s, parent, name, text, size, color, align);
        t.GetComponent<UiRect>()!.Place(anchor, pos, box, pivot);
        return t;
    }

    /// <summary>A text filling its parent.</summary>
    public static UiText Label(Scene s, Transform parent, string name, string text, float size, Rgba color,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = NewText(s, parent, name, text, size, color, align);
        t.GetComponent<UiRect>()!.Stretch();
        return t;
    }

    private static UiText NewText(Scene s, Transform parent, string name, string text, float size, Rgba color, TextAnchor align)
    {
        var go = new GameObject(s, name, parent);
        go.AddComponent<UiRect>();
        var t = go.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        return t;
    }

    /// <summary>A rounded button: a darker base and a face that sinks while pressed, with a label.</summary>
    public static UiButton Button(Scene s, Transform parent, string name, string label, Vec2 anchor, Vec2 pos, Vec2 size,
        Rgba color, Rgba textColor, float fontSize, out UiText text)
    {
        var go = new GameObject(s, name, parent);
        go.AddComponent<UiRect>().Place(anchor, pos, size);
        var baseImg = go.AddComponent<UiImage>();
        baseImg.Color = color * 0.72f;
        baseImg.CornerRadius = size.Y * 0.25f;
        var face = Image(s, go.Transform, "Face", new Vec2(0.5f, 0f), new Vec2(0, 16), new Vec2(size.X, size.Y - 16), color,
            size.Y * 0.25f, new Vec2(0.5f, 0f));
        face.RaycastTarget = false;
        text = Label(s, face.Transform, "Label", label, fontSize, textColor);
        var button = go.AddComponent<UiButton>();
        var custom = go.AddComponent<Ko_CustomButton>();
        custom.references.button = button;
        custom.references.buttonTransform = face.Rect;
        return button;
    }
}
