using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Territory.Engine;

/// <summary>
/// Reading and writing the files the game keeps, safely: only regular files are read, up to a size limit,
/// without ever blocking on a pipe or device planted at the name; writes go to a temporary file created
/// exclusively under a unique name in the same folder (an existing file or link there is never followed),
/// then renamed over the target, so the file on disk is always whole, old or new.
/// </summary>
public static class StoredFile
{
    /// <summary>The largest preferences or settings file read (no real one comes near).</summary>
    public const long MAX_SETTINGS_BYTES = 1 << 20;

    /// <summary>The largest map file read.</summary>
    public const long MAX_MAP_BYTES = 4 << 20;

    /// <summary>The largest picture file read.</summary>
    public const long MAX_PICTURE_BYTES = 32 << 20;

    public enum ReadResult { Ok, Missing, Refused, Failed }

    /// <summary>
    /// Reads a whole file. <see cref="ReadResult.Missing"/>: nothing at the name. <see cref="ReadResult.Refused"/>:
    /// something that is not a regular file, or a file above <paramref name="maxBytes"/> (the content is then
    /// not trusted, and the problem says why). <see cref="ReadResult.Failed"/>: a regular file that could not
    /// be read (permissions, I/O error); it may be perfectly good.
    /// </summary>
    public static ReadResult TryRead(string path, long maxBytes, out byte[] bytes, out string problem)
    {
        bytes = Array.Empty<byte>();
        problem = "";
        try
        {
            if (Directory.Exists(path)) { problem = "it is a folder, not a file"; return ReadResult.Refused; }
            if (!File.Exists(path)) return ReadResult.Missing;
            using var stream = OpenForReading(path, out string? notRegular);
            if (notRegular != null) { problem = notRegular; return ReadResult.Refused; }
            if (stream == null) return ReadResult.Missing;
            if (stream.CanSeek && stream.Length > maxBytes)
            {
                problem = $"it is larger than {Size(maxBytes)}";
                return ReadResult.Refused;
            }
            // Read at most one byte more than allowed: a device that never ends is caught here.
            var buffer = new byte[(int)Math.Min(maxBytes + 1, stream.CanSeek ? stream.Length + 1 : maxBytes + 1)];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
                if (total == buffer.Length && total <= maxBytes)
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
            if (total > maxBytes)
            {
                problem = stream.CanSeek && stream.Length == 0 ? "it is not a regular file" : $"it is larger than {Size(maxBytes)}";
                return ReadResult.Refused;
            }
            bytes = buffer.AsSpan(0, total).ToArray();
            return ReadResult.Ok;
        }
        catch (FileNotFoundException) { return ReadResult.Missing; }
        catch (DirectoryNotFoundException) { return ReadResult.Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
            return ReadResult.Failed;
        }
    }

    /// <summary>True when something other than a regular file sits at the name (a folder, a pipe, a device);
    /// false for a regular file or nothing. Never blocks.</summary>
    public static bool IsOddThing(string path)
    {
        try
        {
            if (Directory.Exists(path)) return true;
            if (!File.Exists(path)) return false;
            using var stream = OpenForReading(path, out string? notRegular);
            return notRegular != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    private static string Size(long bytes) =>
        bytes >= 1 << 20 ? $"{bytes >> 20} MB" : string.Create(CultureInfo.InvariantCulture, $"{bytes} bytes");

    /// <summary>
    /// Writes a whole file atomically. The temporary file is created exclusively under a unique name next to
    /// the target (another game's temporary file is never touched), flushed to disk, then renamed over the
    /// target; on any failure only this call's own temporary file is removed, and the exception is passed on.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> data, Func<string, Stream>? openTemp = null)
    {
        string temp = TempName(path);
        try
        {
            using (var s = (openTemp ?? CreateExclusive)(temp))
            {
                s.Write(data);
                if (s is FileStream fs) fs.Flush(flushToDisk: true); else s.Flush();
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>A new file that did not exist before (no file or link at the name is followed). Unbuffered: a
    /// save writes its whole text in one call.</summary>
    public static FileStream CreateExclusive(string path) =>
        new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.WriteThrough);

    /// <summary>A unique temporary name in the folder of <paramref name="path"/>: "name.RANDOM.tmp".</summary>
    public static string TempName(string path) =>
        path + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)) + TEMP_SUFFIX;

    public const string TEMP_SUFFIX = ".tmp";

    /// <summary>
    /// Moves a file (or whatever sits at the name) aside under a name no other copy has:
    /// "name.<paramref name="tag"/>-yyyyMMdd-HHmmss", then "-2", "-3" … Returns the new name, or null when it
    /// could not be moved.
    /// </summary>
    public static string? MoveAside(string path, string tag)
    {
        foreach (string aside in AsideNames(path, tag))
        {
            try
            {
                if (Directory.Exists(path))
                {
                    if (Path.Exists(aside)) continue;
                    Directory.Move(path, aside);
                }
                else File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (Path.Exists(aside)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    /// <summary>Keeps a copy of bytes that were read from <paramref name="path"/> under a unique aside name.</summary>
    public static string? CopyAside(string path, string tag, ReadOnlySpan<byte> bytes)
    {
        foreach (string aside in AsideNames(path, tag))
        {
            try
            {
                using (var s = CreateExclusive(aside)) s.Write(bytes);
                return aside;
            }
            catch (IOException) when (Path.Exists(aside)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    private static IEnumerable<string> AsideNames(string path, string tag)
    {
        string stem = path + "." + tag + "-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        yield return stem;
        for (int k = 2; k <= 10000; k++) yield return stem + "-" + k.ToString(CultureInfo.InvariantCulture);
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // ----- opening without blocking -----

    /// <summary>
    /// Opens a file for reading. On Linux and macOS it is opened without blocking (a pipe with no writer
    /// does not hang the game) and, on Linux, its type is checked on the open handle itself.
    /// </summary>
    private static FileStream? OpenForReading(string path, out string? notRegular)
    {
        notRegular = null;
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        int flags = OperatingSystem.IsLinux() ? 0x800 | 0x80000 | 0x100 : 0x4 | 0x1000000 | 0x20000; // O_NONBLOCK | O_CLOEXEC | O_NOCTTY
        int fd = Native.open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == 2) return null; // ENOENT: gone since the check
            throw new IOException(errno switch
            {
                13 or 1 => "permission denied",
                5 => "input/output error",
                _ => $"it cannot be opened (error {errno})",
            });
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (OperatingSystem.IsLinux() && FileType(fd) is int type && type != 0x8000)
            {
                notRegular = type switch
                {
                    0x1000 => "it is a pipe, not a regular file",
                    0x2000 => "it is a device, not a regular file",
                    0x6000 => "it is a device, not a regular file",
                    0x4000 => "it is a folder, not a file",
                    _ => "it is not a regular file",
                };
                handle.Dispose();
                return null;
            }
            var fs = new FileStream(handle, FileAccess.Read, 1);
            if (!fs.CanSeek)
            {
                notRegular = "it is not a regular file";
                fs.Dispose();
                return null;
            }
            return fs;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>The S_IFMT bits of an open file (statx has one layout on every Linux architecture).</summary>
    private static int? FileType(int fd)
    {
        var buf = new byte[256];
        try
        {
            // AT_EMPTY_PATH: the open descriptor itself; STATX_TYPE.
            if (Native.statx(fd, "", 0x1000, 0x1, buf) != 0) return null;
        }
        catch (EntryPointNotFoundException) { return null; }
        return BitConverter.ToUInt16(buf, 28) & 0xF000;
    }

    private static class Native
    {
#pragma warning disable SYSLIB1054, CA2101, CA5392 // plain C calls of libc; paths are passed as UTF-8
        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
        internal static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
#pragma warning restore SYSLIB1054, CA2101, CA5392
    }
}
