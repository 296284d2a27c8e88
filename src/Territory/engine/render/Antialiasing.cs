namespace Territory.Engine;

/// <summary>
/// Whether the window asks for 4× multisampling. A graphics card smooths edges almost for free; a renderer
/// that draws on the processor pays for every sample of every pixel filled (on the home screen a quarter of
/// the frame), so there the edges stay plain unless the player asks for them (--msaa on).
/// </summary>
public static class Antialiasing
{
    /// <summary>Words that name a renderer drawing on the processor, as OpenGL reports it (GL_RENDERER):
    /// Mesa's llvmpipe, softpipe and "Software Rasterizer", Google's SwiftShader, Apple's "Software Renderer"
    /// and Windows' "GDI Generic".</summary>
    private static readonly string[] SOFTWARE = { "llvmpipe", "softpipe", "swiftshader", "software rasterizer", "software renderer", "gdi generic" };

    public static bool IsSoftwareRenderer(string? renderer) =>
        !string.IsNullOrEmpty(renderer) && SOFTWARE.Any(w => renderer.Contains(w, StringComparison.OrdinalIgnoreCase));

    /// <summary>The choice for this renderer: the option when given (true on, false off), else on unless the
    /// renderer is a software one. An unknown renderer (null) keeps it on.</summary>
    public static bool Wanted(bool? option, string? renderer) => option ?? !IsSoftwareRenderer(renderer);
}
