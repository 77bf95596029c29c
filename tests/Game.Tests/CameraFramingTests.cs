using System.Numerics;
using FlipBox.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Scene;
using FlipBox.Scenes;

namespace FlipBox.Tests;

/// <summary>The camera frames the board, and a block standing on any tile, between the interface along the top and the bottom edge.</summary>
public sealed class CameraFramingTests
{
    [Theory]
    [InlineData(1280, 800, 5, true)]
    [InlineData(1280, 800, 13, true)]
    [InlineData(800, 600, 13, true)]
    [InlineData(1920, 1080, 5, true)]
    [InlineData(720, 1280, 13, true)]
    [InlineData(640, 480, 5, false)] // the home screen
    [InlineData(1280, 800, 13, false)]
    [InlineData(720, 1280, 5, false)]
    public void TheWholeBoardAndAStandingBlock_FitBetweenTheBands(int w, int h, int level, bool play)
    {
        using var g = TestGame.Start(startLevel: level, prefs: s => { s.SetInt("showPrivacy", 1); s.SetInt("privacyConsent", 0); });
        g.Host.Width = w;
        g.Host.Height = h;
        Screen.width = w;
        Screen.height = h;
        g.SkipIntro();
        if (play) g.PressPlay();
        g.RunFor(1.5f);

        var framing = GameScene.Last!.Camera.GetComponent<CameraFraming>()!;
        var cam = GameScene.Last.Camera;
        Assert.True(CameraFraming.BoardBounds(g.Game, out var min, out var max));
        float top = framing.FreeBand.X, bottom = framing.FreeBand.Y;
        Assert.True(bottom - top > h * 0.2f, $"no room left for the board: {top}..{bottom}");
        foreach (var r in framing.topBand)
            if (r.gameObject.activeInHierarchy) Assert.True(r.y + r.height <= top, r.gameObject.name + " reaches into the board's band");
        foreach (var r in framing.bottomBand)
            if (r.gameObject.activeInHierarchy) Assert.True(r.y >= bottom, r.gameObject.name + " reaches into the board's band");

        // Project the box's corners the way a left-handed perspective camera does.
        var t = cam.transform;
        var f = Vector3.Transform(Vector3.UnitZ, t.rotation);
        var u = Vector3.Transform(Vector3.UnitY, t.rotation);
        var view = Matrix4x4.CreateLookAtLeftHanded(t.position, t.position + f, u);
        var proj = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(cam.fieldOfView * MathF.PI / 180f, (float)w / h, 0.1f, 200f);
        float lowest = float.MaxValue, highest = float.MinValue, leftmost = float.MaxValue, rightmost = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var clip = Vector4.Transform(new Vector4(p, 1), view * proj);
            float sx = (clip.X / clip.W + 1) / 2 * w, sy = (1 - clip.Y / clip.W) / 2 * h;
            Assert.InRange(sx, -0.5f, w + 0.5f);
            Assert.InRange(sy, top - 0.5f, bottom + 0.5f);
            lowest = MathF.Min(lowest, sy); highest = MathF.Max(highest, sy);
            leftmost = MathF.Min(leftmost, sx); rightmost = MathF.Max(rightmost, sx);
        }
        // As large as fits: the board reaches the band's edges or the window's sides.
        bool fillsHeight = lowest - top < 2f && bottom - highest < 2f;
        bool fillsWidth = leftmost < CameraFraming.Gap * 2 + 2 && w - rightmost < CameraFraming.Gap * 2 + 2;
        Assert.True(fillsHeight || fillsWidth, $"the board leaves room: y {lowest}..{highest} in {top}..{bottom}, x {leftmost}..{rightmost} in {w}");
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void The_glide_to_a_new_framing_ends_with_a_jump_the_player_cannot_see(int w, int h)
    {
        using var g = TestGame.Start(startLevel: 5, prefs: s => { s.SetInt("showPrivacy", 1); s.SetInt("privacyConsent", 0); });
        g.Host.Width = w;
        g.Host.Height = h;
        Screen.width = w;
        Screen.height = h;
        g.SkipIntro();
        g.PressPlay();
        var cam = GameScene.Last!.Camera;
        var t = cam.transform;
        Assert.True(CameraFraming.BoardBounds(g.Game, out var min, out var max));

        // Where the board's corners land on screen for a camera at p.
        Vector2[] Corners(Vector3 p)
        {
            var f = Vector3.Transform(Vector3.UnitZ, t.rotation);
            var u = Vector3.Transform(Vector3.UnitY, t.rotation);
            var vp = Matrix4x4.CreateLookAtLeftHanded(p, p + f, u)
                * Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(cam.fieldOfView * MathF.PI / 180f, (float)w / h, 0.1f, 200f);
            var screen = new Vector2[8];
            for (int i = 0; i < 8; i++)
            {
                var c = Vector4.Transform(new Vector4((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z, 1), vp);
                screen[i] = new Vector2((c.X / c.W + 1) / 2 * w, (1 - c.Y / c.W) / 2 * h);
            }
            return screen;
        }

        // Settled first (still for a while), then put well away, as a new framing does, and left
        // to glide back until it stays put.
        int still = 0;
        var last = t.position;
        for (int n = 0; n < 900 && still < 30; n++)
        {
            g.Step();
            still = t.position == last ? still + 1 : 0;
            last = t.position;
        }
        Assert.Equal(30, still);
        var framed = t.position;
        t.position = framed + new Vector3(0.8f, 1.5f, -1.2f);
        Vector3 before = t.position;
        int frames = 0, moves = 0;
        float least = float.MaxValue;
        while (t.position != framed && frames < 600)
        {
            before = t.position;
            g.Step();
            frames++;
            if (t.position == before || t.position == framed) continue;
            moves++;
            var (from, to) = (Corners(before), Corners(t.position));
            float step = 0;
            for (int i = 0; i < 8; i++) step = MathF.Max(step, Vector2.Distance(from[i], to[i]));
            least = MathF.Min(least, step);
        }
        // In the glide's tail the camera moves in steps of about a quarter of a pixel or more (the
        // quarter is reckoned across the view; this glide runs partly along it), and the frames
        // between keep their picture. Stepped every frame, the tail moves it by 0.07 px.
        Assert.True(least >= 0.15f, $"a step of the glide moved the board by {least:0.000} px");
        Assert.True(moves < frames - 5, $"the camera moved in {moves} of {frames} frames");
        Assert.Equal(framed, t.position);
        Assert.True(frames > 10, $"the camera jumped after {frames} frames");
        var a = Corners(before);
        var b = Corners(framed);
        float most = 0;
        for (int i = 0; i < 8; i++)
        {
            Assert.True(Vector2.Distance(a[i], b[i]) < 0.5f, $"corner {i} jumped {Vector2.Distance(a[i], b[i]):0.00} px");
            most = MathF.Max(most, Vector2.Distance(a[i], b[i]));
        }
        // Nor did it crawl the last fractions of a pixel frame by frame (each such frame is drawn whole).
        Assert.True(most > 0.2f, $"the last step moved the board by {most:0.000} px at most");
    }
}
