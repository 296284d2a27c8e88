namespace Territory.Engine;

/// <summary>
/// Widths of interface texts, in canvas units at a font size. The window host installs the measure of its real
/// faces; without one (tests, headless runs) a fixed estimate stands in: 0.62 of the size for a Latin
/// character, a whole size for a CJK one. Texts that must stay in their box are cut to fit with an ellipsis.
/// </summary>
public static class TextMetrics
{
    public const string ELLIPSIS = "…";

    public static Func<string, float, float> Width { get; set; } = Estimate;

    /// <summary>Whether the window's faces can draw a character (a code point); the host installs its faces'
    /// answer, and without one every character passes. The name rule lets through only what can be drawn, so
    /// that a name never shows a box or a question mark for an emoji the faces lack.</summary>
    public static Func<int, bool> CanDraw { get; set; } = static _ => true;

    /// <summary>The estimate of a text's width: its widest line, as the faces measure a block of lines.</summary>
    public static float Estimate(string text, float size)
    {
        float w = 0f, widest = 0f;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n') w = 0f;
            else w += IsCjk(r.Value) ? size : 0.62f * size;
            widest = MathF.Max(widest, w);
        }
        return widest;
    }

    /// <summary>The text broken into lines no wider than <paramref name="maxWidth"/> where it can be: at spaces,
    /// and between CJK characters (a single word wider than that keeps its own line). Line breaks it already has
    /// stay.</summary>
    public static string Wrap(string text, float size, float maxWidth)
    {
        if (string.IsNullOrEmpty(text) || Width(text, size) <= maxWidth) return text;
        var result = new System.Text.StringBuilder();
        foreach (var paragraph in text.Split('\n'))
        {
            if (result.Length > 0) result.Append('\n');
            string line = "";
            foreach (var piece in Pieces(paragraph))
            {
                string longer = line + piece;
                if (line.Length > 0 && Width(longer.TrimEnd(), size) > maxWidth)
                {
                    result.Append(line.TrimEnd()).Append('\n');
                    line = piece.TrimStart();
                }
                else line = longer;
            }
            result.Append(line.TrimEnd());
        }
        return result.ToString();
    }

    /// <summary>The places a line may break: words with the blanks before them, and single CJK characters.</summary>
    private static IEnumerable<string> Pieces(string paragraph)
    {
        var piece = new System.Text.StringBuilder();
        bool inWord = false;
        foreach (var r in paragraph.EnumerateRunes())
        {
            bool blank = System.Text.Rune.IsWhiteSpace(r), cjk = IsCjk(r.Value);
            if (piece.Length > 0 && (cjk || blank && inWord))
            {
                yield return piece.ToString();
                piece.Clear();
                inWord = false;
            }
            piece.Append(r.ToString());
            if (cjk)
            {
                yield return piece.ToString();
                piece.Clear();
            }
            else if (!blank) inWord = true;
        }
        if (piece.Length > 0) yield return piece.ToString();
    }

    /// <summary>CJK ideographs, kana, hangul, CJK punctuation and full-width forms.</summary>
    public static bool IsCjk(int c) => c is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
        or >= 0xFF00 and <= 0xFFEF or >= 0x3000 and <= 0x303F;

    /// <summary>The text itself when it fits <paramref name="maxWidth"/>, else as much of its start and its end
    /// as fits around an ellipsis (a file's path keeps its root and its name).</summary>
    public static string FitMiddle(string text, float size, float maxWidth)
    {
        if (string.IsNullOrEmpty(text) || Width(text, size) <= maxWidth) return text;
        var runes = text.EnumerateRunes().Select(r => r.ToString()).ToArray();
        string Keep(int k) => string.Concat(runes.Take(k - k / 2)) + ELLIPSIS + string.Concat(runes.Skip(runes.Length - k / 2));
        int lo = 0, hi = runes.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Width(Keep(mid), size) <= maxWidth) lo = mid;
            else hi = mid - 1;
        }
        return lo == 0 ? ELLIPSIS : Keep(lo);
    }

    /// <summary>The text itself when it fits <paramref name="maxWidth"/>, else its longest start (whole
    /// characters, trailing blanks dropped) followed by an ellipsis that fits.</summary>
    public static string Fit(string text, float size, float maxWidth)
    {
        if (string.IsNullOrEmpty(text) || Width(text, size) <= maxWidth) return text;
        var runes = text.EnumerateRunes().Select(r => r.ToString()).ToArray();
        int lo = 0, hi = runes.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Width(string.Concat(runes.Take(mid)).TrimEnd() + ELLIPSIS, size) <= maxWidth) lo = mid;
            else hi = mid - 1;
        }
        return lo == 0 ? "" : string.Concat(runes.Take(lo)).TrimEnd() + ELLIPSIS;
    }
}
