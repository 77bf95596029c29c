using System.Runtime.InteropServices;

namespace FlipBox.Engine.Storage;

/// <summary>
/// The save on Linux through the system calls themselves: open, write, fsync, close and rename with
/// paths encoded once, so a save allocates nothing (a managed file handle is an object per save).
/// </summary>
internal static class UnixFile
{
    const int O_RDONLY = 0x0, O_WRONLY = 0x1, O_CREAT = 0x40, O_TRUNC = 0x200, O_DIRECTORY = 0x10000, O_CLOEXEC = 0x80000;

    [DllImport("libc", SetLastError = true)]
    static extern int open(byte[] path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    static extern nint write(int fd, ref byte buffer, nint count);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int rename(byte[] from, byte[] to);

    const int EINTR = 4;

    /// <summary>
    /// Writes the bytes to the temporary path, flushes them to disk, renames the file over the target
    /// and flushes the folder, so the rename itself survives a power cut.
    /// </summary>
    public static void WriteReplace(byte[] tempPath, byte[] path, byte[]? folder, byte[] bytes, int length)
    {
        int fd;
        do fd = open(tempPath, O_WRONLY | O_CREAT | O_TRUNC | O_CLOEXEC, 0x1A4); // 0644
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (fd < 0) throw Error("open");
        try
        {
            int done = 0;
            while (done < length)
            {
                nint w = write(fd, ref bytes[done], length - done);
                if (w < 0)
                {
                    if (Marshal.GetLastPInvokeError() == EINTR) continue;
                    throw Error("write");
                }
                done += (int)w;
            }
            if (fsync(fd) != 0) throw Error("fsync");
        }
        finally
        {
            // The fsync above has already said whether the data reached the disk.
            _ = close(fd);
        }
        if (rename(tempPath, path) != 0) throw Error("rename");
        if (folder != null) SyncFolder(folder);
    }

    static void SyncFolder(byte[] folder)
    {
        int fd;
        do fd = open(folder, O_RDONLY | O_DIRECTORY | O_CLOEXEC, 0);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (fd < 0) return; // the file is written; only the extra flush of the folder is missed
        try
        {
            // Some file systems refuse fsync on a folder (EINVAL): the rename is then as safe as they make it.
            _ = fsync(fd);
        }
        finally
        {
            _ = close(fd);
        }
    }

    static IOException Error(string call)
    {
        int errno = Marshal.GetLastPInvokeError();
        return new IOException(call + " failed: " + Marshal.GetPInvokeErrorMessage(errno), errno);
    }
}
