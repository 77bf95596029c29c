/*
 * Checks how CommandLine.Parse turns an argument array into options. Accepted input is judged by
 * the parsed option values, refused input by the text of the ParseException, which has to name the
 * option at fault. Each test parses arrays of its own and shares no state with the others.
 */
using FlipBox.Desktop;

namespace FlipBox.Tests;

public class WindowOptionTests
{
    /// <summary>
    /// Together with the refused 639x480, 640x479 and 16385x1000, these rows pin the limits: width
    /// 640 to 16384, height from 480.
    /// </summary>
    [Theory]
    [InlineData("1920x1080", 1920, 1080)]
    [InlineData("640X480", 640, 480)]
    [InlineData("16384x16384", 16384, 16384)]
    public void A_size_is_read_with_either_x(string value, int w, int h)
    {
        // Another option with its own value stands in front, so reading 10 must not swallow or
        // shift --window.
        var (o, _) = CommandLine.Parse(["--bench", "10", "--window", value]);
        Assert.Equal(w, o.WindowWidth);
        Assert.Equal(h, o.WindowHeight);
        Assert.Equal(10, o.BenchFrames);
    }

    /// <summary>
    /// Signs, a leading space, a decimal comma and full-width digits are refused, though a lenient
    /// number parser may take some of them. 99999999999 does not fit an int, and it too must end in
    /// a ParseException, as Assert.Throws accepts no other type.
    /// </summary>
    [Theory]
    [InlineData("1920")]
    [InlineData("1920x")]
    [InlineData("x1080")]
    [InlineData("1920x1080x2")]
    [InlineData("-1920x1080")]
    [InlineData("+1920x1080")]
    [InlineData(" 1920x1080")]
    [InlineData("639x480")]
    [InlineData("640x479")]
    [InlineData("16385x1000")]
    [InlineData("99999999999x1080")]
    [InlineData("1920,5x1080")]
    [InlineData("１９２０x1080")]
    public void A_bad_size_is_refused_naming_the_option(string value)
    {
        var e = Assert.Throws<CommandLine.ParseException>(() => CommandLine.Parse(["--window", value]));
        Assert.StartsWith("--window: ", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void The_option_needs_a_value()
    {
        var e = Assert.Throws<CommandLine.ParseException>(() => CommandLine.Parse(["--window"]));
        Assert.Contains("--window", e.Message);
        // With no arguments the width stays null, which tells "not given" apart from a size.
        var (o, _) = CommandLine.Parse([]);
        Assert.Null(o.WindowWidth);
    }
}

/// <summary>Options of the measuring runs: the bench modes, the event log and the sound selection.</summary>
public class BenchOptionTests
{
    /// <summary>
    /// Each row pairs arguments with a piece of the expected message. The last row relies on
    /// /no/such/folder being absent on the machine.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bench", "10", "--bench-flat", "10" }, "cannot be used together")]
    [InlineData(new[] { "--bench-baseline", "10", "--bench-flat", "10" }, "cannot be used together")]
    [InlineData(new[] { "--bench-stages" }, "--bench-stages needs")]
    [InlineData(new[] { "--bench-flat", "0" }, "--bench-flat")]
    [InlineData(new[] { "--play-sounds", "loud" }, "--play-sounds: 'loud'")]
    [InlineData(new[] { "--play-sounds", "1" }, "--play-sounds: '1'")]
    [InlineData(new[] { "--play-sounds", "effects,music" }, "--play-sounds: 'effects,music'")]
    [InlineData(new[] { "--event-log", "/no/such/folder/events.log" }, "--event-log: no folder")]
    public void Bench_modes_are_one_at_a_time(string[] args, string message)
    {
        var e = Assert.Throws<CommandLine.ParseException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_flat_draw_takes_stages_and_a_window()
    {
        var (o, _) = CommandLine.Parse(["--bench-flat", "500", "--bench-stages", "--window", "1920x1080"]);
        Assert.Equal(500, o.BenchFlatFrames);
        Assert.True(o.BenchStages);
        Assert.Equal(1920, o.WindowWidth);
        (o, _) = CommandLine.Parse(["--play-sounds", "Music", "--event-log", Path.Combine(Path.GetTempPath(), "events.log")]);
        // The log path is accepted here because its folder, the temp folder, exists.
        Assert.Equal("Music", o.PlaySounds);
    }
}
