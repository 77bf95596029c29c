/*
 * Tests option checking at two levels: by calling CommandLine.Parse directly, and by running the
 * built game through GameProcess and reading its exit code, stderr and stdout. The constructor
 * fills a temporary folder with the files that the tested values point at, and Dispose deletes it.
 * xUnit makes a new instance for each test, so tests do not share that folder. BadLines takes the
 * paths as arguments because they exist only in an instance.
 */
using FlipBox.Core;
using FlipBox.Desktop;

namespace FlipBox.Tests;

/// <summary>Every option's value is checked when the command line is read: one line naming the option, exit 2.</summary>
public sealed class CommandLineTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "flipbox-cli-" + Guid.NewGuid().ToString("N"));
    readonly string file, textProgram, script;

    public CommandLineTests()
    {
        Directory.CreateDirectory(dir);
        // Mode 0777 lets a child running as another user create its data folder here; otherwise
        // the --screenshot rows of the last test could be refused over --data-dir instead.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, (UnixFileMode)0x1FF);
        file = Path.Combine(dir, "plain.txt");
        File.WriteAllText(file, "not a program\n");
        textProgram = Path.Combine(dir, "notes.sh");
        File.WriteAllText(textProgram, "just words, no interpreter line\n");
        // Sets the length without writing content, one byte past the limit, which is the smallest
        // size that must be refused.
        using (var huge = File.Create(Path.Combine(dir, "huge-levels.txt"))) huge.SetLength(LevelFiles.MaxBytes + 1);
        script = Path.Combine(dir, "fake-ffmpeg");
        // Begins with an interpreter line, which notes.sh lacks; that content separates the
        // accepted --ffmpeg value from the refused one.
        File.WriteAllText(script, "#!/bin/sh\nexit 0\n");
        if (!OperatingSystem.IsWindows())
        {
            // Executable, so notes.sh is refused for its content, whereas plain.txt, not given
            // this mode, is refused as "not executable".
            File.SetUnixFileMode(textProgram, (UnixFileMode)0x1ED); // 0755
            File.SetUnixFileMode(script, (UnixFileMode)0x1ED);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Each row holds the arguments, the option the message must start with and a fragment it must
    /// contain. Where two options appear, the second column says which is blamed: "--moves R
    /// --moves-wait -1" must name --moves-wait. The --level rows include the values just outside
    /// the range at both ends, 0 and 2147483648, which is int.MaxValue + 1.
    /// </summary>
    public static TheoryData<string[], string, string> BadLines(string dir, string file, string textProgram) => new()
    {
        { ["--adsdk", "Bogus=1"], "--adsdk", "unknown key" },
        { ["--adsdk", "FailShow=maybe"], "--adsdk", "not true or false" },
        { ["--adsdk", "VideoSeconds=-3"], "--adsdk", "out of range" },
        { ["--adsdk", "FailStartCode=twelve"], "--adsdk", "not a whole number" },
        { ["--adsdk", "FailShow"], "--adsdk", "not key=value" },
        { ["--screenshot", dir], "--screenshot", "is a folder" },
        { ["--screenshot", Path.Combine(file, "shot.png")], "--screenshot", "lies under the file" },
        { ["--screenshot", "/dev/null"], "--screenshot", "not a regular file" },
        { ["--screenshot", ""], "--screenshot", "empty" },
        { ["--data-dir", ""], "--data-dir", "empty" },
        { ["--data-dir", file], "--data-dir", "is a file" },
        { ["--data-dir", Path.Combine(file, "sub")], "--data-dir", "lies under the file" },
        { ["--gallery", file], "--gallery", "is a file" },
        { ["--ffmpeg", file], "--ffmpeg", "not executable" },
        { ["--ffmpeg", textProgram], "--ffmpeg", "neither a binary nor a script" },
        { ["--ffmpeg", dir], "--ffmpeg", "is a folder" },
        { ["--ffmpeg", Path.Combine(dir, "missing")], "--ffmpeg", "no such file" },
        { ["--level", "0"], "--level", "from 1 to 2147483647" },
        { ["--level", "-5"], "--level", "from 1 to 2147483647" },
        { ["--level", "2147483648"], "--level", "from 1 to 2147483647" },
        { ["--level", "3rd"], "--level", "from 1 to 2147483647" },
        { ["--level-file", "/dev/zero"], "--level-file", "not a regular file" },
        { ["--level-file", dir], "--level-file", "is a folder" },
        { ["--level-file", Path.Combine(dir, "huge-levels.txt")], "--level-file", "over the limit of " + LevelFiles.MaxBytes },
        { ["--frames"], "--frames", "needs a value" },
        { ["--moves", "R", "--moves-wait", "-1"], "--moves-wait", "from 0 to 2147483647" },
        { ["--moves-wait", "30"], "--moves-wait", "needs --moves" },
        { ["--headless", "--screenshot", Path.Combine(dir, "shot.png")], "--screenshot", "cannot be used with --headless" },
        { ["--headless", "--redraw-check"], "--redraw-check", "cannot be used with --headless" },
    };

    [Fact]
    public void Bad_values_are_refused_with_one_line_naming_the_option()
    {
        foreach (var row in BadLines(dir, file, textProgram))
        {
            var args = (string[])row[0];
            string option = (string)row[1], fragment = (string)row[2];
            var e = Assert.Throws<CommandLine.ParseException>(() => CommandLine.Parse(args));
            Assert.StartsWith(option, e.Message);
            Assert.Contains(fragment, e.Message);
            Assert.DoesNotContain('\n', e.Message);
        }
    }

    [Fact]
    public void Good_values_pass_and_keep_what_was_given()
    {
        // Neither "new" nor "deeper" exists, so this also shows that a screenshot path with
        // missing parents is accepted.
        string shot = Path.Combine(dir, "new", "deeper", "shot.png");
        string data = Path.Combine(dir, "fresh-data");
        var (o, _) = CommandLine.Parse(["--adsdk", "FailShow=true", "--adsdk", "VideoSeconds = 2.5", "--screenshot", shot,
            "--data-dir", data, "--ffmpeg", script, "--level", "2147483647", "--level-file", file]);
        // Repeated --adsdk values are collected in order and kept verbatim, including the spaces
        // around the equals sign.
        Assert.Equal(["FailShow=true", "VideoSeconds = 2.5"], o.AdSdkLines);
        Assert.Equal(shot, o.ScreenshotPath);
        Assert.Equal(data, o.DataDir);
        Assert.Equal(script, o.FfmpegPath);
        Assert.Equal(int.MaxValue, o.StartLevel);
        Assert.False(Directory.Exists(data), "reading the command line must not make folders");
    }

    [Fact]
    public void The_built_game_exits_2_with_one_line_and_touches_nothing()
    {
        string data = Path.Combine(dir, "untouched");
        foreach (var args in new[]
                 {
                     new[] { "--headless", "--data-dir", data, "--adsdk", "Bogus=1" },
                     new[] { "--headless", "--data-dir", data, "--ffmpeg", textProgram },
                     new[] { "--headless", "--data-dir", "" },
                     new[] { "--screenshot", dir, "--data-dir", data },
                 })
        {
            var r = GameProcess.Run(args);
            Assert.Equal(2, r.ExitCode);
            var line = Assert.Single(r.ErrLines);
            Assert.Matches("^flipbox: --[a-z-]+: ", line);
            Assert.Equal("", r.Stdout);
        }
        // Checked once after the loop, since the rows naming this folder share it.
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void Folders_and_files_that_cannot_be_written_are_refused()
    {
        // Root ignores permission bits, so without a way to drop privileges the refusals cannot
        // occur; the test then returns early and counts as passed.
        if (OperatingSystem.IsWindows() || !GameProcess.CanDropPrivileges)
        {
            Console.WriteLine("skipped: running as root without setpriv, or on Windows: nothing can be made unwritable");
            return;
        }
        // As root the child runs as "nobody": the folder below belongs to root and is 0755.
        string locked = Path.Combine(dir, "locked");
        Directory.CreateDirectory(locked);
        // No write bit for anyone, owner included, so the refusal also holds when the tests run as
        // an ordinary user who owns the folder.
        File.SetUnixFileMode(locked, (UnixFileMode)0x16D); // 0555
        string lockedFile = Path.Combine(dir, "readonly.png");
        File.WriteAllText(lockedFile, "");
        File.SetUnixFileMode(lockedFile, (UnixFileMode)0x124); // 0444
        // The rows cover a locked folder, a folder to be made inside it, a new file inside it and
        // an existing read-only file. That last file lies in a writable folder, so its own mode
        // causes the refusal.
        foreach (var (args, option) in new[]
                 {
                     (new[] { "--headless", "--data-dir", locked }, "--data-dir"),
                     (new[] { "--headless", "--data-dir", Path.Combine(locked, "below") }, "--data-dir"),
                     (new[] { "--screenshot", Path.Combine(locked, "shot.png"), "--data-dir", Path.Combine(dir, "d") }, "--screenshot"),
                     (new[] { "--screenshot", lockedFile, "--data-dir", Path.Combine(dir, "d") }, "--screenshot"),
                 })
        {
            var r = GameProcess.Run(args, unprivileged: true);
            Assert.Equal(2, r.ExitCode);
            var line = Assert.Single(r.ErrLines);
            Assert.StartsWith("flipbox: " + option + ": ", line);
            // Accepts two wordings by turning "cannot be written" into "not writable" before
            // comparing.
            Assert.Contains("not writable", line.Replace("cannot be written", "not writable"));
        }
        // Restores the owner's write permission, which Dispose needs to delete anything inside the
        // folder.
        File.SetUnixFileMode(locked, (UnixFileMode)0x1ED);
    }
}
