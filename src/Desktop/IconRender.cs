using System.Globalization;
using System.Numerics;
using FlipBox.Advertising;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Scenes;

namespace FlipBox.Desktop;

/// <summary>
/// <c>--render-icon DIR</c>: draws the application icon with the game's own renderer. The game
/// starts in a square window; the block standing on its start tile is framed close up from above
/// and the side, with the interface left out; the picture is cut to a rounded square and saved as
/// DIR/N.png at each of <see cref="Sizes"/>. The release script runs it under a virtual display.
/// </summary>
public static class IconRender
{
    /// <summary>The sizes of the desktop's icon theme folders (hicolor), in pixels.</summary>
    public static readonly int[] Sizes = { 16, 22, 24, 32, 48, 64, 128, 256, 512 };

    const int WindowSide = 640;
    const int SettleFrames = 240;

    public static int Run(string dir, GameAppOptions source)
    {
        var data = Directory.CreateTempSubdirectory("flipbox-icon-").FullName;
        try
        {
            var options = new GameAppOptions { DataDir = data, Seed = 7, TimeServer = "off", EchoLog = source.EchoLog, BuildLine = source.BuildLine };
            var platform = new DesktopPlatform(GameApp.DataDirectory(data)) { DeviceLanguage = "en-US" };
            var world = GameApp.Start(options, platform);
            string shot = Path.Combine(data, "icon-master.png");
            using (var host = new DesktopHost(world, new DesktopOptions
            {
                Width = WindowSide,
                Height = WindowSide,
                Title = "FlipBox icon",
                FixedFrameLength = 1f / 60f,
                Uncapped = true,
                Audio = false,
                DrawInterface = false,
                MaxFrames = SettleFrames,
            }))
            {
                host.Run(() => { Frame(); return true; });
                if (GameScene.Last?.Player == null) throw new InvalidOperationException("the game scene has no block");
                // The picture keeps the board, the block, the camera and the light; the decorations
                // around the board are left out. No frame is played after this, only drawn.
                foreach (var root in world.Roots.ToArray())
                    if (root.name is not ("Board" or "Main Camera" or "Directional Light")) root.SetActive(false);
                host.SaveScreenshot(shot);
                if (host.ScreenshotError != null) throw new IOException(host.ScreenshotError);
            }
            if (!PictureCodec.TryDecode(File.ReadAllBytes(shot), 4096, out var picture, out var problem))
                throw new IOException("the rendered picture could not be read: " + problem);
            var master = IconImage.RoundedSquare(picture, 0.18f);
            Directory.CreateDirectory(dir);
            foreach (int size in Sizes)
            {
                string path = Path.Combine(dir, size.ToString(CultureInfo.InvariantCulture) + ".png");
                File.WriteAllBytes(path, PictureCodec.EncodePng(IconImage.Resize(master, size)));
                Console.WriteLine(path);
            }
            return 0;
        }
        finally
        {
            Log.CloseFile();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>After each tick: the camera on the block (the game's own camera moves are overridden).</summary>
    static void Frame()
    {
        var refs = GameScene.Last;
        if (refs?.Player == null || refs.Camera == null) return;
        var block = refs.Player.transform.position;
        var target = block + new Vector3(0, -0.2f, 0);
        var cam = refs.Camera.transform;
        cam.localEulerAngles = new Vector3(44f, -34f, 0f);
        cam.position = target - cam.forward * 6.4f;
        refs.Camera.fieldOfView = 40f;
        refs.Camera.shakeStrength = 0f;
    }
}

/// <summary>Picture steps of the icon: the rounded-square cut and a box-filtered downscale.</summary>
public static class IconImage
{
    /// <summary>
    /// The largest centred square of <paramref name="src"/>, transparent outside a rounded square
    /// whose corner radius is <paramref name="cornerFraction"/> of the side (edges smoothed over a pixel).
    /// </summary>
    public static DecodedPicture RoundedSquare(DecodedPicture src, float cornerFraction)
    {
        int side = Math.Min(src.Width, src.Height);
        int x0 = (src.Width - side) / 2, y0 = (src.Height - side) / 2;
        var rgba = new byte[side * side * 4];
        float r = Math.Clamp(cornerFraction, 0f, 0.5f) * side;
        float half = side / 2f;
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                int s = ((y + y0) * src.Width + x + x0) * 4, d = (y * side + x) * 4;
                // Distance outside the rounded square, from the pixel's centre.
                float qx = MathF.Abs(x + 0.5f - half) - (half - r), qy = MathF.Abs(y + 0.5f - half) - (half - r);
                float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0))
                    + MathF.Min(MathF.Max(qx, qy), 0) - r;
                float cover = Math.Clamp(0.5f - outside, 0f, 1f);
                rgba[d] = src.Rgba[s];
                rgba[d + 1] = src.Rgba[s + 1];
                rgba[d + 2] = src.Rgba[s + 2];
                rgba[d + 3] = (byte)MathF.Round(src.Rgba[s + 3] * cover);
            }
        return new DecodedPicture(side, side, rgba);
    }

    /// <summary>
    /// <paramref name="src"/> scaled to <paramref name="size"/> x <paramref name="size"/>: each
    /// pixel averages the source area it covers, weighted by alpha so clear pixels lend no colour.
    /// </summary>
    public static DecodedPicture Resize(DecodedPicture src, int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        var rgba = new byte[size * size * 4];
        double sx = (double)src.Width / size, sy = (double)src.Height / size;
        for (int y = 0; y < size; y++)
        {
            double top = y * sy, bottom = (y + 1) * sy;
            for (int x = 0; x < size; x++)
            {
                double left = x * sx, right = (x + 1) * sx;
                double r = 0, g = 0, b = 0, a = 0, area = 0;
                for (int py = (int)top; py < Math.Min(src.Height, (int)Math.Ceiling(bottom)); py++)
                {
                    double wy = Math.Min(bottom, py + 1) - Math.Max(top, py);
                    for (int px = (int)left; px < Math.Min(src.Width, (int)Math.Ceiling(right)); px++)
                    {
                        double w = wy * (Math.Min(right, px + 1) - Math.Max(left, px));
                        int i = (py * src.Width + px) * 4;
                        double al = src.Rgba[i + 3] / 255.0 * w;
                        r += src.Rgba[i] * al; g += src.Rgba[i + 1] * al; b += src.Rgba[i + 2] * al;
                        a += al; area += w;
                    }
                }
                int o = (y * size + x) * 4;
                if (a > 0)
                {
                    rgba[o] = (byte)Math.Round(r / a);
                    rgba[o + 1] = (byte)Math.Round(g / a);
                    rgba[o + 2] = (byte)Math.Round(b / a);
                }
                rgba[o + 3] = (byte)Math.Round(area > 0 ? 255 * a / area : 0);
            }
        }
        return new DecodedPicture(size, size, rgba);
    }
}
