/*
 * Feeds ResidentMemory.Read written status texts and, on Linux, the running process. The peak
 * comes from the VmHWM line and the current size from VmRSS, in either order; if one is missing,
 * negative or not in kB, the whole result is null.
 */
using FlipBox.Desktop;

namespace FlipBox.Tests;

/// <summary>The bench's resident-memory figures, read from the system's status file of the process.</summary>
public sealed class ResidentMemoryTests
{
    [Theory]
    [InlineData("Name:\tflipbox\nVmPeak:\t 1234567 kB\nVmHWM:\t  203116 kB\nVmRSS:\t  164000 kB\nRssAnon:\t 88284 kB\n", 203116L, 164000L)]
    [InlineData("VmRSS:\t1 kB\nVmHWM:\t2 kB", 2L, 1L)]
    [InlineData("VmHWM:\t  203116 kB\n", null, null)]              // no resident size
    [InlineData("VmHWM:\t  203116 MB\nVmRSS:\t  164000 kB\n", null, null)]   // not in kB
    [InlineData("VmHWM:\t  many kB\nVmRSS:\t  164000 kB\n", null, null)]
    [InlineData("VmHWM:\t  -5 kB\nVmRSS:\t  164000 kB\n", null, null)]
    [InlineData("", null, null)]
    public void Status_lines_give_the_peak_and_the_current_size_or_nothing(string status, long? peakKb, long? nowKb)
    {
        var path = Path.Combine(Path.GetTempPath(), "flipbox-status-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(path, status);
            var m = ResidentMemory.Read(path);
            // Null times 1024 stays null, so the same two checks serve rows with and without a
            // result. 203116 kB becomes 207990784 bytes.
            Assert.Equal(peakKb * 1024, m?.PeakBytes);
            Assert.Equal(nowKb * 1024, m?.NowBytes);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_missing_file_gives_nothing_and_this_process_reads_as_it_should()
    {
        Assert.Null(ResidentMemory.Read(Path.Combine(Path.GetTempPath(), "flipbox-no-such-" + Guid.NewGuid().ToString("N"))));
        if (!OperatingSystem.IsLinux()) return;
        var m = ResidentMemory.Read();
        Assert.NotNull(m);
        // A size left in kB, such as 164000, would fall below the lower bound of 1048576.
        Assert.InRange(m.Value.NowBytes, 1 << 20, m.Value.PeakBytes);
        Assert.Contains("peak ", m.Value.Line(0), StringComparison.Ordinal);
    }
}
