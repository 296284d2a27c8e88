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

    /// <summary>Translucent pieces laid edge to edge with a little overlap (the strips along a trail): where the
    /// flat things of such materials drawn one after another overlap, the overlap is covered once, not twice
    /// (which would show a light or dark seam at every joint).</summary>
    public bool OneCoat { get; set; }

    public bool IsReleased { get; private set; }

    public Material Clone() => new(Name, Color, RenderQueue) { Texture = Texture, TextureWorldSize = TextureWorldSize, OneCoat = OneCoat };

    public void Release() => IsReleased = true;
}

/// <summary>Per-renderer colour overrides on top of its material ("_Color", "_ColorConstant"). A block holds one
/// or two names, so they sit in short arrays made on the first override, not in a table.</summary>
public sealed class MaterialPropertyBlock
{
    private string[] _names = Array.Empty<string>();
    private Rgba[] _values = Array.Empty<Rgba>();
    private int _count;

    private int IndexOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (int i = 0; i < _count; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public void SetColor(string name, Rgba c)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            if (_count == _names.Length)
            {
                int size = Math.Max(2, _count * 2);
                Array.Resize(ref _names, size);
                Array.Resize(ref _values, size);
            }
            i = _count++;
            _names[i] = name;
        }
        _values[i] = c;
    }

    public bool TryGetColor(string name, out Rgba c)
    {
        int i = IndexOf(name);
        c = i >= 0 ? _values[i] : default;
        return i >= 0;
    }

    public Rgba GetColor(string name) => TryGetColor(name, out var c) ? c : Rgba.Clear;

    public bool IsEmpty => _count == 0;

    public void Clear()
    {
        Array.Clear(_names, 0, _count);
        _count = 0;
    }

    public void CopyFrom(MaterialPropertyBlock other)
    {
        if (ReferenceEquals(other, this)) return;
        Clear();
        for (int i = 0; i < other._count; i++) SetColor(other._names[i], other._values[i]);
    }
}
