namespace Territory.Engine;

/// <summary>A picture the renderer can draw: RGBA pixels, top row first. The host uploads it once per
/// <see cref="Version"/>.</summary>
public sealed class Sprite
{
    public Sprite(int width, int height, byte[] rgba, string name = "sprite")
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("sprite pixels do not match its size");
        Width = width;
        Height = height;
        Pixels = rgba;
        Name = name;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    /// <summary>The host's handle of the uploaded picture (0 when not uploaded).</summary>
    public uint HostHandle { get; set; }

    public void MarkChanged() => Version++;

    /// <summary>Set when nothing will draw it again: the host may free its uploaded copy.</summary>
    public bool IsReleased { get; private set; }

    public void Release() => IsReleased = true;

    public Rgba GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Rgba(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>A new sprite holding a rectangle of this one (clamped to it).</summary>
    public Sprite Crop(int x, int y, int w, int h)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        w = Math.Clamp(w, 1, Width - x);
        h = Math.Clamp(h, 1, Height - y);
        var px = new byte[w * h * 4];
        for (int row = 0; row < h; row++)
            Buffer.BlockCopy(Pixels, ((y + row) * Width + x) * 4, px, row * w * 4, w * 4);
        return new Sprite(w, h, px, Name + "-crop");
    }

    public static Sprite Solid(int w, int h, Rgba c)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = (byte)(c.R * 255); px[i + 1] = (byte)(c.G * 255); px[i + 2] = (byte)(c.B * 255); px[i + 3] = (byte)(c.A * 255);
        }
        return new Sprite(w, h, px, "solid");
    }
}

/// <summary>How a surface is drawn: a colour, an optional texture, and a draw order (larger draws later,
/// over smaller ones).</summary>
public sealed class Material
{
    public const string COLOR = "_Color";
    public const string COLOR_CONSTANT = "_ColorConstant";

    public Material(string name = "material", Rgba? color = null, int renderQueue = 2000)
    {
        Name = name;
        Color = color ?? Rgba.White;
        RenderQueue = renderQueue;
    }

    public string Name { get; set; }
    public Rgba Color { get; set; }
    public int RenderQueue { get; set; }

    /// <summary>A texture for textured skins; drawn with the mesh's texture coordinates, or, when
    /// <see cref="TextureWorldSize"/> is set (flat meshes and lines), repeated every that many world units.</summary>
    public Sprite? Texture { get; set; }

    public float TextureWorldSize { get; set; }

    public bool IsReleased { get; private set; }

    public Material Clone() => new(Name, Color, RenderQueue) { Texture = Texture, TextureWorldSize = TextureWorldSize };

    public void Release() => IsReleased = true;
}

/// <summary>Per-renderer colour overrides on top of its material ("_Color", "_ColorConstant").</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, Rgba> _colors = new(StringComparer.Ordinal);

    public void SetColor(string name, Rgba c) => _colors[name] = c;

    public bool TryGetColor(string name, out Rgba c) => _colors.TryGetValue(name, out c);

    public Rgba GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Rgba.Clear;

    public bool IsEmpty => _colors.Count == 0;

    public void Clear() => _colors.Clear();

    public void CopyFrom(MaterialPropertyBlock other)
    {
        _colors.Clear();
        foreach (var (k, v) in other._colors) _colors[k] = v;
    }
}
