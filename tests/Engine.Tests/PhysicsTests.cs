/*
 * Checks ray casts and trigger reports against positions worked out by hand. The helper Box puts a
 * box one unit wide into a Sandbox on a named layer, so an unturned box has its faces 0.5 from its
 * centre. The ray tests query straight after placing or hiding boxes, with no step between. The
 * trigger tests attach TriggerLog components, move objects through their transforms and then step
 * the host, because the enter and exit callbacks are expected to arrive during steps.
 */
using System.Numerics;
using FlipBox.Engine.Physics;
using FlipBox.Engine.Scene;

namespace FlipBox.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. The world tests share this one because
/// making a Sandbox changes static state, such as which world Camera.main looks at.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class PhysicsTests
{
    /// <summary>
    /// The collider's size is left at its default, and the expected distances in this class rely on
    /// that being 1 along each axis.
    /// </summary>
    static BoxCollider Box(Sandbox s, string name, Vector3 at, string layer, bool trigger = false)
    {
        var o = s.Make(name);
        o.layer = Layers.NameToLayer(layer);
        o.transform.position = at;
        var c = o.AddComponent<BoxCollider>();
        c.isTrigger = trigger;
        return c;
    }

    [Theory]
    // x of the ray, height of its origin, length, layers to test, expected hit name (null: miss)
    [InlineData(0f, 2.0f, 2f, "Ground", "Tile")]        // 1.5 above the top face at 0.5
    [InlineData(0f, 2.5f, 2f, "Ground", "Tile")]        // exactly reaches the top face
    [InlineData(0f, 3.1f, 2f, "Ground", null)]          // 2.6 above: too short
    [InlineData(3f, 2.0f, 2f, "Ground", null)]          // a box on the other layer
    [InlineData(3f, 2.0f, 2f, "Player", "Block")]
    [InlineData(0f, 2.0f, 2f, "Player", null)]
    [InlineData(0.49f, 2.0f, 2f, "Ground", "Tile")]
    [InlineData(0.51f, 2.0f, 2f, "Ground", null)]       // just beside the tile
    [InlineData(6f, 3f, 5f, "Ground", "Tilted")]        // a box turned 45 degrees about z: its top edge
    [InlineData(6.4f, 3f, 5f, "Ground", "Tilted")]      // its sloping face
    [InlineData(6.8f, 3f, 5f, "Ground", null)]          // beyond its corner
    public void RaycastDownHitsTheRightBox(float x, float height, float length, string layer, string? expected)
    {
        // All three boxes exist in every case, so x and the layer mask alone decide which of them
        // the ray can hit.
        var s = new Sandbox();
        Box(s, "Tile", Vector3.Zero, "Ground");
        Box(s, "Block", new Vector3(3, 0, 0), "Player");
        var tilted = Box(s, "Tilted", new Vector3(6, 0, 0), "Ground");
        // The turn puts the corners sqrt(0.5), about 0.707, from the centre. The box then spans x
        // from 5.293 to 6.707, which is why 6.4 hits and 6.8 misses.
        tilted.transform.localEulerAngles = new Vector3(0, 0, 45);

        bool hit = PhysicsQuery.Raycast(new Vector3(x, height, 0), -Vector3.UnitY, out var info, length, Layers.GetMask(layer));

        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, info.transform.gameObject.name);
        // For x = 6.4 the face is at 0.7071 - 0.4 = 0.3071, so from a height of 3 the distance is
        // 2.6929.
        float top = expected switch
        {
            "Tilted" => MathF.Sqrt(0.5f) - MathF.Abs(x - 6f), // a diamond: the faces slope at 45 degrees
            _ => 0.5f,
        };
        Assert.Equal(height - top, info.distance, 4);
        Assert.Equal(new Vector3(x, top, 0).Y, info.point.Y, 4);
    }

    [Fact]
    public void NearestHitWinsAndHiddenOrDisabledBoxesAreIgnored()
    {
        var s = new Sandbox();
        // Low is made before High, so returning the first box found would fail. From y = 5 the top
        // faces are 7.5 and 4.5 away, both within the length of 20.
        var low = Box(s, "Low", new Vector3(0, -3, 0), "Ground");
        var high = Box(s, "High", new Vector3(0, 0, 0), "Ground");
        var wall = Box(s, "Wall", new Vector3(0, 0, 5), "Default"); // behind the ray's origin side
        int ground = Layers.GetMask("Ground");

        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 20f, ground));
        Assert.Same(high, hit.collider);
        Assert.Equal(4.5f, hit.distance, 5);

        // No step follows, so the query must see the change at once. High also has to be gone for
        // the ray towards negative z further down, which would otherwise run into it.
        high.gameObject.SetActive(false);
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 20f, ground));
        Assert.Same(low, hit.collider);

        low.enabled = false;
        Assert.False(PhysicsQuery.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 20f, ground));
        // A box behind the origin is not hit; one ahead is, with any layer.
        Assert.False(PhysicsQuery.Raycast(new Vector3(0, 0, 3), -Vector3.UnitZ, 20f));
        // The near face of the wall is at z = 4.5, which is 1.5 from the origin at z = 3.
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 0, 3), Vector3.UnitZ, out hit, 20f));
        Assert.Same(wall, hit.collider);
        Assert.Equal(1.5f, hit.distance, 5);
    }

    /// <summary>
    /// Keeps the callbacks in the order they arrive, so a repeated or missing report shows up when
    /// the whole list is compared.
    /// </summary>
    sealed class TriggerLog : Component
    {
        public readonly List<string> events = new();
        protected override void OnTriggerEnter(BoxCollider other) => events.Add("enter " + other.name);
        protected override void OnTriggerExit(BoxCollider other) => events.Add("exit " + other.name);
    }

    [Fact]
    public void ABodyMovingThroughATriggerEntersOnceAndExitsOnce()
    {
        var s = new Sandbox();
        var goal = Box(s, "Goal", new Vector3(3, 0, 0), "Default", trigger: true);
        var goalLog = goal.gameObject.AddComponent<TriggerLog>();
        var body = Box(s, "Body", Vector3.Zero, "Player");
        // One of the two objects needs a Rigidbody for reports to occur; both sides are then told,
        // so both carry a log.
        body.gameObject.AddComponent<Rigidbody>();
        var bodyLog = body.gameObject.AddComponent<TriggerLog>();

        var path = new List<(float x, int events)>();
        // Goal reaches from 2.5 to 3.5 and Body 0.5 to either side of x, so they overlap while x
        // is between 2 and 4. The bound of 6.001 lets x = 6 take part.
        for (float x = 0f; x <= 6.001f; x += 0.25f)
        {
            body.transform.position = new Vector3(x, 0, 0);
            s.Host.Step(3); // at least one fixed step at every position
            path.Add((x, goalLog.events.Count));
        }
        Assert.Equal(new[] { "enter Body", "exit Body" }, goalLog.events);
        Assert.Equal(new[] { "enter Goal", "exit Goal" }, bodyLog.events);
        // Faces touching at x = 2 and x = 4 count as apart.
        Assert.Equal(0, path.Single(p => MathF.Abs(p.x - 2f) < 1e-3f).events);
        Assert.Equal(1, path.Single(p => MathF.Abs(p.x - 2.25f) < 1e-3f).events);
        Assert.Equal(1, path.Single(p => MathF.Abs(p.x - 3.75f) < 1e-3f).events);
        Assert.Equal(2, path.Single(p => MathF.Abs(p.x - 4f) < 1e-3f).events);
    }

    [Fact]
    public void NothingIsReportedBetweenTwoCollidersWithoutABody()
    {
        var s = new Sandbox();
        var trigger = Box(s, "Trigger", Vector3.Zero, "Default", trigger: true);
        var log = trigger.gameObject.AddComponent<TriggerLog>();
        // Plain overlaps Trigger from the start, so silence here comes from the missing Rigidbody
        // and not from distance.
        var plain = Box(s, "Plain", new Vector3(0.5f, 0, 0), "Ground");
        var plainLog = plain.gameObject.AddComponent<TriggerLog>();
        s.Host.Step(10);
        // Moving apart gives a wrongly tracked overlap the chance to show itself as an exit.
        plain.transform.position = new Vector3(5, 0, 0);
        s.Host.Step(10);
        Assert.Empty(log.events);
        Assert.Empty(plainLog.events);

        // Two plain boxes, one of them a body: no trigger, no report either.
        plain.gameObject.AddComponent<Rigidbody>();
        // Solid covers 5 to 6 and Plain 4.5 to 5.5, so they overlap, while Trigger is far away at
        // the origin.
        Box(s, "Solid", new Vector3(5.5f, 0, 0), "Ground").gameObject.AddComponent<TriggerLog>();
        s.Host.Step(10);
        Assert.Empty(plainLog.events);
        Assert.Empty(s.World.Find("Solid")!.GetComponent<TriggerLog>()!.events);
    }
}
