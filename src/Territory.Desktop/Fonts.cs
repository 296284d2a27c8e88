using System.Diagnostics;
using Raylib_cs;

namespace Territory.Desktop;

/// <summary>
/// The faces the game writes with: a clean sans-serif found through fontconfig for Latin text, a bold CJK face
/// (Noto Sans CJK) loaded when a Chinese text first shows up, and raylib's built-in font as the last resort,
/// with one warning on the log. A line that mixes scripts is written in runs: Latin characters in the Latin
/// face and CJK characters in the CJK face, at the same size, so every row of a list has one look.
/// </summary>
internal sealed class Fonts : IDisposable
{
    private const int ATLAS_SIZE = 64;
    private readonly HashSet<int> _latin = new();
    private readonly HashSet<int> _cjkCodepoints = new();
    private Font _regular;
    private Font _bold;
    private Font _cjk;
    private bool _hasCjk;
    private bool _cjkMissing;
    private string? _cjkPath;
    private int _cjkFace;
    private bool _defaultWarned;

    public Fonts()
    {
        for (int c = 32; c < 127; c++) _latin.Add(c);
        for (int c = 160; c < 384; c++) _latin.Add(c); // Latin-1 and Latin Extended-A
        foreach (int c in "–—‘’“”…•·×÷€←→↑↓★♥⚙☠✓✗▲●◆■") _latin.Add(c);
        _regular = Load(Match("sans-serif"), _latin);
        _bold = Load(Match("sans-serif:bold"), _latin);
        if (IsDefault(_bold)) _bold = _regular;
    }

    public static bool IsCjk(int c) => Territory.Engine.TextMetrics.IsCjk(c);

    /// <summary>Whether a character has a glyph in the faces: the Latin set, or CJK while a CJK face can be had.</summary>
    public bool CanDraw(int c) => _latin.Contains(c) || (IsCjk(c) && !_cjkMissing);

    /// <summary>The line cut into runs of one script each (CJK or not).</summary>
    public static List<(string Text, bool Cjk)> Runs(string text)
    {
        var runs = new List<(string, bool)>();
        var sb = new System.Text.StringBuilder();
        bool cjk = false;
        foreach (var r in text.EnumerateRunes())
        {
            bool c = IsCjk(r.Value);
            if (sb.Length > 0 && c != cjk)
            {
                runs.Add((sb.ToString(), cjk));
                sb.Clear();
            }
            cjk = c;
            sb.Append(r.ToString());
        }
        if (sb.Length > 0) runs.Add((sb.ToString(), cjk));
        return runs;
    }

    private static bool HasCjk(string text)
    {
        foreach (var r in text.EnumerateRunes())
            if (IsCjk(r.Value)) return true;
        return false;
    }

    private static bool Mixed(string text) => !text.Contains('\n') && HasCjk(text);

    // Noto Sans CJK's line box is taller than the Latin face's, so at one pixel height its glyphs come out about
    // a fifth smaller: CJK runs are drawn this much larger, raised to sit on the Latin baseline.
    private const float CJK_SCALE = 1.2f;
    private const float CJK_RISE = -0.16f;

    /// <summary>Width and height of a line written with <see cref="Write"/>.</summary>
    public System.Numerics.Vector2 Measure(string text, float size)
    {
        if (text.Contains('\n') && HasCjk(text))
        {
            // Lines are written one by one, each in its own runs (CJK ones larger): the block is as wide as its
            // widest line. Without CJK, the face's own measure of the block gives that width.
            var block = Table(For(text, bold: true)).Measure(text, size, 0f);
            float widest = 0f;
            foreach (var line in text.Split('\n')) widest = MathF.Max(widest, Measure(line, size).X);
            return new System.Numerics.Vector2(widest, block.Y);
        }
        if (!Mixed(text)) return Table(For(text, bold: true)).Measure(text, size, 0f);
        float w = 0f;
        foreach (var (run, cjk) in Runs(text))
            w += cjk ? Table(For(run, true)).Measure(run, size * CJK_SCALE, 0f).X : Table(_bold).Measure(run, size, 0f).X;
        return new System.Numerics.Vector2(w, size);
    }

    private readonly Dictionary<uint, GlyphTable> _tables = new();

    /// <summary>The glyph table of a face (made on first use, made again when the face was reloaded).</summary>
    public GlyphTable Table(Font font)
    {
        if (_tables.TryGetValue(font.Texture.Id, out var t) && t.Describes(font)) return t;
        return _tables[font.Texture.Id] = new GlyphTable(font);
    }

    /// <summary>Writes a line from its top-left corner, script by script.</summary>
    public void Write(string text, System.Numerics.Vector2 at, float size, Color color)
    {
        if (!Mixed(text))
        {
            Table(For(text, bold: true)).Draw(text, at, size, 0f, color);
            return;
        }
        foreach (var (run, cjk) in Runs(text))
        {
            var table = Table(cjk ? For(run, true) : _bold);
            float s = cjk && _hasCjk ? size * CJK_SCALE : size;
            var pos = cjk && _hasCjk ? at + new System.Numerics.Vector2(0f, CJK_RISE * size) : at;
            table.Draw(run, pos, s, 0f, color);
            at.X += table.Measure(run, s, 0f).X;
        }
    }

    /// <summary>The face for a text: CJK when it holds CJK characters (loading or extending that face).</summary>
    public Font For(string text, bool bold)
    {
        if (!HasCjk(text)) return bold ? _bold : _regular;
        bool grew = false;
        foreach (var r in text.EnumerateRunes())
            if (_cjkCodepoints.Add(r.Value)) grew = true;
        if (grew && !_cjkMissing) ReloadCjk();
        return _hasCjk ? _cjk : _regular;
    }

    /// <summary>Whether a CJK face is installed (looked up once; the face itself loads when first needed).</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(_cjkPath))]
    public bool FindCjk()
    {
        if (_cjkPath != null) return true;
        if (_cjkMissing) return false;
        string? path = Match("Noto Sans CJK SC:bold");
        if (path == null || !path.Contains("CJK", StringComparison.OrdinalIgnoreCase))
        {
            _cjkMissing = true;
            return false;
        }
        _cjkPath = path;
        return true;
    }

    private void ReloadCjk()
    {
        if (!FindCjk())
        {
            Territory.Engine.Log.Error("No CJK font found (install fonts-noto-cjk); Chinese text shows with the Latin face.");
            return;
        }
        var set = new HashSet<int>(_latin);
        set.UnionWith(_cjkCodepoints);
        var cps = set.ToArray();
        Font f;
        if (_cjkPath.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
        {
            // A collection: raylib cannot read it, so hand it one face as a standalone font.
            var face = TrueTypeCollection.ExtractFace(File.ReadAllBytes(_cjkPath), _cjkFace);
            f = face == null ? Raylib.GetFontDefault() : Raylib.LoadFontFromMemory(".otf", face, ATLAS_SIZE, cps, cps.Length);
        }
        else f = Raylib.LoadFontEx(_cjkPath, ATLAS_SIZE, cps, cps.Length);
        if (IsDefault(f))
        {
            _cjkMissing = true;
            Territory.Engine.Log.Error($"The CJK font {_cjkPath} could not be loaded; Chinese text shows with the Latin face.");
            return;
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        if (_hasCjk) Raylib.UnloadFont(_cjk);
        _cjk = f;
        _hasCjk = true;
    }

    private Font Load(string? path, HashSet<int> codepoints)
    {
        if (path != null && File.Exists(path))
        {
            var cps = codepoints.ToArray();
            var f = Raylib.LoadFontEx(path, ATLAS_SIZE, cps, cps.Length);
            if (!IsDefault(f))
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                return f;
            }
        }
        if (!_defaultWarned)
        {
            _defaultWarned = true;
            Territory.Engine.Log.Error("No system font found through fontconfig (install fonts-dejavu-core); using the built-in font.");
        }
        return Raylib.GetFontDefault();
    }

    private static bool IsDefault(Font f) => f.Texture.Id == 0 || f.Texture.Id == Raylib.GetFontDefault().Texture.Id;

    /// <summary>The file fontconfig picks for a pattern, or null.</summary>
    private string? Match(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}|%{index}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi)!;
            string o = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            var parts = o.Split('|');
            if (parts.Length == 2 && int.TryParse(parts[1], out int idx) && pattern.Contains("CJK")) _cjkFace = idx;
            return parts.Length > 0 && parts[0].Length > 0 ? parts[0] : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (!IsDefault(_regular)) Raylib.UnloadFont(_regular);
        if (_bold.Texture.Id != _regular.Texture.Id && !IsDefault(_bold)) Raylib.UnloadFont(_bold);
        if (_hasCjk) Raylib.UnloadFont(_cjk);
    }
}

/// <summary>Cuts one face out of a TrueType/OpenType collection (.ttc) as a standalone font file.</summary>
internal static class TrueTypeCollection
{
    public static byte[]? ExtractFace(byte[] ttc, int face)
    {
        try
        {
            if (ttc.Length < 12 || ttc[0] != 't' || ttc[1] != 't' || ttc[2] != 'c' || ttc[3] != 'f') return ttc;
            uint count = U32(ttc, 8);
            if (face < 0 || face >= count) face = 0;
            int dir = (int)U32(ttc, 12 + 4 * face);
            int tables = U16(ttc, dir + 4);
            int headerLen = 12 + 16 * tables;
            // New layout: header, then every table, each aligned to four bytes.
            var offsets = new (uint Tag, uint Sum, int Offset, int Length)[tables];
            int total = headerLen;
            for (int i = 0; i < tables; i++)
            {
                int rec = dir + 12 + 16 * i;
                offsets[i] = (U32(ttc, rec), U32(ttc, rec + 4), (int)U32(ttc, rec + 8), (int)U32(ttc, rec + 12));
                total += (offsets[i].Length + 3) & ~3;
            }
            var o = new byte[total];
            Array.Copy(ttc, dir, o, 0, 12);
            int at = headerLen;
            for (int i = 0; i < tables; i++)
            {
                var t = offsets[i];
                int rec = 12 + 16 * i;
                W32(o, rec, t.Tag);
                W32(o, rec + 4, t.Sum);
                W32(o, rec + 8, (uint)at);
                W32(o, rec + 12, (uint)t.Length);
                Array.Copy(ttc, t.Offset, o, at, t.Length);
                at += (t.Length + 3) & ~3;
            }
            return o;
        }
        catch (ArgumentException) { return null; }
        catch (IndexOutOfRangeException) { return null; }
    }

    private static uint U32(byte[] b, int i) => (uint)(b[i] << 24 | b[i + 1] << 16 | b[i + 2] << 8 | b[i + 3]);
    private static int U16(byte[] b, int i) => b[i] << 8 | b[i + 1];

    private static void W32(byte[] b, int i, uint v)
    {
        b[i] = (byte)(v >> 24); b[i + 1] = (byte)(v >> 16); b[i + 2] = (byte)(v >> 8); b[i + 3] = (byte)v;
    }
}
