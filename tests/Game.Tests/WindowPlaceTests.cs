using FlipBox.Desktop;

namespace FlipBox.Tests;

/// <summary>The remembered window place: read back as written, anything damaged or absurd ignored.</summary>
public sealed class WindowPlaceTests
{
    [Theory]
    [InlineData("70 90 900 700 0\n", true)]
    [InlineData("-1920 0 1280 800 1", true)]      // a second screen left of the first
    [InlineData("70 90 900 700", false)]          // a field missing
    [InlineData("70 90 900 700 2", false)]
    [InlineData("70 90 100 700 0", false)]        // smaller than the window may be
    [InlineData("70 90 900 99999 0", false)]
    [InlineData("9999999 90 900 700 0", false)]
    [InlineData("seventy 90 900 700 0", false)]
    [InlineData("", false)]
    public void AFileIsReadBackOnlyWhenWhole(string text, bool read)
    {
        var path = Path.Combine(Path.GetTempPath(), "flipbox-place-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(path, text);
            var place = WindowPlace.Read(path);
            Assert.Equal(read, place != null);
            if (place == null) return;
            place.Write(path);
            Assert.Equal(place, WindowPlace.Read(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(70, 90, true)]
    [InlineData(1300, 90, true)]      // on the second screen
    [InlineData(-2000, 90, false)]    // where a screen was
    [InlineData(70, 1400, false)]
    public void APlaceCountsOnlyOnAScreenThatIsThere(int x, int y, bool shown)
    {
        var screens = new[] { (0, 0, 1280, 1024), (1280, 0, 1920, 1080) };
        Assert.Equal(shown, WindowPlace.OnAScreen(x, y, screens));
    }

    [Fact]
    public void FullScreenIsAnOption()
    {
        Assert.True(CommandLine.Parse(new[] { "--fullscreen" }).options.FullScreen);
        Assert.False(CommandLine.Parse(Array.Empty<string>()).options.FullScreen);
        Assert.Contains("--fullscreen", CommandLine.Usage);
    }
}
