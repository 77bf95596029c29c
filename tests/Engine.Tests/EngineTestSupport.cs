using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Scene;

namespace FlipBox.Tests;

/// <summary>
/// Tests that drive a <see cref="World"/> share its static clock and current world, so they run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WorldCollection
{
    public const string Name = "World";
}

/// <summary>A fresh world stepped by a headless host.</summary>
internal sealed class Sandbox
{
    public Sandbox(float frameLength = 1f / 60f, int width = 1280, int height = 720)
    {
        World = new World();
        Recorder.Sink = Log;
        Host = new HeadlessHost(World, frameLength, width, height);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public List<string> Log { get; } = new();

    public SceneObject Make(string name, Transform? parent = null) => new(name, parent);

    public T Add<T>(string name, Transform? parent = null) where T : Component, new() => Make(name, parent).AddComponent<T>();

    /// <summary>Steps frames until the condition holds; returns the frame index at which it held, or -1.</summary>
    public long StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Host.Step();
            if (condition()) return World.FrameIndex;
        }
        return -1;
    }
}

/// <summary>Writes every life and frame callback into a list, with the object's name.</summary>
internal class Recorder : Component
{
    /// <summary>Where every recorder writes: the log of the newest sandbox.</summary>
    public static List<string> Sink = new();

    protected void Write(string what) => Sink.Add(gameObject.name + "." + what);

    protected override void Awake() => Write("Awake");
    protected override void OnEnable() => Write("OnEnable");
    protected override void Start() => Write("Start");
    protected override void OnDisable() => Write("OnDisable");
    protected override void OnDestroy() => Write("OnDestroy");
}
