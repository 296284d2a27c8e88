namespace Territory.Engine;

/// <summary>Shorthand tweens of interface elements and cameras, bound to their objects.</summary>
public static class UiTweens
{
    public static Tween DoFillAmount(this UiImage image, float end, float duration) =>
        image.Scene.Tweens.To(() => image.FillAmount, v => image.FillAmount = v, end, duration).SetLink(image.GameObject);

    public static Tween DoColor(this UiGraphic g, Rgba end, float duration) =>
        g.Scene.Tweens.To(() => g.Color, v => g.Color = v, end, duration).SetLink(g.GameObject);

    public static Tween DoFade(this UiGraphic g, float end, float duration) =>
        g.Scene.Tweens.To(() => g.Color.A, v => g.Color = g.Color.WithAlpha(v), end, duration).SetLink(g.GameObject);

    public static Tween DoFade(this UiGroup g, float end, float duration) =>
        g.Scene.Tweens.To(() => g.Alpha, v => g.Alpha = v, end, duration).SetLink(g.GameObject);

    public static Tween DoAnchorPos(this UiRect r, Vec2 end, float duration) =>
        r.Scene.Tweens.To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, end, duration).SetLink(r.GameObject);

    public static Tween DoAnchorPosX(this UiRect r, float end, float duration) =>
        r.Scene.Tweens.To(() => r.AnchoredX, v => r.AnchoredX = v, end, duration).SetLink(r.GameObject);

    public static Tween DoAnchorPosY(this UiRect r, float end, float duration) =>
        r.Scene.Tweens.To(() => r.AnchoredY, v => r.AnchoredY = v, end, duration).SetLink(r.GameObject);

    public static Tween DoSizeDelta(this UiRect r, Vec2 end, float duration) =>
        r.Scene.Tweens.To(() => r.SizeDelta, v => r.SizeDelta = v, end, duration).SetLink(r.GameObject);

    public static Tween DoOrthoSize(this Camera c, float end, float duration) =>
        c.Scene.Tweens.To(c.GetOrthoSize ??= () => c.OrthographicSize, c.SetOrthoSize ??= v => c.OrthographicSize = v,
            end, duration).SetLink(c.GameObject);

    public static Tween DoColor(this Renderer r, string property, Rgba end, float duration)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        Rgba start = block.TryGetColor(property, out var c) ? c : r.Material.Color;
        return r.Scene.Tweens.To(() => start, v =>
        {
            start = v;
            r.GetPropertyBlock(block);
            block.SetColor(property, v);
            r.SetPropertyBlock(block);
        }, end, duration).SetLink(r.GameObject);
    }
}
