using System.Globalization;

namespace Territory.Engine;

/// <summary>
/// Colours written as HTML text: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" (hexadecimal, any case) or one of the
/// names below. A text that does not parse gives fully transparent black.
/// </summary>
public static class HtmlColor
{
    /// <summary>What a text that does not parse leaves the colour at.</summary>
    public static readonly Rgba Failure = new(0f, 0f, 0f, 0f);

    private static readonly Dictionary<string, int> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = 0xFF0000, ["cyan"] = 0x00FFFF, ["blue"] = 0x0000FF, ["darkblue"] = 0x0000A0,
        ["lightblue"] = 0xADD8E6, ["purple"] = 0x800080, ["yellow"] = 0xFFFF00, ["lime"] = 0x00FF00,
        ["fuchsia"] = 0xFF00FF, ["white"] = 0xFFFFFF, ["silver"] = 0xC0C0C0, ["grey"] = 0x808080,
        ["gray"] = 0x808080, ["black"] = 0x000000, ["orange"] = 0xFFA500, ["brown"] = 0xA52A2A,
        ["maroon"] = 0x800000, ["green"] = 0x008000, ["olive"] = 0x808000, ["navy"] = 0x000080,
        ["teal"] = 0x008080, ["aqua"] = 0x00FFFF, ["magenta"] = 0xFF00FF,
    };

    public static bool TryParse(string? text, out Rgba color)
    {
        color = Failure;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#')
        {
            if (!Names.TryGetValue(text, out int named)) return false;
            color = Rgba.FromHex(named);
            return true;
        }
        var hex = text.AsSpan(1);
        if (hex.Length is not (3 or 4 or 6 or 8)) return false;
        foreach (char ch in hex)
            if (!char.IsAsciiHexDigit(ch)) return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        uint r, g, b, a;
        switch (hex.Length)
        {
            case 3: r = (v >> 8) & 0xF; g = (v >> 4) & 0xF; b = v & 0xF; a = 0xF; (r, g, b, a) = (r * 17, g * 17, b * 17, 255); break;
            case 4: r = (v >> 12) & 0xF; g = (v >> 8) & 0xF; b = (v >> 4) & 0xF; a = v & 0xF; (r, g, b, a) = (r * 17, g * 17, b * 17, a * 17); break;
            case 6: r = (v >> 16) & 0xFF; g = (v >> 8) & 0xFF; b = v & 0xFF; a = 255; break;
            default: r = v >> 24; g = (v >> 16) & 0xFF; b = (v >> 8) & 0xFF; a = v & 0xFF; break;
        }
        color = new Rgba(r / 255f, g / 255f, b / 255f, a / 255f);
        return true;
    }

    /// <summary>The colour as six hexadecimal digits, red, green, blue (upper case, no "#").</summary>
    public static string ToRgbHex(Rgba c) =>
        string.Create(CultureInfo.InvariantCulture, $"{Byte(c.R):X2}{Byte(c.G):X2}{Byte(c.B):X2}");

    private static int Byte(float v) => (int)MathF.Round(Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 1f) * 255f);
}
