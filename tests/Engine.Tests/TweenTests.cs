/*
 * Drives tweens frame by frame and checks where they land, when they end and which callbacks run.
 * A test makes objects in a Sandbox, starts tweens through the transform extensions or
 * World.Tweens, and advances time with Host.Step or RunFor; nothing moves between steps except
 * through a completing kill or a direct assignment. The default step is 1/60 s, so expected frame
 * numbers are durations times 60. Landing values are mostly compared exactly, while values on the
 * way get a tolerance.
 */
using System.Numerics;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Tweens;

namespace FlipBox.Tests;

[Collection(WorldCollection.Name)]
public sealed class TweenTests
{
    [Fact]
    public void RelativeLocalMoveEndsExactlyAtStartPlusOffsetWithEaseOutQuad()
    {
        var s = new Sandbox();
        var box = s.Make("Box");
        var start = new Vector3(0.1f, 0.7f, -0.3f);
        box.transform.localPosition = start;
        s.Host.Step();
        var tween = box.transform.TweenLocalMoveBy(new Vector3(2, 0, 0), 0.3f);
        var path = new List<float>();
        for (int f = 0; f < 30; f++)
        {
            s.Host.Step();
            path.Add(box.transform.localPosition.X - start.X);
        }
        Assert.Equal(new Vector3(start.X + 2, start.Y, start.Z), box.transform.localPosition);
        Assert.True(tween.IsComplete);
        // 0.15 s is frame 9 of 18: ease-out-quad is three quarters of the way there.
        Assert.Equal(1.5f, path[8], 3);
        // The third frame is 3/18 = 1/6 of the duration, and ease-out-quad is t * (2 - t), so the
        // box has moved about 0.611 of its 2 units.
        Assert.Equal(2f * (1f / 6f) * (2f - 1f / 6f), path[2], 3);
        Assert.True(path[16] < 2f);
        // Index 17 is frame 18, the end of the 0.3 s. The expected value repeats the float sum and
        // subtraction because rounding may keep it from being exactly 2.
        Assert.All(path.Skip(17), d => Assert.Equal(start.X + 2 - start.X, d));
    }

    public enum Kind { LocalMove, Move, MoveY, Scale, Color }

    /// <summary>
    /// A bare colour holder with no scene object behind it, which is why its tween is started on
    /// World.Tweens and not on a transform.
    /// </summary>
    sealed class Tint : IColorTarget
    {
        public Color color { get; set; }
    }

    [Theory]
    [InlineData(Kind.LocalMove)]
    [InlineData(Kind.Move)]
    [InlineData(Kind.MoveY)]
    [InlineData(Kind.Scale)]
    [InlineData(Kind.Color)]
    public void AbsoluteTweensLandExactlyOnTheirTarget(Kind kind)
    {
        var s = new Sandbox();
        var box = s.Make("Box");
        // Start and target chosen so that start + (target - start) * 1 is not the target in floats.
        const float from = -9.676914f, to = 8.250442f;
        box.transform.localPosition = new Vector3(from, from, from);
        box.transform.localScale = new Vector3(from, from, from);
        var tint = new Tint { color = new Color(from, from, from, from) };
        switch (kind)
        {
            case Kind.LocalMove: box.transform.TweenLocalMove(new Vector3(to, to, to), 0.2f); break;
            case Kind.Move: box.transform.TweenMove(new Vector3(to, to, to), 0.2f); break;
            case Kind.MoveY: box.transform.TweenMoveY(to, 0.2f); break;
            case Kind.Scale: box.transform.TweenScale(to, 0.2f); break;
            case Kind.Color: s.World.Tweens.Color(tint, new Color(to, to, to, to), 0.2f); break;
        }
        // The tweens last 12 frames; the 8 extra steps show that the end value also stays put.
        s.Host.Step(20);
        // MoveY must leave x and z at their start values. Move sets a world position, but the box
        // has no parent, so its local position reads the same.
        switch (kind)
        {
            case Kind.MoveY: Assert.Equal(new Vector3(from, to, from), box.transform.localPosition); break;
            case Kind.Scale: Assert.Equal(new Vector3(to, to, to), box.transform.localScale); break;
            case Kind.Color: Assert.Equal(new Color(to, to, to, to), tint.color); break;
            default: Assert.Equal(new Vector3(to, to, to), box.transform.localPosition); break;
        }
    }

    [Fact]
    public void DelayHoldsTheTweenAndItsStartValuesAreTakenWhenItStarts()
    {
        var s = new Sandbox();
        var box = s.Make("Box");
        s.Host.Step();
        bool done = false;
        box.transform.TweenLocalMoveBy(new Vector3(0, 1, 0), 0.3f).SetDelay(0.2f).SetEase(Ease.Linear).OnComplete(() => done = true);
        s.Host.Step(6); // 0.1 s
        Assert.Equal(Vector3.Zero, box.transform.localPosition);
        box.transform.localPosition = new Vector3(5, 0, 0); // moved before the tween begins
        s.Host.Step(12); // 0.3 s: 0.1 s into the move
        Assert.Equal(1f / 3f, box.transform.localPosition.Y, 3);
        // X stays at 5 because the start is read when the delay ends. A start captured at creation
        // would have pulled the box back to 0.
        Assert.Equal(5f, box.transform.localPosition.X);
        // This makes 29 frames, one short of the 30 that delay and duration take together.
        s.Host.Step(11);
        Assert.False(done);
        s.Host.Step();
        Assert.True(done); // 0.5 s after it was made
        Assert.Equal(new Vector3(5, 1, 0), box.transform.localPosition);
    }

    [Fact]
    public void CompletionsInOneFrameRunOnceInCreationOrder()
    {
        var s = new Sandbox();
        s.Host.Step();
        var log = new List<string>();
        var a = s.Make("A");
        var b = s.Make("B");
        var c = s.Make("C");
        // B ends a little earlier than A, but in the same frame; C ends two frames later.
        a.transform.TweenLocalMoveBy(Vector3.UnitX, 0.3f).OnComplete(() => log.Add("A " + Time.frameCount));
        b.transform.TweenScale(2f, 0.29f).OnComplete(() => log.Add("B " + Time.frameCount));
        c.transform.TweenLocalMoveBy(Vector3.UnitY, 0.33f).OnComplete(() => log.Add("C " + Time.frameCount));
        s.Host.Step(60);
        // One frame passes before the tweens are made, so each ends at 1 plus its length in
        // frames, rounded up: 0.3 s is 18, 0.29 s is 17.4 and so 18, 0.33 s is 19.8 and so 20. A
        // is logged before B although B's time runs out first.
        Assert.Equal(new[] { "A 19", "B 19", "C 21" }, log);
        Assert.Equal(0, s.World.Tweens.Count);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(1f / 0.035f)]
    public void ChainedTweensKeepExactTiming(float fps)
    {
        float frame = 1f / fps;
        var s = new Sandbox(frame);
        var box = s.Make("Box");
        s.Host.Step(3);
        double began = Time.timeAsDouble;
        var completions = new List<double>();
        // Notes the time of a completion and starts the next tween from inside the callback, until
        // none are left. Called first with 2, it yields three completions.
        void Next(int left)
        {
            completions.Add(Time.timeAsDouble - began);
            if (left > 0) box.transform.TweenLocalMoveBy(Vector3.UnitX, 0.3f).OnComplete(() => Next(left - 1));
        }
        box.transform.TweenLocalMoveBy(Vector3.UnitX, 0.3f).OnComplete(() => Next(2));
        s.Host.RunFor(2f);
        Assert.Equal(3, completions.Count);
        for (int i = 0; i < 3; i++)
        {
            double due = 0.3 * (i + 1);
            // Each completion must fall on the first frame at or after its due time, so time left
            // over in a frame has to count towards the next tween. With frames of 0.035 s, 0.9 s
            // is reached on frame 26, at 0.91 s. Restarting from zero each time would take 9
            // frames per tween and end at 0.945 s, outside the range. The 1e-5 absorbs rounding.
            Assert.InRange(completions[i], due - 1e-5, due + frame - 1e-5);
        }
        Assert.Equal(3f, box.transform.localPosition.X, 5);
    }

    [Fact]
    public void RelativeRotationOfMinus360OnZTurnsAllTheWayRound()
    {
        var s = new Sandbox();
        var box = s.Make("Box");
        box.transform.localEulerAngles = new Vector3(0, 30, 0);
        var startPose = box.transform.localRotation;
        s.Host.Step();
        // Start and end are the same pose, so blending between the two rotations would not move
        // the box at all; the angle itself has to run through -360. That is 10 degrees a frame for
        // 36 frames.
        box.transform.TweenLocalRotate(new Vector3(0, 0, -360), 0.6f).SetRelative().SetEase(Ease.Linear);
        float lowestUp = 1f;
        for (int f = 0; f < 40; f++)
        {
            s.Host.Step();
            lowestUp = MathF.Min(lowestUp, box.transform.up.Y);
        }
        // Half way round, the local up axis points straight down.
        Assert.True(lowestUp < -0.99f, $"lowest up {lowestUp}");
        // The absolute value is needed because a full turn can bring the quaternion back negated,
        // which is still the same pose.
        Assert.True(MathF.Abs(Quaternion.Dot(startPose, box.transform.localRotation)) > 0.99999f);
    }

    [Fact]
    public void TweensDieWithTheirDestroyedTargetWithoutCallingBack()
    {
        var s = new Sandbox();
        var box = s.Make("Box");
        var parent = s.Make("Parent");
        var child = s.Make("Child", parent.transform);
        s.Host.Step();
        int calls = 0;
        var t1 = box.transform.TweenLocalMoveBy(Vector3.UnitX, 0.5f).OnComplete(() => calls++);
        var t2 = child.transform.TweenScale(3f, 0.5f).OnComplete(() => calls++);
        s.Host.Step(10);
        // The position is noted part way through, to prove that the tween stops there and does not
        // jump to its end. The box is destroyed directly, the child only through its parent, and
        // the 60 steps outlast both tweens.
        var at = box.transform.localPosition;
        SceneObject.Destroy(box);
        SceneObject.Destroy(parent);
        s.Host.Step(60);
        Assert.Equal(0, calls);
        Assert.Equal(at, box.transform.localPosition);
        Assert.False(t1.IsActive);
        Assert.False(t2.IsActive);
        Assert.Equal(0, s.World.Tweens.Count);
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEndAndCallsBackOnce()
    {
        var s = new Sandbox();
        var box = s.Make("Box");
        var other = s.Make("Other");
        s.Host.Step();
        int done = 0, otherDone = 0;
        var t = box.transform.TweenLocalMoveBy(new Vector3(0, 0, 4), 1f).OnComplete(() => done++);
        var u = other.transform.TweenLocalMoveBy(new Vector3(0, 0, 4), 1f).SetDelay(0.5f).OnComplete(() => otherDone++);
        s.Host.Step(5);
        t.Kill(complete: true);
        Assert.Equal(new Vector3(0, 0, 4), box.transform.localPosition);
        Assert.Equal(1, done);
        Assert.True(t.IsComplete);
        u.Kill(); // not begun yet: stays where it is, no callback
        s.Host.Step(120);
        Assert.Equal(1, done);
        Assert.Equal(0, otherDone);
        Assert.Equal(Vector3.Zero, other.transform.localPosition);
        Assert.Equal(new Vector3(0, 0, 4), box.transform.localPosition);

        // Killing with completion before the delay ran out still lands on the end.
        var v = other.transform.TweenLocalMoveBy(Vector3.One, 1f).SetDelay(1f).OnComplete(() => otherDone++);
        // Only v is counted, since u was killed earlier. No step has run since v was made, so its
        // start is still the current position, zero, and the end is that plus one on each axis.
        Assert.Equal(1, other.transform.KillTweens(complete: true));
        Assert.Equal(Vector3.One, other.transform.localPosition);
        Assert.Equal(1, otherDone);
        Assert.False(v.IsActive);
    }
}
