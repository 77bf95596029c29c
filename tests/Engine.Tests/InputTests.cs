/*
 * Covers swipes from both ends: how the world hands queued swipes to fixed steps, and how
 * SwipeRecognizer turns pointer positions into a direction. The first test pushes swipes through
 * the host and reads them back with a probe component; the others call the recognizer directly,
 * without a world.
 */
using FlipBox.Engine.Input;
using FlipBox.Engine.Scene;

namespace FlipBox.Tests;

[Collection(WorldCollection.Name)]
public sealed class InputTests
{
    sealed class SwipeReader : Component
    {
        /// <summary>
        /// One entry per fixed step, None included, so an index tells in which step a swipe was
        /// current.
        /// </summary>
        public readonly List<SwipeDirection> perStep = new();
        public SwipeDirection inUpdate = SwipeDirection.None;
        protected override void FixedUpdate() => perStep.Add(gameObject.world!.Swipes.Current);
        /// <summary>
        /// Keeps any swipe still visible in Update; the test expects this to stay None.
        /// </summary>
        protected override void Update() { if (gameObject.world!.Swipes.Current != SwipeDirection.None) inUpdate = gameObject.world.Swipes.Current; }
    }

    [Fact]
    public void APushedSwipeIsCurrentForExactlyOneFixedStepInArrivalOrder()
    {
        var s = new Sandbox();
        var reader = s.Add<SwipeReader>("Block");
        // Lets the reader start and gather some empty steps first; before then marks where the
        // entries of interest begin.
        s.Host.Step(10);
        int before = reader.perStep.Count;

        s.Host.Swipe(SwipeDirection.Right);
        s.Host.RunFor(0.5f);
        var seen = reader.perStep.Skip(before).ToList();
        Assert.Equal(new[] { SwipeDirection.Right }, seen.Where(d => d != SwipeDirection.None));
        Assert.Equal(SwipeDirection.Right, seen[0]);

        before = reader.perStep.Count;
        s.Host.Swipe(SwipeDirection.Up);
        s.Host.Swipe(SwipeDirection.Left);
        s.Host.RunFor(0.5f);
        seen = reader.perStep.Skip(before).ToList();
        // Two swipes pushed between the same frames are spread over two consecutive steps, so
        // neither overwrites the other.
        Assert.Equal(new[] { SwipeDirection.Up, SwipeDirection.Left }, seen.Take(2));
        Assert.All(seen.Skip(2), d => Assert.Equal(SwipeDirection.None, d));
        Assert.Equal(SwipeDirection.None, reader.inUpdate); // only inside the fixed step
        Assert.Equal(0, s.World.Swipes.Pending);
    }

    [Theory]
    // drag from (400, 300) by (dx, dy) in pixels, y down; the direction reported
    [InlineData(60f, 0f, SwipeDirection.Right)]
    [InlineData(-60f, 8f, SwipeDirection.Left)]
    [InlineData(0f, -60f, SwipeDirection.Up)]
    [InlineData(5f, 60f, SwipeDirection.Down)]
    [InlineData(30f, 0f, SwipeDirection.None)]    // short of the threshold
    [InlineData(50f, 50f, SwipeDirection.None)]   // diagonal
    [InlineData(60f, -45f, SwipeDirection.None)]  // no axis clearly ahead
    public void RecognizerTurnsADragIntoOneSwipe(float dx, float dy, SwipeDirection expected)
    {
        var r = new SwipeRecognizer { threshold = 40f };
        r.Down(400, 300);
        var reports = new List<SwipeDirection>();
        // Ten equal moves imitate a real drag. One of 60 pixels first passes the threshold of 40
        // at the seventh move, with 42.
        for (int i = 1; i <= 10; i++)
        {
            var d = r.Move(400 + dx * i / 10f, 300 + dy * i / 10f);
            if (d != SwipeDirection.None) reports.Add(d);
        }
        // The release may report too, so it joins the same list; a drag reported both while moving
        // and on release would give two entries.
        var up = r.Up(400 + dx, 300 + dy);
        if (up != SwipeDirection.None) reports.Add(up);
        Assert.Equal(expected == SwipeDirection.None ? Array.Empty<SwipeDirection>() : new[] { expected }, reports);
        Assert.False(r.IsTracking);

        // Moves after the release report nothing until the next press.
        Assert.Equal(SwipeDirection.None, r.Move(400 + dx * 3, 300 + dy * 3));
    }

    [Fact]
    public void ADragReportsOnceEvenWhenItGoesOn()
    {
        var r = new SwipeRecognizer();
        r.Down(0, 0);
        Assert.Equal(SwipeDirection.Right, r.Move(100, 0));
        Assert.Equal(SwipeDirection.None, r.Move(200, 0));
        // Turning downwards after the report gives nothing, since the press has already been used
        // up.
        Assert.Equal(SwipeDirection.None, r.Move(200, 300));
        Assert.Equal(SwipeDirection.None, r.Up(200, 300));
        r.Down(0, 0);
        // A release far enough away reports by itself, even with no move in between, and the new
        // press has made reporting possible again.
        Assert.Equal(SwipeDirection.Down, r.Up(0, 100));
    }
}
