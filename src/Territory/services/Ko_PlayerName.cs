using System.Globalization;
using System.Text;

namespace Territory.Services;

/// <summary>
/// The one rule for every name the game shows or stores, wherever it came from (the name field, the
/// preferences file, the bot name lists): whole text elements only; no control, format (direction overrides,
/// zero-width joiners, byte-order marks), separator, private-use or unassigned characters, nor broken halves
/// of surrogate pairs, nor what the window's faces cannot draw (<see cref="TextMetrics.CanDraw"/>: an emoji
/// would show as a question mark); at most <see cref="MAX_LENGTH"/> text elements of at most
/// <see cref="MAX_ELEMENT_CHARS"/> UTF-16 units each (a letter buried under a heap of accents is cut back);
/// other spaces become plain spaces. An empty name becomes the interface's word for "PLAYER".
/// </summary>
public static class Ko_PlayerName
{
    public const int MAX_LENGTH = 16;
    public const int MAX_ELEMENT_CHARS = 8;

    /// <summary>Only this much of a raw text is looked at; a longer one cannot yield more than a full name.</summary>
    private const int MAX_RAW_CHARS = 1024;

    /// <summary>The rule without trimming, for a name being typed (a space before the next word stays).</summary>
    public static string Filter(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        var kept = new StringBuilder(Math.Min(raw.Length, 64));
        var span = raw.AsSpan(0, Math.Min(raw.Length, MAX_RAW_CHARS));
        while (!span.IsEmpty)
        {
            var status = Rune.DecodeFromUtf16(span, out Rune r, out int used);
            span = span[used..];
            if (status != System.Buffers.OperationStatus.Done || r.Value == 0xFFFD || !TextMetrics.CanDraw(r.Value)) continue;
            switch (Rune.GetUnicodeCategory(r))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                case UnicodeCategory.Surrogate:
                    continue;
                case UnicodeCategory.SpaceSeparator:
                    kept.Append(' ');
                    continue;
            }
            kept.Append(r.ToString());
        }
        string text = kept.ToString();
        var name = new StringBuilder(Math.Min(text.Length, MAX_LENGTH * MAX_ELEMENT_CHARS));
        int at = 0;
        for (int count = 0; count < MAX_LENGTH && at < text.Length; count++)
        {
            int len = StringInfo.GetNextTextElementLength(text.AsSpan(at));
            var element = text.AsSpan(at, len);
            at += len;
            if (element.Length > MAX_ELEMENT_CHARS)
                element = element[..(char.IsHighSurrogate(element[MAX_ELEMENT_CHARS - 1]) ? MAX_ELEMENT_CHARS - 1 : MAX_ELEMENT_CHARS)];
            name.Append(element);
        }
        return name.ToString();
    }

    /// <summary>The rule, with spaces at both ends trimmed; may be empty.</summary>
    public static string Clean(string? raw) => Filter(raw).Trim(' ');

    /// <summary>The rule; an empty result is the interface's word for "PLAYER".</summary>
    public static string CleanOrDefault(string? raw)
    {
        string name = Clean(raw);
        return name.Length > 0 ? name : Localization.GetTerm("PLAYER");
    }
}
