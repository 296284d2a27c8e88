/*
 * Starts tweens that move one property of a target from its present value to an end value. Each
 * method passes the scene's tween runner a getter and a setter for the property, links the tween
 * to the target's object, and returns the tween so that the caller can go on configuring it. The
 * methods for text, cameras and renderers do more, since they carry an outline along, reuse stored
 * delegates, or write through a property block.
 */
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

    /// <summary>A text fades with its edge: the outline keeps its share of the face's alpha (else hollow
    /// outlines would linger as the letters go).</summary>
    public static Tween DoFade(this UiText t, float end, float duration)
    {
        // The ratio is taken once, before the first step changes either alpha. A face at 0.8 with
        // its outline at 0.4 gives 0.5, so a face faded to 0.2 has an outline at 0.1. A face at 0
        // has no ratio to take, and 1 makes the outline follow it exactly.
        float edge = t.Color.A > 0f ? t.OutlineColor.A / t.Color.A : 1f;
        return t.Scene.Tweens.To(() => t.Color.A, v =>
        {
            t.Color = t.Color.WithAlpha(v);
            // An outline more opaque than its face gives a ratio above 1, which the clamp keeps
            // from passing full alpha.
            t.OutlineColor = t.OutlineColor.WithAlpha(MathX.Clamp01(v * edge));
        }, end, duration).SetLink(t.GameObject);
    }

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

    /// <summary>
    /// Arguments are evaluated left to right, so OrthoTargets has filled the setter by the time it
    /// is read. Code that sets GetOrthoSize elsewhere must set SetOrthoSize too.
    /// </summary>
    public static Tween DoOrthoSize(this Camera c, float end, float duration) =>
        c.Scene.Tweens.To(c.GetOrthoSize ?? OrthoTargets(c).GetOrthoSize!, c.SetOrthoSize!, end, duration).SetLink(c.GameObject);

    // Made apart from DoOrthoSize: the closure over the camera would otherwise be allocated at every zoom.
    private static Camera OrthoTargets(Camera c)
    {
        c.GetOrthoSize ??= () => c.OrthographicSize;
        c.SetOrthoSize ??= v => c.OrthographicSize = v;
        return c;
    }

    public static Tween DoColor(this Renderer r, string property, Rgba end, float duration)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        // A colour already in the block wins over the material's, so a second tween goes on from
        // what the first one left.
        Rgba start = block.TryGetColor(property, out var c) ? c : r.Material.Color;
        return r.Scene.Tweens.To(() => start, v =>
        {
            // The getter reads this variable, so it must follow each value written.
            start = v;
            // Reading the block again at each step keeps other properties set on the renderer
            // since the last one.
            r.GetPropertyBlock(block);
            block.SetColor(property, v);
            r.SetPropertyBlock(block);
        }, end, duration).SetLink(r.GameObject);
    }
}
