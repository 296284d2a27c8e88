using System.Numerics;
using Raylib_cs;

namespace Territory.Desktop;

/// <summary>
/// Writes and measures a line in one raylib font exactly as raylib's DrawTextEx and MeasureTextEx do, glyph for
/// glyph and pixel for pixel, but finds each glyph in a table instead of searching the font's glyph list, and
/// puts the whole line into the draw batch as one run of quads with the font's texture set once (raylib begins
/// and ends a draw for every glyph). Text is most of what the interface submits: an outlined label is written
/// nine times.
/// </summary>
internal sealed unsafe class GlyphTable
{
    /// <summary>raylib's space between lines of a text holding line feeds.</summary>
    private const float LINE_SPACING = 2f;

    private readonly Font _font;
    private readonly Dictionary<int, int> _index = new();
    private readonly int _fallback;

    public GlyphTable(Font font)
    {
        _font = font;
        int fallback = 0;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if (cp == '?') fallback = i; // raylib falls back on the last '?' of the list
            _index.TryAdd(cp, i);
        }
        _fallback = fallback;
    }

    public Font Font => _font;

    /// <summary>True while the font is the one the table was made from (a reloaded face gets a new table).</summary>
    public bool Describes(Font f) => f.Glyphs == _font.Glyphs && f.Texture.Id == _font.Texture.Id && f.GlyphCount == _font.GlyphCount;

    private int Index(int codepoint) => _index.TryGetValue(codepoint, out int i) ? i : _fallback;

    public void Draw(string text, Vector2 position, float fontSize, float spacing, Color tint)
    {
        if (_font.Texture.Id == 0 || _font.GlyphCount == 0) return;
        float scale = fontSize / _font.BaseSize;
        float pad = _font.GlyphPadding;
        float tw = _font.Texture.Width, th = _font.Texture.Height;
        float x = 0f, y = 0f;
        bool begun = false;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            int index = Index(cp);
            if (cp == '\n')
            {
                y += fontSize + LINE_SPACING;
                x = 0f;
                continue;
            }
            var glyph = _font.Glyphs[index];
            var rec = _font.Recs[index];
            if (cp != ' ' && cp != '\t')
            {
                if (!begun)
                {
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.SetTexture(_font.Texture.Id); // after Begin: a new draw starts with the default texture
                    Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
                    begun = true;
                }
                Rlgl.CheckRenderBatchLimit(4); // a flush keeps the draw's mode and texture
                float dx = position.X + x + glyph.OffsetX * scale - pad * scale;
                float dy = position.Y + y + glyph.OffsetY * scale - pad * scale;
                float dw = (rec.Width + 2f * pad) * scale, dh = (rec.Height + 2f * pad) * scale;
                float sx = rec.X - pad, sy = rec.Y - pad, sw = rec.Width + 2f * pad, sh = rec.Height + 2f * pad;
                float u0 = sx / tw, v0 = sy / th, u1 = (sx + sw) / tw, v1 = (sy + sh) / th;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(dx, dy);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(dx, dy + dh);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(dx + dw, dy + dh);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(dx + dw, dy);
            }
            x += (glyph.AdvanceX == 0 ? rec.Width * scale : glyph.AdvanceX * scale) + spacing;
        }
        if (!begun) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public Vector2 Measure(string text, float fontSize, float spacing)
    {
        if (_font.Texture.Id == 0 || _font.GlyphCount == 0 || text.Length == 0) return Vector2.Zero;
        float width = 0f, widest = 0f, height = fontSize;
        int count = 0, most = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            count++;
            int cp = rune.Value;
            int index = Index(cp);
            if (cp != '\n')
            {
                var glyph = _font.Glyphs[index];
                width += glyph.AdvanceX > 0 ? glyph.AdvanceX : _font.Recs[index].Width + glyph.OffsetX;
            }
            else
            {
                if (widest < width) widest = width;
                count = 0;
                width = 0f;
                height += fontSize + LINE_SPACING;
            }
            if (most < count) most = count;
        }
        if (widest < width) widest = width;
        return new Vector2(widest * fontSize / _font.BaseSize + (most - 1) * spacing, height);
    }
}
