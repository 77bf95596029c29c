using System.Globalization;

namespace FlipBox.Engine.Storage;

/// <summary>
/// One running game per data folder: an exclusive lock on a small file in the folder, held for
/// the life of the process and released by the system when the process ends, even when killed.
/// Within one process taking the same folder again is allowed (tests start the game many times).
/// </summary>
public static class FolderLock
{
    public const string FileName = "flipbox.lock";

    static readonly object Gate = new();
    static readonly Dictionary<string, FileStream> Held = new(StringComparer.Ordinal);

    /// <summary>
    /// Takes the folders' locks, giving up any other this process held. False (nothing taken,
    /// nothing written) when another process holds one of them; that folder is in <paramref name="busy"/>.
    /// </summary>
    public static bool TryHoldOnly(IEnumerable<string> folders, out string? busy)
    {
        busy = null;
        var wanted = new List<string>();
        foreach (var f in folders)
        {
            string full = Path.GetFullPath(f);
            if (!wanted.Contains(full)) wanted.Add(full);
        }
        lock (Gate)
        {
            foreach (var old in Held.Keys.ToList())
                if (!wanted.Contains(old)) { Held[old].Dispose(); Held.Remove(old); }
            foreach (var folder in wanted)
            {
                if (Held.ContainsKey(folder)) continue;
                try
                {
                    // FileShare.None is an exclusive advisory lock (flock) on Unix.
                    var stream = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                    Held[folder] = stream;
                }
                catch (IOException)
                {
                    busy = folder;
                    return false;
                }
                catch (UnauthorizedAccessException)
                {
                    // A folder the game cannot write: the preference store reports that itself.
                }
            }
            return true;
        }
    }
}
