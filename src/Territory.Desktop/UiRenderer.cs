using System.Numerics;
using Raylib_cs;
using Territory.Engine;
using Color = Raylib_cs.Color;

namespace Territory.Desktop;

/// <summary>Draws the interface over the world: every canvas in its order, every graphic in tree order.</summary>
internal sealed class UiRenderer(Fonts fonts, WorldRenderer world, TextPictures pictures)
{
    /// <summary>Draws every canvas in order; <paramref name="between"/> is called before each canvas with its
    /// sort order, and once more at the end with int.MaxValue (what is drawn over the interface goes there); it
    /// says whether it drew anything. The batch is flushed and the flat state set only where the state was
    /// changed before: at the start, and after something was drawn between canvases.</summary>
    public void Draw(InputSystem input, Func<int, bool>? between = null)
    {
        bool flat = false;
        foreach (var canvas in input.Canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            if (between != null && between(canvas.SortOrder)) flat = false;
            if (!flat)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthTest();
                Rlgl.DisableBackfaceCulling();
                flat = true;
            }
            Aabb? clip = null;
            foreach (var g in canvas.Graphics)
            {
                if (!g.IsActiveAndEnabled || g.Rect == null) continue;
                if (!SameClip(g.Clip, clip))
                {
                    Rlgl.DrawRenderBatchActive();
                    if (clip != null) Raylib.EndScissorMode();
                    clip = g.Clip;
                    if (clip is { } c) BeginClip(canvas, c);
                }
                if (g is UiImage img) DrawImage(canvas, img);
                else if (g is UiText txt) DrawText(canvas, txt, input);
            }
            if (clip != null)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.EndScissorMode();
            }
        }
        between?.Invoke(int.MaxValue);
        DrawJoystick(input);
    }

    private static bool SameClip(Aabb? a, Aabb? b) =>
        a is { } x ? b is { } y && x.Min == y.Min && x.Max == y.Max : b == null;

    private static void BeginClip(UiCanvas canvas, Aabb c)
    {
        // Canvas y goes up; the scissor box is in window pixels from the top-left.
        var topLeft = canvas.CanvasToScreen(new Vec2(c.Min.X, c.Max.Y));
        var bottomRight = canvas.CanvasToScreen(new Vec2(c.Max.X, c.Min.Y));
        int x = (int)MathF.Floor(topLeft.X), y = (int)MathF.Floor(topLeft.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(bottomRight.X) - x), h = Math.Max(0, (int)MathF.Ceiling(bottomRight.Y) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private static void Corners(UiCanvas canvas, UiRect rect, Span<Vector2> screen)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rect.GetCanvasCorners(c);
        for (int i = 0; i < 4; i++) screen[i] = canvas.CanvasToScreen(c[i]);
    }

    private static bool AxisAligned(ReadOnlySpan<Vector2> s) =>
        MathF.Abs(s[0].Y - s[1].Y) < 0.01f && MathF.Abs(s[1].X - s[2].X) < 0.01f;

    private void DrawImage(UiCanvas canvas, UiImage img)
    {
        float alpha = img.EffectiveAlpha;
        var col = WorldRenderer.ToColor(img.Color, alpha);
        if (col.A == 0) return;
        Span<Vector2> s = stackalloc Vector2[4]; // bottom-left, bottom-right, top-right, top-left on screen
        Corners(canvas, img.Rect!, s);
        img.FitSpriteAspect(s);
        // A corner radius is in the image's own units: on screen it scales with the window and with the
        // image's (and its parents') scale, e.g. a card popping in.
        float cornerPx = img.CornerRadius * UnitPixels(s, img.Rect!, canvas);
        float fill = img.FillMethod == FillMethod.None ? 1f : img.FillAmount;
        if (fill <= 0f) return;
        if (img.FillMethod == FillMethod.Radial360 && fill < 1f)
        {
            float minSide = MathF.Min(Vector2.Distance(s[0], s[1]), Vector2.Distance(s[0], s[3]));
            bool round = cornerPx * 2f >= minSide - 0.5f;
            DrawRadial(s, fill, img.FillOrigin, col, round);
            return;
        }
        // Horizontal and vertical fills shrink the quad from its origin side.
        Span<Vector2> whole = stackalloc Vector2[4];
        s.CopyTo(whole);
        if (img.FillMethod == FillMethod.Horizontal && fill < 1f)
        {
            if (img.FillOrigin == 0) { s[1] = Vector2.Lerp(s[0], s[1], fill); s[2] = Vector2.Lerp(s[3], s[2], fill); }
            else { s[0] = Vector2.Lerp(s[1], s[0], fill); s[3] = Vector2.Lerp(s[2], s[3], fill); }
        }
        else if (img.FillMethod == FillMethod.Vertical && fill < 1f)
        {
            if (img.FillOrigin == 0) { s[3] = Vector2.Lerp(s[0], s[3], fill); s[2] = Vector2.Lerp(s[1], s[2], fill); }
            else { s[0] = Vector2.Lerp(s[3], s[0], fill); s[1] = Vector2.Lerp(s[2], s[1], fill); }
        }
        if (img.Sprite != null)
        {
            var tex = world.Texture(img.Sprite);
            float u1 = 1f, v0 = 0f;
            if (img.FillMethod == FillMethod.Horizontal) u1 = fill;
            if (img.FillMethod == FillMethod.Vertical) v0 = 1f - fill;
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(tex.Id); // after Begin: a new draw call starts with the default texture
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Rlgl.TexCoord2f(0, v0); Rlgl.Vertex2f(s[3].X, s[3].Y);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(s[0].X, s[0].Y);
            Rlgl.TexCoord2f(u1, 1); Rlgl.Vertex2f(s[1].X, s[1].Y);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(s[2].X, s[2].Y);
            Rlgl.End();
            Rlgl.SetTexture(0);
            return;
        }
        if (img.CornerRadius > 0f && AxisAligned(s))
        {
            var r = new Rectangle(s[3].X, s[3].Y, s[1].X - s[3].X, s[1].Y - s[3].Y);
            if (fill < 1f && img.FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
            {
                // A fill shorter than its rounded end is that end cut at the fill's edge: the bar's rounded
                // head, as long as the ends' two radii, clipped to the filled part (a square sliver at the
                // track's rounded end before).
                var head = RoundedHead(r, whole, img.FillMethod == FillMethod.Horizontal, img.FillOrigin, cornerPx);
                if (head is { } h)
                {
                    DrawRounded(h, 1f, col, keep: r);
                    return;
                }
            }
            float roundness = Math.Clamp(2f * cornerPx / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);
            DrawRounded(r, roundness, col);
            return;
        }
        // Culling is off: one quad. Its opacity is that of the two coats (one per winding) it was once drawn as.
        col.A = WorldRenderer.TwoCoats(col.A);
        Rlgl.Begin(DrawMode.Triangles);
        pictures.Plain(); // after Begin, which may keep the last draw's texture
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.Vertex2f(s[3].X, s[3].Y); Rlgl.Vertex2f(s[0].X, s[0].Y); Rlgl.Vertex2f(s[1].X, s[1].Y);
        Rlgl.Vertex2f(s[3].X, s[3].Y); Rlgl.Vertex2f(s[1].X, s[1].Y); Rlgl.Vertex2f(s[2].X, s[2].Y);
        Rlgl.End();
    }

    /// <summary>The rounded head of a fill too short for its rounded ends (<paramref name="filled"/> of the image
    /// whose screen corners are <paramref name="whole"/>): the filled rectangle lengthened from its origin side
    /// to the two radii of the ends; null when the fill is long enough to have ends of its own.</summary>
    private static Rectangle? RoundedHead(Rectangle filled, ReadOnlySpan<Vector2> whole, bool horizontal, int origin, float cornerPx)
    {
        float across = horizontal ? filled.Height : filled.Width;
        float length = horizontal ? filled.Width : filled.Height;
        float headLength = 2f * MathF.Min(cornerPx, across / 2f);
        if (length >= headLength || headLength <= 0f) return null;
        // The origin side is where the image's own rectangle begins: its left (horizontal, origin 0) or right,
        // its bottom (vertical, origin 0: window y grows downwards) or top.
        float left = MathF.Min(whole[0].X, whole[3].X), right = MathF.Max(whole[1].X, whole[2].X);
        float top = MathF.Min(whole[2].Y, whole[3].Y), bottom = MathF.Max(whole[0].Y, whole[1].Y);
        if (horizontal)
            return origin == 0 ? new Rectangle(left, filled.Y, headLength, filled.Height)
                               : new Rectangle(right - headLength, filled.Y, headLength, filled.Height);
        return origin == 0 ? new Rectangle(filled.X, bottom - headLength, filled.Width, headLength)
                           : new Rectangle(filled.X, top, filled.Width, headLength);
    }

    /// <summary>
    /// A rounded rectangle (<paramref name="roundness"/> 1: ends of half its shorter side) as raylib's
    /// DrawRectangleRounded outlines it, corner points on the same arcs, filled as one fan of quads from its
    /// centre (half the vertices), with fewer points on a small corner: as many as keep each chord within a fifth
    /// of a pixel of its arc, at most raylib's eight steps a corner. With <paramref name="keep"/>, only its part
    /// inside that rectangle.
    /// </summary>
    private void DrawRounded(Rectangle rec, float roundness, Color col, Rectangle? keep = null)
    {
        float radius = MathF.Min(rec.Width, rec.Height) * roundness / 2f;
        if (radius <= 0f) return;
        int steps = Math.Clamp((int)MathF.Ceiling(MathF.PI / (4f * MathF.Acos(MathF.Max(0f, 1f - 0.2f / radius)))), 1, 8);
        int n = 4 * (steps + 1);
        Span<Vector2> p = stackalloc Vector2[4 * 9 + 8];
        float x0 = rec.X + radius, x1 = rec.X + rec.Width - radius, y0 = rec.Y + radius, y1 = rec.Y + rec.Height - radius;
        int at = 0;
        for (int k = 0; k < 4; k++)
        {
            // Upper left, upper right, lower right, lower left (window y goes down).
            var c = k switch { 0 => new Vector2(x0, y0), 1 => new Vector2(x1, y0), 2 => new Vector2(x1, y1), _ => new Vector2(x0, y1) };
            float start = (180f + 90f * k) % 360f;
            for (int i = 0; i <= steps; i++)
            {
                float a = (start + 90f * i / steps) * MathX.DEG_TO_RAD;
                p[at++] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        var centre = new Vector2(rec.X + rec.Width / 2f, rec.Y + rec.Height / 2f);
        if (keep is { } kept)
        {
            n = ShapeClip.ToRectangle(p, n, kept.X, kept.Y, kept.X + kept.Width, kept.Y + kept.Height);
            if (n < 3) return;
            centre = Vector2.Zero;
            for (int i = 0; i < n; i++) centre += p[i];
            centre /= n;
            // The fan goes two edges a quad: an odd outline gets the middle of its closing edge as one more point.
            if (n % 2 == 1)
            {
                p[n] = (p[n - 1] + p[0]) / 2f;
                n++;
            }
        }
        Rlgl.CheckRenderBatchLimit(2 * n);
        Rlgl.Begin(DrawMode.Quads);
        pictures.Plain();
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 0; i < n; i += 2)
        {
            var a = p[i]; var b = p[i + 1]; var c = p[(i + 2) % n];
            Rlgl.Vertex2f(centre.X, centre.Y); Rlgl.Vertex2f(a.X, a.Y); Rlgl.Vertex2f(b.X, b.Y); Rlgl.Vertex2f(c.X, c.Y);
        }
        Rlgl.End();
    }

    /// <summary>Screen pixels per unit of the image's rectangle (its shorter side as drawn over as given).</summary>
    private static float UnitPixels(ReadOnlySpan<Vector2> s, UiRect rect, UiCanvas canvas)
    {
        float side = MathF.Min(rect.RectSize.X, rect.RectSize.Y);
        if (side <= 0f) return canvas.ScaleFactor;
        return MathF.Min(Vector2.Distance(s[0], s[1]), Vector2.Distance(s[0], s[3])) / side;
    }

    /// <summary>A clockwise pie from the top (origin 0), as a fan clipped to the rectangle.</summary>
    private void DrawRadial(ReadOnlySpan<Vector2> s, float fill, int origin, Color col, bool round)
    {
        Vector2 centre = (s[0] + s[2]) * 0.5f;
        Vector2 half = (s[2] - s[0]) * 0.5f;
        half = new Vector2(MathF.Abs(half.X), MathF.Abs(half.Y));
        int steps = Math.Max(4, (int)(64 * fill));
        float start = -MathF.PI / 2f + origin * MathF.PI / 2f;
        Vector2 Edge(float a)
        {
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // A round image is filled as an ellipse, a square one out to its edges.
            if (round) return centre + new Vector2(d.X * half.X, d.Y * half.Y);
            float k = MathF.Min(half.X / MathF.Max(1e-5f, MathF.Abs(d.X)), half.Y / MathF.Max(1e-5f, MathF.Abs(d.Y)));
            return centre + d * k;
        }
        Vector2 prev = Edge(start);
        col.A = WorldRenderer.TwoCoats(col.A); // one coat for the two of both windings (culling is off)
        Rlgl.CheckRenderBatchLimit(3 * steps);
        Rlgl.Begin(DrawMode.Triangles);
        pictures.Plain();
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(start + MathF.Tau * fill * i / steps);
            Rlgl.Vertex2f(centre.X, centre.Y); Rlgl.Vertex2f(next.X, next.Y); Rlgl.Vertex2f(prev.X, prev.Y);
            prev = next;
        }
        Rlgl.End();
    }

    private void DrawText(UiCanvas canvas, UiText t, InputSystem input)
    {
        string text = t.FittedText;
        var field = input.FocusedField;
        bool caret = field != null && field.Label == t;
        if (string.IsNullOrEmpty(text) && !caret) return;
        var col = WorldRenderer.ToColor(t.Color, t.EffectiveAlpha);
        if (col.A == 0 && !caret) return;
        var rect = t.Rect!;
        var m = rect.ToCanvas;
        float scale = new Vector2(m.M11, m.M12).Length();
        float rotation = -MathF.Atan2(m.M12, m.M11) * MathX.RAD_TO_DEG;
        float size = MathF.Max(4f, t.FittedFontSize * scale * canvas.ScaleFactor);
        bool straight = MathF.Abs(rotation) < 0.01f;
        var font = fonts.For(text, bold: true);
        var measure = straight ? fonts.Measure(text, size) : Raylib.MeasureTextEx(font, text, size, 0f);
        float rw = rect.RectSize.X * scale * canvas.ScaleFactor, rh = rect.RectSize.Y * scale * canvas.ScaleFactor;
        int a = (int)t.Alignment;
        float ox = (a % 3) switch { 0 => 0f, 1 => (rw - measure.X) / 2f, _ => rw - measure.X };
        float oy = (a / 3) switch { 0 => 0f, 1 => (rh - measure.Y) / 2f, _ => rh - measure.Y };
        // Top-left of the rectangle on screen, then the offset turned with the rectangle.
        var topLeft = canvas.CanvasToScreen(Vector2.Transform(new Vector2(0, rect.RectSize.Y), m));
        var origin = new Vector2(-ox, -oy);
        if (straight)
        {
            // Shadow, outline and face from the top-left of the text's block.
            var look = new TextPictures.Look(text, size, a,
                TextPictures.Pack(WorldRenderer.ToColor(t.Color)),
                TextPictures.Pack(WorldRenderer.ToColor(t.OutlineColor)), t.Outline > 0f ? t.Outline * canvas.ScaleFactor : 0f,
                new Vector2(t.ShadowOffset.X, -t.ShadowOffset.Y) * canvas.ScaleFactor,
                TextPictures.Pack(WorldRenderer.ToColor(t.ShadowColor)));
            var block = topLeft + new Vector2(ox, oy);
            byte alpha = (byte)Math.Clamp(t.EffectiveAlpha * 255f + 0.5f, 0f, 255f);
            bool layered = look.OutlinePx > 0f || look.Shadow != Vector2.Zero;
            if (!layered || !pictures.TryDraw(look, block, alpha)) pictures.Write(look, block, alpha);
        }
        else
        {
            if (t.ShadowOffset != Vec2.Zero)
                Raylib.DrawTextPro(font, text, topLeft + new Vector2(t.ShadowOffset.X, -t.ShadowOffset.Y) * canvas.ScaleFactor,
                    origin, rotation, size, 0f, WorldRenderer.ToColor(t.ShadowColor, t.EffectiveAlpha));
            if (t.Outline > 0f)
            {
                float o = t.Outline * canvas.ScaleFactor;
                var oc = WorldRenderer.ToColor(t.OutlineColor, t.EffectiveAlpha);
                foreach (var step in TextPictures.OutlineSteps)
                    Raylib.DrawTextPro(font, text, topLeft + step * o, origin, rotation, size, 0f, oc);
            }
            Raylib.DrawTextPro(font, text, topLeft, origin, rotation, size, 0f, col);
        }
        // The focused field's caret blinks after the typed text (before the placeholder).
        if (caret && straight && Raylib.GetTime() % 1.0 < 0.6)
        {
            float x = topLeft.X + ox + (field!.ShowsPlaceholder ? -6f : measure.X + 4f);
            float y = topLeft.Y + (rh - size) / 2f;
            Raylib.DrawRectangleRec(new Rectangle(x, y + size * 0.08f, MathF.Max(2f, size * 0.07f), size * 0.84f),
                WorldRenderer.ToColor(t.Color.WithAlpha(1f), t.EffectiveAlpha));
        }
    }

    private static void DrawJoystick(InputSystem input)
    {
        var j = input.Joystick;
        if (!j.Visible) return;
        float r = j.Radius * input.UiScale;
        // Dark enough to read on the pale floor: a shaded base with a ring, a white knob with a dark rim.
        var ink = new Color(43, 49, 64, 255);
        Raylib.DrawCircleV(j.BasePosition, r, ink with { A = 45 });
        Raylib.DrawRing(j.BasePosition, r - MathF.Max(2f, r * 0.04f), r, 0f, 360f, 48, ink with { A = 150 });
        Raylib.DrawCircleV(j.StickPosition, r * 0.45f, ink with { A = 120 });
        Raylib.DrawCircleV(j.StickPosition, r * 0.42f, new Color(255, 255, 255, 235));
    }
}
