using Raylib_cs;
using Territory.Engine;

namespace Territory.Desktop;

/// <summary>PNG files through raylib. Writes go to a temporary file first and are then renamed, so a picture
/// on disk is always whole.</summary>
internal sealed class RaylibPictures : IPictureHost, Scene.ISystem
{
    public bool SavePng(Sprite picture, string path, out string? error)
    {
        error = null;
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        string temp = Path.Combine(dir ?? ".", "." + Path.GetFileNameWithoutExtension(path) + ".tmp.png");
        try
        {
            if (dir != null) Directory.CreateDirectory(dir);
            bool ok;
            unsafe
            {
                fixed (byte* px = picture.Pixels)
                {
                    var img = new Image { Data = px, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    ok = Raylib.ExportImage(img, temp);
                }
            }
            if (!ok || !File.Exists(temp))
            {
                error = $"could not write {path}";
                return false;
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            error = $"could not write {path}: {e.Message}";
            return false;
        }
    }

    public Sprite? LoadPng(string path, out string? error)
    {
        error = null;
        if (!File.Exists(path)) { error = $"{path} does not exist"; return null; }
        unsafe
        {
            var img = Raylib.LoadImage(path);
            if (img.Data == null || img.Width <= 0 || img.Height <= 0)
            {
                error = $"{path} is not a readable picture";
                return null;
            }
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var px = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, px.Length).CopyTo(px);
            var sprite = new Sprite(img.Width, img.Height, px, Path.GetFileName(path));
            Raylib.UnloadImage(img);
            return sprite;
        }
    }

    /// <summary>Reads a raylib image into a sprite; the image may be converted in place and stays the caller's
    /// to unload.</summary>
    public static unsafe Sprite ToSprite(ref Image img, string name)
    {
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var px = new byte[img.Width * img.Height * 4];
        new ReadOnlySpan<byte>(img.Data, px.Length).CopyTo(px);
        return new Sprite(img.Width, img.Height, px, name);
    }
}
