using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Territory.Engine;

/// <summary>
/// Helpers for JSON files written by hand. A file can parse and still hold text that is not text (a lone
/// surrogate escape such as "\ud800", or bytes that are not UTF-8) or a number beyond any range (1e999); reading those throws, so a
/// reader first asks where they are and names the place.
/// </summary>
public static class JsonText
{
    /// <summary>The bytes of a file without a leading UTF-8 byte-order mark.</summary>
    public static ReadOnlyMemory<byte> WithoutBom(byte[] bytes) =>
        bytes.AsMemory(bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0);

    /// <summary>A property's name, or null when it holds a broken escape.</summary>
    public static string? TryName(JsonProperty p)
    {
        try { return p.Name; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>A property's name as written in the file, escapes and all (for messages).</summary>
    public static string RawName(JsonProperty p) =>
        "\"" + Encoding.UTF8.GetString(JsonMarshal.GetRawUtf8PropertyName(p)) + "\"";

    /// <summary>The name to show for a property: its name, or its raw form when that cannot be read.</summary>
    public static string NameOf(JsonProperty p) => TryName(p) ?? RawName(p);

    /// <summary>Where in <paramref name="e"/> a text or number cannot be read, as a path under
    /// <paramref name="path"/> ("m_Points[2][1]"); null when all of it reads.</summary>
    public static string? FirstUnreadable(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                try { e.GetString(); return null; }
                catch (InvalidOperationException) { return path; }
            case JsonValueKind.Number:
                return e.TryGetDouble(out double d) && double.IsFinite(d) ? null : path;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray())
                    if (FirstUnreadable(item, path + "[" + (i++).ToString(CultureInfo.InvariantCulture) + "]") is { } at) return at;
                return null;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string? name = TryName(p);
                    string sub = path.Length == 0 ? name ?? RawName(p) : path + "." + (name ?? RawName(p));
                    if (name == null) return sub;
                    if (FirstUnreadable(p.Value, sub) is { } at) return at;
                }
                return null;
            default:
                return null;
        }
    }
}
