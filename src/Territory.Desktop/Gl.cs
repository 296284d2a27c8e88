using System.Runtime.InteropServices;

namespace Territory.Desktop;

/// <summary>The few OpenGL calls the window library does not pass on, asked of the system's OpenGL library
/// directly for the window's context: the renderer's name (GL_RENDERER), the samples a pixel, clearing
/// the depth buffer alone, drawing each pixel once through the stencil, and copying drawn pixels into a
/// texture.</summary>
internal static unsafe class Gl
{
    private const uint GL_DEPTH_BUFFER_BIT = 0x100;
    private static delegate* unmanaged<uint, void> _clear;

    /// <summary>True when <see cref="ClearDepth"/> can be called.</summary>
    public static bool CanClearDepth
    {
        get
        {
            if (_clear == null) _clear = (delegate* unmanaged<uint, void>)Export("glClear");
            return _clear != null;
        }
    }

    /// <summary>Clears the depth buffer (within the scissor box when one is set), leaving the colours.</summary>
    public static void ClearDepth()
    {
        if (CanClearDepth) _clear(GL_DEPTH_BUFFER_BIT);
    }

    private const uint GL_STENCIL_BUFFER_BIT = 0x400, GL_STENCIL_TEST = 0x0B90;
    private const uint GL_EQUAL = 0x0202, GL_KEEP = 0x1E00, GL_INCR = 0x1E02;
    private static delegate* unmanaged<uint, void> _enable, _disable;
    private static delegate* unmanaged<uint, int, uint, void> _stencilFunc;
    private static delegate* unmanaged<uint, uint, uint, void> _stencilOp;

    /// <summary>True when <see cref="BeginOneCoat"/> can be called.</summary>
    public static bool CanStencil
    {
        get
        {
            if (_stencilOp == null)
            {
                _enable = (delegate* unmanaged<uint, void>)Export("glEnable");
                _disable = (delegate* unmanaged<uint, void>)Export("glDisable");
                _stencilFunc = (delegate* unmanaged<uint, int, uint, void>)Export("glStencilFunc");
                _stencilOp = (delegate* unmanaged<uint, uint, uint, void>)Export("glStencilOp");
            }
            return CanClearDepth && _enable != null && _disable != null && _stencilFunc != null && _stencilOp != null;
        }
    }

    /// <summary>From now on each pixel is drawn at most once (the stencil counts the coats; what is drawn
    /// must have been flushed before). Without a stencil buffer (a picture's target) it draws as before.</summary>
    public static void BeginOneCoat()
    {
        if (!CanStencil) return;
        _clear(GL_STENCIL_BUFFER_BIT);
        _enable(GL_STENCIL_TEST);
        _stencilFunc(GL_EQUAL, 0, 0xFF);
        _stencilOp(GL_KEEP, GL_KEEP, GL_INCR);
    }

    /// <summary>Back to drawing every coat (flush first).</summary>
    public static void EndOneCoat()
    {
        if (CanStencil) _disable(GL_STENCIL_TEST);
    }

    private const uint GL_TEXTURE_2D = 0x0DE1;
    private static delegate* unmanaged<uint, uint, void> _bindTexture;
    private static delegate* unmanaged<uint, int, int, int, int, int, int, int, void> _copyTexSubImage;

    /// <summary>True when <see cref="CopyToTexture"/> can be called.</summary>
    public static bool CanCopy
    {
        get
        {
            if (_copyTexSubImage == null)
            {
                _bindTexture = (delegate* unmanaged<uint, uint, void>)Export("glBindTexture");
                _copyTexSubImage = (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)Export("glCopyTexSubImage2D");
            }
            return _copyTexSubImage != null && _bindTexture != null;
        }
    }

    /// <summary>Copies the bottom-left <paramref name="w"/> × <paramref name="h"/> pixels of the framebuffer
    /// being drawn into (the batch flushed first) into a texture of at least that size, row for row.</summary>
    public static void CopyToTexture(uint texture, int w, int h)
    {
        if (!CanCopy) return;
        _bindTexture(GL_TEXTURE_2D, texture);
        _copyTexSubImage(GL_TEXTURE_2D, 0, 0, 0, 0, 0, w, h);
        _bindTexture(GL_TEXTURE_2D, 0);
    }

    private static IntPtr Export(string name)
    {
        foreach (string lib in LIBRARIES)
            if (NativeLibrary.TryLoad(lib, out IntPtr handle) && NativeLibrary.TryGetExport(handle, name, out IntPtr fn)) return fn;
        return IntPtr.Zero;
    }

    private const uint GL_RENDERER = 0x1F01;

    private static readonly string[] LIBRARIES = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
        : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
        : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };

    private const uint GL_SAMPLES = 0x80A9;

    /// <summary>Samples per pixel of the window's framebuffer (1 without antialiasing), or 0 when unknown.</summary>
    public static int Samples()
    {
        IntPtr fn = Export("glGetIntegerv");
        if (fn == IntPtr.Zero) return 0;
        int n = 0;
        ((delegate* unmanaged<uint, int*, void>)fn)(GL_SAMPLES, &n);
        return Math.Max(1, n);
    }

    /// <summary>The renderer's name, or null when it cannot be read (no OpenGL library found, no answer).</summary>
    public static string? RendererName()
    {
        IntPtr fn = Export("glGetString");
        if (fn == IntPtr.Zero) return null;
        var text = ((delegate* unmanaged<uint, byte*>)fn)(GL_RENDERER);
        return text != null ? Marshal.PtrToStringUTF8((IntPtr)text) : null;
    }
}
