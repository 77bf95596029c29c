/*
 * Checks that the build's version text splits into version and commit, that the command line
 * accepts the version option, and that a started app writes the build line first in its log.
 */
using FlipBox.Core;
using FlipBox.Desktop;
using FlipBox.Engine.Core;

namespace FlipBox.Tests;

public class BuildInfoTests
{
    [Theory]
    [InlineData("1.2.0+0123456789abcdef0123", "1.2.0", "0123456789ab")]
    [InlineData("0.0.0-dev+abc", "0.0.0-dev", "abc")]
    [InlineData("2.0.0", "2.0.0", "unknown")]
    [InlineData("2.0.0+", "2.0.0", "unknown")]
    [InlineData("+abc", "0.0.0-dev", "abc")]
    public void Version_and_commit_come_apart_at_the_plus(string informational, string version, string commit)
    {
        // The commit is cut to 12 characters. A missing or empty commit becomes "unknown", and an
        // empty version becomes "0.0.0-dev".
        Assert.Equal((version, commit), BuildInfo.Split(informational));
    }

    [Fact]
    public void Version_option_is_read_and_the_running_build_names_a_version_and_commit()
    {
        var (options, help) = FlipBox.Desktop.CommandLine.Parse(["--version"]);
        Assert.True(options.ShowVersion);
        Assert.False(help);
        Assert.Matches(@"^flipbox \S+ \(commit ([0-9a-f]{1,12}|unknown)\)$", BuildInfo.Line);
    }

    [Fact]
    public void A_run_log_starts_with_the_build_line()
    {
        var dir = Directory.CreateTempSubdirectory("flipbox-buildline-").FullName;
        try
        {
            FlipBox.Engine.Hosting.Application.ResetForTests();
            var options = new GameAppOptions { DataDir = dir, BuildLine = BuildInfo.Line, Seed = 1 };
            GameApp.Start(options, new FlipBox.Engine.Hosting.RecordingPlatform { DataPath = dir });
            // The log is closed before it is read, and again in the finally block, so a failed
            // start does not leave it open while the folder is deleted.
            FlipBox.Engine.Core.Log.CloseFile();
            Assert.Equal(BuildInfo.Line, File.ReadLines(Path.Combine(dir, "Player.log")).First());
        }
        finally
        {
            FlipBox.Engine.Core.Log.CloseFile();
            Directory.Delete(dir, true);
        }
    }
}
