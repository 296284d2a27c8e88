using System.Numerics;
using Raylib_cs;
using Territory.Engine;
using Color = Raylib_cs.Color;

namespace Territory.Desktop;

/// <summary>
/// Outlined and shadowed labels kept as pictures. Such a label is written up to ten times (its shadow, eight
/// outline copies around it, then its face), which made the interface's text most of what a frame submits;
/// a label that shows unchanged for two frames running is instead composed once into a picture of its own,
/// and from then on put on the screen as one quad, on a whole pixel, its opacity that of its group. Pictures
/// are composed off-screen at the end of a frame, all of a frame's side by side, read back once and kept in
/// one <see cref="PictureAtlas"/> (a software renderer makes every draw that reads a rendered picture wait
/// for it; and pictures in one texture are drawn together), freed when unused for a few seconds, and at most
/// <see cref="MAX_PICTURES"/> are kept.
/// </summary>
internal sealed class TextPictures : IDisposable
{
    private const int MAX_PICTURES = 320;
    private const int UNUSED_FRAMES = 300;
    private const int MAX_SIDE = 2048;

    /// <summary>What a label looks like, all of it in window pixels; colours at full group opacity.</summary>
    public readonly record struct Look(string Text, float Size, int Align, uint Face, uint Outline, float OutlinePx,
        Vector2 Shadow, uint ShadowColor, float Spacing = 0f);

    private sealed class Picture
    {
        public ShelfPacker.Slot Slot;
        public int Margin;
        public long Used;
    }

    private readonly PictureAtlas _atlas = new();

    /// <summary>Starts plain (untextured) drawing in the current Begin: the atlas's white corner, so that plain
    /// shapes and pictures share one draw.</summary>
    public void Plain()
    {
        Rlgl.SetTexture(_atlas.Texture.Id);
        Rlgl.TexCoord2f(PictureAtlas.WhiteU, PictureAtlas.WhiteV);
    }

    private readonly Fonts _fonts;
    private readonly Dictionary<Look, Picture> _pictures = new();
    private readonly Dictionary<Look, long> _seen = new();
    private readonly List<Look> _pending = new();
    private readonly List<Look> _drop = new();
    private RenderTexture2D _scratch;
    private long _frame;

    public TextPictures(Fonts fonts) => _fonts = fonts;

    /// <summary>Where the eight outline copies of a label go, as unit steps around it.</summary>
    public static readonly Vector2[] OutlineSteps = Enumerable.Range(0, 8)
        .Select(k => new Vector2(MathF.Cos(k * MathF.PI / 4f), MathF.Sin(k * MathF.PI / 4f))).ToArray();

    public static uint Pack(Color c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);
    private static Color Unpack(uint c, byte alpha = 255) =>
        new((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(((c >> 24) * alpha + 127) / 255));

    /// <summary>Puts the label's picture on the screen with the block's top-left at <paramref name="at"/>;
    /// false when there is no picture yet (the caller writes the label itself).</summary>
    public bool TryDraw(in Look look, Vector2 at, byte alpha)
    {
        if (_pictures.TryGetValue(look, out var p))
        {
            p.Used = _frame;
            var r = p.Slot;
            float x = MathF.Round(at.X) - p.Margin, y = MathF.Round(at.Y) - p.Margin;
            const float k = 1f / PictureAtlas.SIZE;
            float u0 = r.X * k, v0 = r.Y * k, u1 = (r.X + r.W) * k, v1 = (r.Y + r.H) * k;
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(_atlas.Texture.Id); // after Begin: a new draw starts with the default texture
            Rlgl.Color4ub(255, 255, 255, alpha);
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x, y);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x, y + r.H);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x + r.W, y + r.H);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x + r.W, y);
            Rlgl.End();
            return true;
        }
        // Shown in the frame before too: worth a picture. A label that changes every frame never gets one.
        if (_seen.TryGetValue(look, out long last) && last == _frame - 1 && !_pending.Contains(look)) _pending.Add(look);
        _seen[look] = _frame;
        return false;
    }

    /// <summary>Writes the label with the block's top-left at <paramref name="at"/>: shadow, outline, face, each
    /// at <paramref name="alpha"/> of its colour's opacity.</summary>
    public void Write(in Look look, Vector2 at, byte alpha)
    {
        if (look.Shadow != Vector2.Zero) WriteBlock(look, at + look.Shadow, Unpack(look.ShadowColor, alpha));
        if (look.OutlinePx > 0f)
        {
            var oc = Unpack(look.Outline, alpha);
            foreach (var step in OutlineSteps) WriteBlock(look, at + step * look.OutlinePx, oc);
        }
        WriteBlock(look, at, Unpack(look.Face, alpha));
    }

    /// <summary>The text from the block's top-left; the lines of a text with line feeds one under the other,
    /// each aligned in the block on its own.</summary>
    private void WriteBlock(in Look look, Vector2 at, Color c)
    {
        string text = look.Text;
        if (look.Spacing != 0f)
        {
            // Spaced letters (the arena's name labels) in one face, as the world writes them.
            _fonts.Table(_fonts.For(text, bold: true)).Draw(text, at, look.Size, look.Spacing, c);
            return;
        }
        if (!text.Contains('\n'))
        {
            _fonts.Write(text, at, look.Size, c);
            return;
        }
        var measure = _fonts.Measure(text, look.Size);
        var lines = text.Split('\n');
        float y = 0f;
        foreach (var line in lines)
        {
            float lw = _fonts.Measure(line, look.Size).X;
            float lx = (look.Align % 3) switch { 0 => 0f, 1 => (measure.X - lw) / 2f, _ => measure.X - lw };
            _fonts.Write(line, at + new Vector2(lx, y), look.Size, c);
            y += measure.Y / lines.Length;
        }
    }

    /// <summary>Composes the pictures asked for this frame and frees those unused for a while (at the end of the
    /// frame, outside any scissor box, before it is shown).</summary>
    public void EndFrame()
    {
        if (_pending.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            Rlgl.DisableBackfaceCulling();
            // Labels left out of a full batch are asked for again while they show.
            ComposeAll(_pending);
            _pending.Clear();
        }
        if (_frame % 60 == 0) Sweep();
        _frame++;
    }

    private void Sweep()
    {
        _drop.Clear();
        foreach (var (look, last) in _seen)
            if (last < _frame - 1) _drop.Add(look);
        foreach (var look in _drop) _seen.Remove(look);
        _drop.Clear();
        foreach (var (look, p) in _pictures)
            if (p.Used < _frame - UNUSED_FRAMES) _drop.Add(look);
        foreach (var look in _drop) Free(look);
    }

    private void Free(in Look look)
    {
        _atlas.Give(_pictures[look].Slot);
        _pictures.Remove(look);
    }

    // Where each label of this frame's batch goes in the scratch picture, and its size and margin.
    private readonly record struct Slot(Look Look, int X, int Y, int W, int H, int Margin);
    private readonly List<Slot> _slots = new();
    // A batch fills rows this wide and stops at this height; what does not fit waits for a later frame.
    private const int BATCH_WIDTH = 1024, BATCH_HEIGHT = 512, GAP = 2;

    /// <summary>Composes the pending labels side by side into the scratch picture and reads it back once: each
    /// read-back makes the frame wait for the renderer, so a frame that asks for several pictures waits once.</summary>
    private void ComposeAll(List<Look> pending)
    {
        _slots.Clear();
        int x = 0, y = 0, row = 0, width = 0;
        foreach (var look in pending)
        {
            var m = look.Spacing != 0f ? _fonts.Table(_fonts.For(look.Text, bold: true)).Measure(look.Text, look.Size, look.Spacing)
                : _fonts.Measure(look.Text, look.Size);
            float reach = look.OutlinePx + MathF.Max(MathF.Abs(look.Shadow.X), MathF.Abs(look.Shadow.Y));
            int margin = (int)MathF.Ceiling(reach + look.Size * 0.3f + 2f);
            int w = (int)MathF.Ceiling(m.X) + 2 * margin, h = (int)MathF.Ceiling(m.Y) + 2 * margin;
            if (w > MAX_SIDE || h > MAX_SIDE || m.X <= 0f) continue;
            if (x > 0 && x + w > Math.Max(BATCH_WIDTH, width)) { x = 0; y += row + GAP; row = 0; }
            // A label too big for the batch goes alone, as the first of one.
            if (_slots.Count > 0 && y + h > BATCH_HEIGHT) break;
            _slots.Add(new Slot(look, x, y, w, h, margin));
            width = Math.Max(width, x + w);
            row = Math.Max(row, h);
            x += w + GAP;
        }
        if (_slots.Count == 0) return;
        int height = y + row;
        if (_scratch.Id == 0 || _scratch.Texture.Width < width || _scratch.Texture.Height < height)
        {
            int sw = Math.Max(width, _scratch.Texture.Width), sh = Math.Max(height, _scratch.Texture.Height);
            if (_scratch.Id != 0) Raylib.UnloadRenderTexture(_scratch);
            _scratch = Raylib.LoadRenderTexture((sw + 255) & ~255, (sh + 63) & ~63);
        }
        // The layers are laid over each other the way they are over the screen, the picture keeping the
        // colour already multiplied by the coverage (and the coverage added up the way the screen sees it).
        Raylib.BeginTextureMode(_scratch);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        foreach (var slot in _slots) Write(slot.Look, new Vector2(slot.X + slot.Margin, slot.Y + slot.Margin), 255);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        // Then read back and divided into plain colour and opacity, so that a picture is drawn with the
        // interface's ordinary blending, in its batch, tinted by its group's opacity. Each is kept in the
        // atlas, a plain texture: a software renderer makes every draw that reads a rendered picture wait.
        var all = Raylib.LoadImageFromTexture(_scratch.Texture);
        Raylib.ImageFlipVertical(ref all);
        foreach (var slot in _slots)
        {
            if (_pictures.Count >= MAX_PICTURES && !FreeOldest()) break; // all in use: the rest stay written
            ShelfPacker.Slot place;
            bool placed;
            while (!(placed = _atlas.TryTake(slot.W, slot.H, out place)) && FreeOldest()) { }
            if (!placed) continue; // no room for it: it stays written
            var img = Raylib.ImageFromImage(all, new Rectangle(slot.X, slot.Y, slot.W, slot.H));
            Unpremultiply(img, slot.W * slot.H);
            _atlas.Put(place, img);
            Raylib.UnloadImage(img);
            _pictures[slot.Look] = new Picture { Slot = place, Margin = slot.Margin, Used = _frame };
        }
        Raylib.UnloadImage(all);
    }

    private static unsafe void Unpremultiply(Image img, int pixels)
    {
        var px = new Span<byte>(img.Data, pixels * 4);
        for (int i = 0; i < px.Length; i += 4)
        {
            int al = px[i + 3];
            if (al == 0) { px[i] = px[i + 1] = px[i + 2] = 0; continue; }
            for (int k = 0; k < 3; k++) px[i + k] = (byte)Math.Min(255, (px[i + k] * 255 + al / 2) / al);
        }
    }

    /// <summary>Frees the picture unused the longest; false when every picture showed in this frame or the one
    /// before (freeing one for another would only make the next frame compose it again).</summary>
    private bool FreeOldest()
    {
        Look oldest = default;
        long used = long.MaxValue;
        foreach (var (look, p) in _pictures)
            if (p.Used < used) { used = p.Used; oldest = look; }
        if (used == long.MaxValue || used >= _frame - 1) return false;
        Free(oldest);
        return true;
    }

    private const int GL_ONE = 1, GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_FUNC_ADD = 0x8006;

    public void Dispose()
    {
        _pictures.Clear();
        _atlas.Dispose();
        if (_scratch.Id != 0) Raylib.UnloadRenderTexture(_scratch);
    }
}
