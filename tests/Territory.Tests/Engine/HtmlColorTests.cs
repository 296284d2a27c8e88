/*
 * Pins down how HtmlColor turns text into an Rgba and back: hex with and without alpha, colour
 * names, text it must refuse, and a round trip through six digits.
 */
namespace Territory.Tests.Engine;

public class HtmlColorTests
{
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#3ea8fb", 0x3E, 0xA8, 0xFB, 255)]
    [InlineData("#3EA8FB80", 0x3E, 0xA8, 0xFB, 0x80)]
    [InlineData("#F80", 0xFF, 0x88, 0x00, 255)]
    [InlineData("#F808", 0xFF, 0x88, 0x00, 0x88)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("Orange", 255, 165, 0, 255)]
    public void HtmlTextParses(string text, int r, int g, int b, int a)
    {
        // Three- and four-digit forms double each digit, so #F80 reads as FF, 88, 00 and #F808
        // adds alpha 88. Text without alpha digits must come out opaque, 255.
        Assert.True(HtmlColor.TryParse(text, out var c));
        Assert.Equal(new Rgba(r / 255f, g / 255f, b / 255f, a / 255f), c);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("#")]
    [InlineData("FF0000")]
    [InlineData("#GG0000")]
    [InlineData("#12345")]
    [InlineData("#+12345")]
    [InlineData("# 12345")]
    [InlineData("##FF0000")]
    [InlineData("reddish")]
    public void TextThatDoesNotParseGivesTransparentBlack(string? text)
    {
        Assert.False(HtmlColor.TryParse(text, out var c));
        Assert.Equal(new Rgba(0, 0, 0, 0), c);
    }

    [Theory]
    [InlineData(0x3EA8FB, "3EA8FB")]
    [InlineData(0x000000, "000000")]
    [InlineData(0xFFFFFF, "FFFFFF")]
    public void OutputIsSixHexDigitsThatParseBack(int rgb, string text)
    {
        var c = Rgba.FromHex(rgb);
        Assert.Equal(text, HtmlColor.ToRgbHex(c));
        // ToRgbHex gives neither the '#' nor an alpha, so the text parses back opaque. The last
        // equality therefore also needs FromHex to give full alpha.
        Assert.True(HtmlColor.TryParse("#" + text, out var back));
        Assert.Equal(c, back);
    }
}
