using Raylib_cs;
using Territory.Engine;
using Color = Raylib_cs.Color;

namespace Territory.Desktop;

/// <summary>
/// One texture that holds many small pictures side by side (the label pictures), so that a run of them on the
/// screen is one draw instead of one draw each. Its corner is a white block: plain shapes drawn with that
/// corner (see <see cref="WhiteU"/>, and raylib's own shapes once <see cref="Texture"/> has been made) share the
/// texture and so the draw. Places are handed out by a <see cref="ShelfPacker"/>.
/// </summary>
internal sealed class PictureAtlas : IDisposable
{
    public const int SIZE = 2048;
    private const int ROUND = 8, GAP = 2, WHITE = 4;

    private readonly ShelfPacker _packer = new(SIZE, SIZE, WHITE + GAP, ROUND, GAP);
    private Texture2D _texture;

    /// <summary>Texture coordinates inside the white corner.</summary>
    public const float WhiteU = 1.5f / SIZE, WhiteV = 1.5f / SIZE;

    /// <summary>The texture (made on first use, with raylib's shapes set to draw from its white corner).</summary>
    public Texture2D Texture
    {
        get
        {
            if (_texture.Id != 0) return _texture;
            var img = Raylib.GenImageColor(SIZE, SIZE, new Color(0, 0, 0, 0));
            Raylib.ImageDrawRectangle(ref img, 0, 0, WHITE, WHITE, Color.White);
            _texture = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetShapesTexture(_texture, new Rectangle(1, 1, WHITE - 2, WHITE - 2));
            return _texture;
        }
    }

    /// <summary>A free place of <paramref name="w"/> × <paramref name="h"/> pixels; false when the atlas is full
    /// for that size.</summary>
    public bool TryTake(int w, int h, out ShelfPacker.Slot slot) => _packer.TryTake(w, h, out slot);

    /// <summary>Gives a place back (its pixels stay until a new picture is put there).</summary>
    public void Give(ShelfPacker.Slot slot) => _packer.Give(slot);

    /// <summary>Writes an image of the slot's size (rows from the top) into the slot.</summary>
    public unsafe void Put(ShelfPacker.Slot slot, Image img) =>
        Raylib.UpdateTextureRec(Texture, new Rectangle(slot.X, slot.Y, slot.W, slot.H), img.Data);

    public void Dispose()
    {
        if (_texture.Id == 0) return;
        // raylib's shapes go back to its own white pixel before the texture goes.
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetShapesTexture(white, new Rectangle(0, 0, 1, 1));
        Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}
