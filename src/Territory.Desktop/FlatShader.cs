using Raylib_cs;

namespace Territory.Desktop;

/// <summary>
/// A shader for what has colour and no picture: raylib's default one without its texture lookup. raylib draws
/// untextured things through a one-pixel white texture; a software renderer then samples that texture for
/// every pixel filled, which on the arena's flat layers (floor, zones, shadows, trails) is most of the
/// window several times over. Colours come out the same.
/// </summary>
internal static class FlatShader
{
    private static Shader _shader;
    private static bool _loaded;

    public static Shader Get()
    {
        if (_loaded) return _shader;
        const string vs = """
            #version 330
            in vec3 vertexPosition;
            in vec4 vertexColor;
            uniform mat4 mvp;
            out vec4 fragColor;
            void main() {
                fragColor = vertexColor;
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            """;
        const string fs = """
            #version 330
            in vec4 fragColor;
            uniform vec4 colDiffuse;
            out vec4 finalColor;
            void main() {
                finalColor = fragColor * colDiffuse;
            }
            """;
        _shader = Raylib.LoadShaderFromMemory(vs, fs);
        _loaded = true;
        return _shader;
    }

    public static void Unload()
    {
        if (_loaded) Raylib.UnloadShader(_shader);
        _loaded = false;
    }
}
