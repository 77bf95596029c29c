using System.Runtime.InteropServices;
using System.Text;

namespace FlipBox.Engine.Storage;

/// <summary>
/// Reading files the player or a download may have replaced with anything: only regular files,
/// only up to a size, so a device, a pipe or a huge file is refused with a reason instead of
/// hanging the game or filling its memory.
/// </summary>
public static class SafeFile
{
    /// <summary>True when <paramref name="path"/> (following links) is a regular file; its size then in <paramref name="size"/>.</summary>
    public static bool IsRegular(string path, out long size)
    {
        size = 0;
        if (OperatingSystem.IsLinux())
        {
            int kind = StatType(path, out size);
            if (kind >= 0) return kind == S_IFREG;
        }
        var info = new FileInfo(path);
        if (!info.Exists) return false;
        size = info.Length;
        return true;
    }

    /// <summary>
    /// The whole file as bytes when it is a regular file of at most <paramref name="limit"/> bytes;
    /// otherwise null and what is wrong in <paramref name="problem"/> (missing, not a regular file,
    /// too large, unreadable).
    /// </summary>
    public static byte[]? ReadBytes(string path, long limit, out string? problem)
    {
        problem = null;
        try
        {
            if (Directory.Exists(path)) { problem = "is a folder"; return null; }
            if (!File.Exists(path)) { problem = "does not exist"; return null; }
            if (!IsRegular(path, out long size)) { problem = "is not a regular file"; return null; }
            if (size > limit) { problem = $"is {size} bytes, over the limit of {limit}"; return null; }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            // Read the measured size into one buffer of that size (no second copy of a large file) ...
            var buffer = new byte[(int)Math.Max(size, 0)];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total < buffer.Length) Array.Resize(ref buffer, total);
            // ... then see whether it grew since it was measured; it may still not pass the limit.
            var more = new byte[4096];
            while ((n = stream.Read(more, 0, more.Length)) > 0)
            {
                if ((long)total + n > limit) { problem = $"is over the limit of {limit} bytes"; return null; }
                Array.Resize(ref buffer, total + n);
                Array.Copy(more, 0, buffer, total, n);
                total += n;
            }
            return buffer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = "cannot be read (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>A temporary file name beside <paramref name="path"/> that no other process or write shares.</summary>
    public static string TempPathFor(string path) =>
        path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8] + ".tmp";

    /// <summary><see cref="ReadBytes"/> as UTF-8 text (a byte-order mark is dropped, bad bytes become U+FFFD).</summary>
    public static string? ReadText(string path, long limit, out string? problem)
    {
        var bytes = ReadBytes(path, limit, out problem);
        if (bytes == null) return null;
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    const int S_IFMT = 0xF000, S_IFREG = 0x8000;
    const int AT_FDCWD = -100, STATX_TYPE = 0x1, STATX_SIZE = 0x200;

    [DllImport("libc", SetLastError = true, BestFitMapping = false)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    // The file type bits of the mode (following links), or -1 when it cannot be told. The statx
    // record has one layout on every architecture: mode at byte 28, size at byte 40.
    static int StatType(string path, out long size)
    {
        size = 0;
        try
        {
            var buf = new byte[256];
            if (statx(AT_FDCWD, path, 0, STATX_TYPE | STATX_SIZE, buf) != 0) return -1;
            int mode = BitConverter.ToUInt16(buf, 28);
            size = BitConverter.ToInt64(buf, 40);
            return mode & S_IFMT;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }
}
