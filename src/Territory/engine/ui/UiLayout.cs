/*
 * Turns the tree of objects under each canvas into rectangles, matrices and a flat draw list.
 * Compute sizes one canvas and walks its children depth-first through Visit, which passes the
 * parent's matrix, size, opacity, flags and clip down by value and shares one running draw index
 * by reference. Results are written onto the UiRect and UiGraphic components and into the canvas's
 * Graphics list, so they hold only until something moves. LiveCanvasCenter repeats the same
 * rectangle arithmetic for a single chain of parents without storing anything, so a change to the
 * formulas in Visit must be made there too.
 */
using System.Numerics;

namespace Territory.Engine;

/// <summary>Lays out every canvas of a world: rectangles, opacity, interactivity and draw order.</summary>
public static class UiLayout
{
    /// <summary>
    /// The caller's list is emptied and refilled, and ends up in ascending SortOrder, so its last
    /// canvas is the topmost.
    /// </summary>
    public static void ComputeAll(Scene scene, int screenWidth, int screenHeight, List<UiCanvas> canvases)
    {
        canvases.Clear();
        scene.FindObjectsOfKind(canvases);
        canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        foreach (var c in canvases) Compute(c, screenWidth, screenHeight);
    }

    public static void Compute(UiCanvas canvas, int screenWidth, int screenHeight)
    {
        canvas.SetScreen(screenWidth, screenHeight);
        canvas.Graphics.Clear();
        int index = 0;
        // Needs SetScreen first, because Size depends on the new scale factor. The strip takes at
        // most half the height: on a canvas 1920 high, an inset of 100 leaves children 1820,
        // raised by 100.
        float inset = Math.Clamp(canvas.BottomInset, 0f, canvas.Size.Y * 0.5f);
        var size = canvas.Size - new Vec2(0f, inset);
        var root = Matrix3x2.CreateTranslation(0f, inset);
        float alpha = 1f;
        bool interactable = true, blocks = true;
        var group = canvas.GetComponent<UiGroup>();
        if (group != null && group.Enabled)
        {
            alpha = MathX.Clamp01(group.Alpha);
            interactable = group.Interactable;
            blocks = group.BlocksRaycasts;
        }
        foreach (var child in canvas.Transform.ChildList)
            Visit(canvas, child.GameObject, root, size, alpha, interactable, blocks, ref index, null);
    }

    private static void Visit(UiCanvas canvas, GameObject go, Matrix3x2 parentToCanvas, Vec2 parentSize, float alpha,
        bool interactable, bool blocks, ref int index, Aabb? clip)
    {
        // An inactive object drops its whole subtree: nothing below it enters Graphics, and its
        // rectangles keep their earlier results.
        if (!go.ActiveSelf) return;
        var rect = go.GetComponent<UiRect>();
        Vec2 size;
        Matrix3x2 toCanvas;
        if (rect != null)
        {
            // Equal anchors make the size just SizeDelta; spread anchors add their share of the
            // parent. In a parent 1080 wide, anchors 0 to 1 with SizeDelta -40 give 1040; with
            // pivot 0.5 and no offset the pivot lies at 540 and RectMin at 20.
            size = (rect.AnchorMax - rect.AnchorMin) * parentSize + rect.SizeDelta;
            Vec2 anchorPoint = Vec2.Lerp(rect.AnchorMin, rect.AnchorMax, rect.Pivot) * parentSize;
            Vec2 pivotPos = anchorPoint + rect.AnchoredPosition;
            rect.RectMin = pivotPos - rect.Pivot * size;
            rect.RectSize = size;
            var s = go.Transform.LocalScale;
            float rot = go.Transform.LocalEulerAngles.Z * MathX.DEG_TO_RAD;
            // Matrices apply left to right: the pivot goes to the origin, scale and rotation act
            // about it, then it moves to its place in the parent. Another order would swing the
            // rectangle around a different point.
            var local = Matrix3x2.CreateTranslation(-rect.Pivot * size) * Matrix3x2.CreateScale(s.X, s.Y) *
                        Matrix3x2.CreateRotation(rot) * Matrix3x2.CreateTranslation(pivotPos);
            toCanvas = local * parentToCanvas;
            rect.ToCanvas = toCanvas;
        }
        else
        {
            // Without a UiRect the object is transparent to layout: its children are placed
            // directly in the parent's rectangle.
            size = parentSize;
            toCanvas = parentToCanvas;
        }
        var group = go.GetComponent<UiGroup>();
        if (group != null && group.Enabled)
        {
            // Nested groups multiply, so 0.5 inside 0.5 gives 0.25, while a flag turned off above
            // cannot be turned on again below.
            alpha *= MathX.Clamp01(group.Alpha);
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }
        if (rect != null && go.GetComponent<UiMask>() is { Enabled: true })
        {
            // A mask clips what lies below it to its rectangle (upright rectangles only).
            Span<Vec2> corners = stackalloc Vec2[4];
            rect.GetCanvasCorners(corners);
            var box = Aabb.Of(corners[0], corners[2]);
            // Nested masks narrow to their overlap. As this precedes the loop below, graphics on
            // the mask's own object are clipped too.
            clip = clip is { } outer ? box.Intersect(outer) : box;
        }
        foreach (var c in go.ComponentList)
        {
            if (c is not UiGraphic g || !g.Enabled || g.IsDestroyed) continue;
            g.Clip = clip;
            g.EffectiveAlpha = alpha;
            g.EffectiveInteractable = interactable;
            g.EffectiveBlocksRaycasts = blocks;
            // Numbered before the children are visited, so a parent draws beneath its children and
            // earlier siblings beneath later ones.
            g.DrawIndex = index++;
            canvas.Graphics.Add(g);
        }
        foreach (var child in go.Transform.ChildList)
            Visit(canvas, child.GameObject, toCanvas, size, alpha, interactable, blocks, ref index, clip);
    }

    /// <summary>
    /// The rectangle's centre in canvas units from the current anchored positions, scales and rotations of it
    /// and its parents, with the sizes of the last layout: what the next layout will find, known at once (a
    /// strip moved this frame places its slots without waiting for the next frame).
    /// </summary>
    public static Vec2 LiveCanvasCenter(UiRect rect)
    {
        var chain = new List<UiRect>();
        for (var t = rect.Transform; t != null; t = t.Parent)
        {
            // Stops before adding the canvas's own rectangle, since Compute also starts from the
            // canvas's children.
            if (t.GameObject.GetComponent<UiCanvas>() != null) break;
            var r = t.GameObject.GetComponent<UiRect>();
            if (r != null) chain.Add(r);
        }
        var canvas = rect.GameObject.GetComponentInParent<UiCanvas>();
        Vec2 parentSize = canvas?.Size ?? Vec2.Zero;
        // As the layout does: the canvas's children stand above the strip it leaves free at the bottom.
        float inset = canvas == null ? 0f : Math.Clamp(canvas.BottomInset, 0f, canvas.Size.Y * 0.5f);
        parentSize -= new Vec2(0f, inset);
        var m = Matrix3x2.CreateTranslation(0f, inset);
        // The chain was gathered from the rectangle upwards, so it is walked backwards: each size
        // and matrix depends on the parent's.
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var r = chain[i];
            Vec2 size = (r.AnchorMax - r.AnchorMin) * parentSize + r.SizeDelta;
            Vec2 pivotPos = Vec2.Lerp(r.AnchorMin, r.AnchorMax, r.Pivot) * parentSize + r.AnchoredPosition;
            var s = r.Transform.LocalScale;
            float rot = r.Transform.LocalEulerAngles.Z * MathX.DEG_TO_RAD;
            var local = Matrix3x2.CreateTranslation(-r.Pivot * size) * Matrix3x2.CreateScale(s.X, s.Y) *
                        Matrix3x2.CreateRotation(rot) * Matrix3x2.CreateTranslation(pivotPos);
            m = local * m;
            parentSize = size;
        }
        return Vec2.Transform(parentSize * 0.5f, m);
    }
}
