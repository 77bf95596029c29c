/*
 * Checks that Log cuts and escapes long or odd lines, folds repeats, limits file size and recovers
 * from failed writes. Log is static, so the constructor points it at a fresh temporary folder for
 * each test, and Dispose closes the file and restores the size limit. The shared collection keeps
 * these tests from running at the same time as others in it.
 */
using FlipBox.Engine.Core;

namespace FlipBox.Tests;

/// <summary>The log file stays readable and bounded whatever is written to it.</summary>
[Collection("log")]
public sealed class LogBoundsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "flipbox-log-" + Guid.NewGuid().ToString("N"));
    readonly string path;
    /// <summary>
    /// Read before a test can change the limit, so that Dispose can put it back.
    /// </summary>
    readonly long oldLimit = Log.MaxFileBytes;

    public LogBoundsTests()
    {
        Directory.CreateDirectory(dir);
        path = Path.Combine(dir, "Player.log");
        Log.OpenFile(path);
    }

    public void Dispose()
    {
        // Closed before the folder is deleted, because an open file can block deletion on some
        // systems. A folder that still can't be removed does not fail the test.
        Log.CloseFile();
        Log.MaxFileBytes = oldLimit;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string[] FileLines()
    {
        Log.CloseFile(); // writes a pending repeat count
        var lines = File.ReadAllLines(path);
        Log.OpenFile(path);
        return lines;
    }

    [Fact]
    public void Long_lines_are_cut_control_bytes_escaped_and_repeats_counted()
    {
        Log.Info(new string('x', 1_000_000));
        Log.Info("bell\u0007 escape\u001b[31m tab\t cr\r nl\n del\u007f end");
        // The first message is written and the other 28378 are only counted; the different message
        // that follows brings out the count line.
        for (int i = 0; i < 28_379; i++) Log.Info("Haptic: vibrate");
        Log.Info("next");

        var lines = FileLines();
        Assert.Equal(5, lines.Length);
        // The 64 characters leave room for the note on how much was cut.
        Assert.True(lines[0].Length < Log.MaxLineLength + 64, "a long line was written at " + lines[0].Length + " characters");
        Assert.EndsWith("[... " + (1_000_000 - Log.MaxLineLength) + " more characters]", lines[0]);
        // Line breaks become visible escapes, so one message stays one line in the file.
        Assert.Equal("bell\\x07 escape\\x1b[31m tab\\t cr\\r nl\\n del\\x7f end", lines[1]);
        Assert.Equal("Haptic: vibrate", lines[2]);
        Assert.Equal("(the line above repeated 28378 more times)", lines[3]);
        Assert.Equal("next", lines[4]);
    }

    [Fact]
    public void The_file_is_kept_to_its_size_with_one_older_file()
    {
        Log.MaxFileBytes = 64 * 1024;
        // The number makes each line different, so none are folded as repeats. Together they come
        // to over a megabyte, passing the 64 KiB limit many times.
        for (int i = 0; i < 20_000; i++) Log.Info("level " + i + " loaded with a line long enough to fill the file quickly");
        Log.CloseFile();

        long now = new FileInfo(path).Length, older = new FileInfo(path + ".1").Length;
        Assert.InRange(now, 1, Log.MaxFileBytes);
        // At least half full, so the file was set aside because it had grown, not after a few
        // lines.
        Assert.InRange(older, Log.MaxFileBytes / 2, Log.MaxFileBytes);
        Assert.False(File.Exists(path + ".2"));
        Assert.EndsWith("level 19999 loaded with a line long enough to fill the file quickly", File.ReadAllLines(path)[^1]);
        Log.OpenFile(path);
    }

    [Fact]
    public void A_write_that_fails_does_not_close_the_log_for_good()
    {
        // Where the device does not exist the test ends here and passes without checking anything.
        if (!File.Exists("/dev/full")) return; // a device whose every write fails with "no space left"
        var err = new StringWriter();
        var oldErr = Console.Error;
        Console.SetError(err);
        try
        {
            Log.OpenFile("/dev/full");
            Log.Info("lost to a full disk");
            Log.Info("lost too, without a new complaint");
            // Longer than the one-second pause before the log tries its file again, so the next
            // message causes a second attempt.
            Thread.Sleep(1100);
            Log.Info("the file is opened again a second later, and fails again here");
        }
        finally
        {
            // Console.Error is shared by the whole process, so it is restored even if a log call
            // throws.
            Console.SetError(oldErr);
        }
        // Two attempts on the file (one complaint each): a log closed for good would have tried once.
        Assert.Equal(2, err.ToString().Split('\n').Count(l => l.StartsWith("Error: log file write failed", StringComparison.Ordinal)));
        // Messages the file could not take are still kept in memory.
        Assert.Contains(Log.Recent, l => l == "lost too, without a new complaint");
    }
}
