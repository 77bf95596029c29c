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
}
