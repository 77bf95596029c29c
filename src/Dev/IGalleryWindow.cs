using FlipBox.Engine.Hosting;
using FlipBox.Engine.Scene;

namespace FlipBox.Dev;

/// <summary>
/// The window the gallery's tour draws in. The tour plays the game; the window draws a frame when
/// asked, changes its size and saves what it shows.
/// </summary>
public interface IGalleryWindow : IDisposable
{
    /// <summary>The platform layer for a run in the data folder <paramref name="dataDir"/>.</summary>
    IPlatformServices Platform(string dataDir);

    /// <summary>Shows <paramref name="world"/>: opens the window the first time, then moves it to the new world.</summary>
    void Show(World world, int width, int height, float frameLength);

    /// <summary>One full frame: input, play and drawing. False when the window was closed.</summary>
    bool DrawFrame();

    /// <summary>Sets the window's size and waits until the window system has taken it; null, or why not.</summary>
    string? Resize(int width, int height);

    /// <summary>Saves the window's picture to <paramref name="path"/>; null, or why not.</summary>
    string? Save(string path);
}
