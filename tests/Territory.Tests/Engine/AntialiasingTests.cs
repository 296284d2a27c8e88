/*
 * Checks how a renderer name and the --msaa option together decide the window's antialiasing. One
 * theory runs renderer names through the software test and then through Wanted with no option,
 * with on and with off. The other two run command lines through GameOptions.Parse, which yields a
 * nullable Msaa or null with an error text.
 */
namespace Territory.Tests.Engine;

/// <summary>The window's antialiasing: on with a graphics card, off on a renderer that draws on the processor,
/// and the option forcing either way.</summary>
public class AntialiasingTests
{
    /// <summary>
    /// The zink row carries llvmpipe inside a longer name and counts as software, while the Radeon
    /// row mentions only LLVM and does not. A null or empty name counts as hardware, which leaves
    /// antialiasing on.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("zink Vulkan 1.3(llvmpipe (LLVM 15.0.6, 256 bits))", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void SoftwareRenderersAreKnownByName(string? renderer, bool software)
    {
        Assert.Equal(software, Antialiasing.IsSoftwareRenderer(renderer));
        Assert.Equal(!software, Antialiasing.Wanted(null, renderer));
        Assert.True(Antialiasing.Wanted(true, renderer));
        Assert.False(Antialiasing.Wanted(false, renderer));
    }

    [Theory]
    [InlineData(new[] { "--msaa", "on" }, true)]
    [InlineData(new[] { "--msaa=off" }, false)]
    [InlineData(new string[0], null)]
    public void TheOptionForcesEitherWay(string[] args, bool? msaa)
    {
        var o = GameOptions.Parse(args, out string? error);
        Assert.True(o != null, error);
        Assert.Equal(msaa, o!.Msaa);
    }

    /// <summary>
    /// Values are case sensitive, so "ON" is refused, and an empty value is quoted back as ''.
    /// </summary>
    [Theory]
    [InlineData("yes")]
    [InlineData("ON")]
    [InlineData("4")]
    [InlineData("")]
    public void ABadValueIsRefusedByName(string value)
    {
        Assert.Null(GameOptions.Parse(new[] { "--msaa", value }, out string? error));
        Assert.Contains("--msaa takes on or off", error);
        Assert.Contains($"'{value}'", error);
    }
}
