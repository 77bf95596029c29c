using System.Diagnostics;
using System.Globalization;

namespace FlipBox.Tests;

/// <summary>The data folder's files are never lost to a second game, an unreadable file or a missing home.</summary>
public sealed class DataFolderTests : IDisposable
{
    readonly string dir = GameProcess.OpenFolder(Path.GetTempPath(), "flipbox-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static Dictionary<string, byte[]> Files(string folder) =>
        // The lock file is held by the running game (and empty): only its size is compared.
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => f, f => f.EndsWith("flipbox.lock", StringComparison.Ordinal) ? BitConverter.GetBytes(new FileInfo(f).Length) : File.ReadAllBytes(f));

    [Fact]
    public void A_second_game_on_the_same_folder_says_so_exits_1_and_changes_nothing()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { GameProcess.Dll, "--headless", "--autoplay", "--verbose", "--frames", "100000000", "--data-dir", dir }) psi.ArgumentList.Add(a);
        using var first = Process.Start(psi)!;
        try
        {
            // The first is playing and saving once its preference file is there.
            string prefs = Path.Combine(dir, "prefs.txt");
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!File.Exists(prefs) && DateTime.UtcNow < until) Thread.Sleep(50);
            Assert.True(File.Exists(prefs), "the first game never saved");
            first.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            first.StandardError.BaseStream.CopyToAsync(Stream.Null);

            // Stop it mid-run (as a freeze would) so the folder cannot change under the comparison.
            Process.Start("kill", ["-STOP", first.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            var before = Files(dir);
            var r = GameProcess.Run(["--headless", "--frames", "60", "--data-dir", dir]);
            var after = Files(dir);
            Process.Start("kill", ["-CONT", first.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();

            Assert.Equal(1, r.ExitCode);
            var line = Assert.Single(r.ErrLines);
            Assert.StartsWith("flipbox: another FlipBox is already running with the folder " + dir, line);
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
            foreach (var (f, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[f]), f + " was changed by the second game");
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }
        // Once the first is gone (killed, here) the folder is free again.
        Assert.Equal(0, GameProcess.Run(["--headless", "--frames", "30", "--data-dir", dir]).ExitCode);
    }

    [Fact]
    public void An_unreadable_preference_file_is_left_in_place_said_once_and_the_run_saves_nothing()
    {
        if (OperatingSystem.IsWindows() || !GameProcess.CanDropPrivileges)
        {
            Console.WriteLine("skipped: running as root without setpriv, or on Windows: the file cannot be made unreadable");
            return;
        }
        // As root the game runs as "nobody", for whom the root-owned 0600 file is unreadable.
        string prefs = Path.Combine(dir, "prefs.txt");
        File.WriteAllText(prefs, "FlipBoxPrefs 1\ni\tUIShowLevelCount\t57\ni\tstarCount\t300\nend\t2\n");
        File.SetUnixFileMode(prefs, GameProcess.IsRoot ? (UnixFileMode)0x180 : UnixFileMode.None);
        byte[] original = File.ReadAllBytes(prefs);

        var r = GameProcess.Run(["--headless", "--autoplay", "--frames", "1500", "--data-dir", dir], unprivileged: true);

        if (!GameProcess.IsRoot) File.SetUnixFileMode(prefs, (UnixFileMode)0x180);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(original, File.ReadAllBytes(prefs));
        Assert.DoesNotContain(Directory.GetFiles(dir), f => Path.GetFileName(f).StartsWith("prefs.txt.", StringComparison.Ordinal));
        var said = r.ErrLines.Where(l => l.Contains("prefs.txt", StringComparison.Ordinal)).ToList();
        Assert.True(said.Count == 1, "the console said it " + said.Count + " times:\n" + r.Stderr);
        Assert.Contains("plays without saving", said[0]);
        string log = File.ReadAllText(Path.Combine(dir, "Player.log"));
        Assert.Single(log.Split('\n'), l => l.Contains("prefs.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void Home_and_relative_xdg_paths()
    {
        // No HOME and no --data-dir: a clear error instead of files in the working folder.
        string work = GameProcess.OpenFolder(dir, "cwd");
        var r = GameProcess.Run(["--headless", "--frames", "5"], env: new Dictionary<string, string?> { ["HOME"] = null, ["XDG_DATA_HOME"] = null, ["XDG_CONFIG_HOME"] = null });
        Assert.Equal(1, r.ExitCode);
        Assert.StartsWith("flipbox: HOME is not set", Assert.Single(r.ErrLines));
        Assert.Empty(Directory.GetFileSystemEntries(work));

        // Relative XDG paths are ignored: the files go under HOME.
        string home = GameProcess.OpenFolder(dir, "home");
        r = GameProcess.Run(["--headless", "--frames", "5"], env: new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = "rel/data", ["XDG_CONFIG_HOME"] = "rel/config" });
        Assert.Equal(0, r.ExitCode);
        Assert.True(Directory.Exists(Path.Combine(home, ".config", "flipbox")));
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "flipbox", "Player.log")));
        Assert.False(Directory.Exists(Path.Combine(AppContext.BaseDirectory, "rel")));
    }
}
