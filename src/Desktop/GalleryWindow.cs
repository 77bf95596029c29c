using System.Globalization;
using FlipBox.Dev;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Scene;
using Raylib = Raylib_cs.Raylib;

namespace FlipBox.Desktop;

/// <summary>The real window of <c>--gallery</c>: the desktop host, drawn frame by frame for the tour.</summary>
public sealed class GalleryWindow : IGalleryWindow
{
    DesktopHost? host;

    public IPlatformServices Platform(string dataDir) => new DesktopPlatform(dataDir) { DeviceLanguage = "en-US" };

    public void Show(World world, int width, int height, float frameLength)
    {
        if (host == null)
        {
            host = new DesktopHost(world, new DesktopOptions
            {
                Width = width,
                Height = height,
                Title = "FlipBox gallery",
                FixedFrameLength = frameLength,
                Uncapped = true,
                Audio = false,
            });
        }
        else
        {
            host.SetWorld(world);
        }
    }

    public bool DrawFrame()
    {
        if (host == null) return false;
        long before = host.FrameCount;
        host.Run(static () => false);
        return host.FrameCount != before;
    }

    /// <summary>
    /// The library takes the new size at once, the drawing surface only when the resize event has come
    /// back. Empty frames are drawn meanwhile (they let the events in).
    /// </summary>
    public string? Resize(int width, int height)
    {
        if (Raylib.GetScreenWidth() == width && Raylib.GetScreenHeight() == height && Raylib.GetRenderWidth() == width && Raylib.GetRenderHeight() == height) return null;
        Raylib.SetWindowSize(width, height);
        bool answered = false;
        for (int i = 0; i < 240 && !answered; i++)
        {
            EmptyFrame();
            answered = Raylib.IsWindowResized();
        }
        // Two more, so that the surface of the new size is the one drawn into.
        EmptyFrame();
        EmptyFrame();
        if (!answered || Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height)
            return string.Create(CultureInfo.InvariantCulture,
                $"the window could not be sized to {width}x{height} (it is {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}; is the screen large enough?)");
        return null;
    }

    static void EmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
    }

    public string? Save(string path)
    {
        if (host == null) return "the window is not open";
        host.SaveScreenshot(path);
        return host.ScreenshotError;
    }

    public void Dispose()
    {
        host?.Dispose();
        host = null;
    }
}
