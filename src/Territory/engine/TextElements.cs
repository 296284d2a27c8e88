using System.Globalization;

namespace Territory.Engine;

/// <summary>Text measured and cut in text elements (what a reader sees as one character: a letter with its
/// accents, an emoji with its modifiers), never between the halves of a surrogate pair.</summary>
public static class TextElements
{
    public static int Count(string text) => new StringInfo(text).LengthInTextElements;

    /// <summary>The first <paramref name="max"/> text elements of the text.</summary>
    public static string Truncate(string text, int max)
    {
        if (max <= 0) return "";
        int at = 0;
        for (int k = 0; k < max && at < text.Length; k++)
            at += StringInfo.GetNextTextElementLength(text.AsSpan(at));
        return at >= text.Length ? text : text[..at];
    }

    /// <summary>The text without its last text element.</summary>
    public static string RemoveLast(string text)
    {
        int at = 0, last = 0;
        while (at < text.Length)
        {
            last = at;
            at += StringInfo.GetNextTextElementLength(text.AsSpan(at));
        }
        return text[..last];
    }
}
