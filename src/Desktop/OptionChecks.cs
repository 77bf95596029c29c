using System.Runtime.InteropServices;

namespace FlipBox.Desktop;

/// <summary>
/// Checks of command-line values that name files, folders and programs. Each returns null when the
/// value will do, otherwise the reason, worded to follow "--option: ".
/// </summary>
public static class OptionChecks
{
    /// <summary>A file the run will write: not a folder, and its folder exists (or can be made) and takes new files.</summary>
    public static string? WritableFile(string path)
    {
        if (path.Length == 0) return "needs a file path, not an empty one";
        if (FullPath(path) is not { } full) return $"'{path}' is not a usable path";
        if (Directory.Exists(full)) return $"'{path}' is a folder, not a file";
        if (File.Exists(full) && !FlipBox.Engine.Storage.SafeFile.IsRegular(full, out _)) return $"'{path}' is not a regular file";
        if (File.Exists(full) && !CanAccess(full, W_OK)) return $"'{path}' cannot be written";
        string? dir = Path.GetDirectoryName(full);
        return dir == null ? $"'{path}' is not a usable path" : FolderProblem(dir, path);
    }

    /// <summary>A folder the run keeps its files in: not empty, not a file, and writable (made when missing).</summary>
    public static string? DataFolder(string path)
    {
        if (path.Length == 0) return "needs a folder, not an empty path";
        if (FullPath(path) is not { } full) return $"'{path}' is not a usable path";
        if (File.Exists(full)) return $"'{path}' is a file, not a folder";
        return FolderProblem(full, path);
    }

    /// <summary>An existing regular file that can be read (not a folder, device or pipe).</summary>
    public static string? ReadableFile(string path) => ReadableFile(path, long.MaxValue);

    /// <summary>As <see cref="ReadableFile(string)"/>, and at most <paramref name="maxBytes"/> long.</summary>
    public static string? ReadableFile(string path, long maxBytes)
    {
        if (path.Length == 0) return "needs a file path, not an empty one";
        if (Directory.Exists(path)) return $"'{path}' is a folder, not a file";
        if (!File.Exists(path)) return $"no such file '{path}'";
        if (!FlipBox.Engine.Storage.SafeFile.IsRegular(path, out long size)) return $"'{path}' is not a regular file";
        if (size > maxBytes) return $"'{path}' is {size} bytes, over the limit of {maxBytes}";
        if (!CanAccess(path, R_OK)) return $"'{path}' cannot be read";
        return null;
    }

    /// <summary>A program to start: an existing regular file with an execute permission that begins as a program does.</summary>
    public static string? Program(string path)
    {
        if (path.Length == 0) return "needs a program path, not an empty one";
        if (Directory.Exists(path)) return $"'{path}' is a folder, not a program";
        if (!File.Exists(path)) return $"no such file '{path}'";
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(path);
            const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            if ((mode & anyExecute) == 0 || !CanAccess(path, X_OK)) return $"'{path}' is not a program (not executable)";
            Span<byte> head = stackalloc byte[4];
            int n;
            try
            {
                using var f = File.OpenRead(path);
                n = f.ReadAtLeast(head, 4, throwOnEndOfStream: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"'{path}' cannot be read ({e.Message})"; }
            bool elf = n == 4 && head[0] == 0x7f && head[1] == (byte)'E' && head[2] == (byte)'L' && head[3] == (byte)'F';
            bool machO = n == 4 && (head[0] is 0xcf or 0xce or 0xca) && head[1] == 0xfa && head[2] == 0xed && head[3] == 0xfe;
            bool script = n >= 2 && head[0] == (byte)'#' && head[1] == (byte)'!';
            if (!elf && !machO && !script) return $"'{path}' is not a program (neither a binary nor a script)";
        }
        return null;
    }

    static string? FullPath(string path)
    {
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
    }

    // The folder, or the nearest folder above it that exists, must take new files.
    static string? FolderProblem(string full, string shown)
    {
        string? probe = full;
        while (probe != null && !Directory.Exists(probe))
        {
            if (File.Exists(probe)) return $"'{shown}' lies under the file '{probe}'";
            probe = Path.GetDirectoryName(probe);
        }
        if (probe == null) return $"'{shown}' is not a usable path";
        if (!CanAccess(probe, W_OK | X_OK)) return probe == full ? $"the folder '{shown}' is not writable" : $"the folder '{probe}' is not writable";
        return null;
    }

    const int X_OK = 1, W_OK = 2, R_OK = 4;

    [DllImport("libc", EntryPoint = "access", SetLastError = true, BestFitMapping = false)]
    static extern int access([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    static bool CanAccess(string path, int mode)
    {
        if (OperatingSystem.IsWindows()) return true;
        try { return access(path, mode) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
    }
}
