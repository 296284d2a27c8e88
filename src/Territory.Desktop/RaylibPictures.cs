using Raylib_cs;
using Territory.Engine;

namespace Territory.Desktop;

/// <summary>PNG files through raylib: encoded and decoded in memory, read and written by the game's own file
/// code (regular files only, a size limit, an exclusive temporary file renamed into place), so a picture on
/// disk is always whole.</summary>
internal sealed class RaylibPictures : IPictureHost, Scene.ISystem
{
    // Encoding and decoding touch no window or GPU state, so they run on worker threads: a game-over picture
    // took about 65 ms to encode on the main thread, and a full gallery half a second to read.
    private readonly object _lock = new();
    private readonly List<Task> _writes = new();

    public Task<string?> SavePngLater(Sprite picture, string path)
    {
        var write = Task.Run(() => SavePng(picture, path, out string? error) ? null : error ?? $"could not write {path}");
        lock (_lock)
        {
            _writes.RemoveAll(static t => t.IsCompleted);
            _writes.Add(write);
        }
        return write;
    }

    public Task<Sprite?> LoadPngLater(string path) => Task.Run(() => LoadPng(path, out _));

    /// <summary>Waits for the pictures still being written (at most <paramref name="limit"/>), so that closing
    /// the game does not cut one short.</summary>
    public void FinishWrites(TimeSpan limit)
    {
        Task[] pending;
        lock (_lock) pending = _writes.ToArray();
        try { Task.WaitAll(pending, limit); }
        catch (AggregateException) { } // each write reports its own failure
    }

    public bool SavePng(Sprite picture, string path, out string? error)
    {
        error = null;
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        try
        {
            if (dir != null) Directory.CreateDirectory(dir);
            byte[]? png = Encode(picture);
            if (png == null)
            {
                error = $"could not write {path}: the picture could not be encoded";
                return false;
            }
            // The temporary file is created exclusively under a unique name: a file or link planted at a
            // temporary name is never followed.
            StoredFile.WriteAtomic(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"could not write {path}: {e.Message}";
            return false;
        }
    }

    private static unsafe byte[]? Encode(Sprite picture)
    {
        fixed (byte* px = picture.Pixels)
        {
            var img = new Image { Data = px, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            fixed (byte* type = ".png\0"u8)
            {
                byte* data = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
                if (data == null || size <= 0) return null;
                try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
                finally { Raylib.MemFree(data); }
            }
        }
    }

    public Sprite? LoadPng(string path, out string? error)
    {
        error = null;
        var read = StoredFile.TryRead(path, StoredFile.MAX_PICTURE_BYTES, out var bytes, out string why);
        if (read != StoredFile.ReadResult.Ok)
        {
            error = read == StoredFile.ReadResult.Missing ? $"{path} does not exist" : $"{path} cannot be read: {why}";
            return null;
        }
        unsafe
        {
            Image img;
            fixed (byte* type = ".png\0"u8)
            fixed (byte* data = bytes)
                img = Raylib.LoadImageFromMemory((sbyte*)type, data, bytes.Length);
            if (img.Data == null || img.Width <= 0 || img.Height <= 0)
            {
                if (img.Data != null) Raylib.UnloadImage(img);
                error = $"{path} is not a readable picture";
                return null;
            }
            var sprite = ToSprite(ref img, Path.GetFileName(path));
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
