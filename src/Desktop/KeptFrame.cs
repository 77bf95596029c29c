using System.Numerics;
using System.Runtime.InteropServices;
using FlipBox.Engine.Rendering;
using EngineColor = FlipBox.Engine.Core.Color;
using EngineTexture = FlipBox.Engine.Rendering.Texture;

namespace FlipBox.Desktop;

/// <summary>Everything that shapes a drawn surface's pixels, apart from the frame's view and light.</summary>
public readonly struct SurfaceLook : IEquatable<SurfaceLook>
{
    public readonly Matrix4x4 Model;
    public readonly MeshKind Mesh;
    public readonly EngineColor Color;
    public readonly float Emission;
    public readonly bool Unlit;
    readonly EngineTexture? main, top;
    readonly int mainVersion, topVersion;

    public SurfaceLook(in Matrix4x4 model, MeshKind mesh, Material material)
    {
        Model = model;
        Mesh = mesh;
        Color = material.color;
        Emission = material.emission;
        Unlit = material.unlit;
        main = material.mainTexture;
        top = material.topTexture;
        mainVersion = main?.Version ?? 0;
        topVersion = top?.Version ?? 0;
    }

    public bool Equals(SurfaceLook o) =>
        Model == o.Model && Mesh == o.Mesh && Color == o.Color && Emission.Equals(o.Emission) && Unlit == o.Unlit
        && ReferenceEquals(main, o.main) && ReferenceEquals(top, o.top) && mainVersion == o.mainVersion && topVersion == o.topVersion;

    public override bool Equals(object? obj) => obj is SurfaceLook o && Equals(o);
    public static bool operator ==(SurfaceLook a, SurfaceLook b) => a.Equals(b);
    public static bool operator !=(SurfaceLook a, SurfaceLook b) => !a.Equals(b);
    public override int GetHashCode() => HashCode.Combine(Model, Mesh, Color, Emission, Unlit, mainVersion, topVersion);
}

/// <summary>What the frame's view and light are: when any of it changes, every pixel may.</summary>
public readonly record struct FrameLook(
    Matrix4x4 ViewProjection, Vector3 Eye, Vector3 TowardsLight, Vector3 TowardsFill, Vector3 LightColor, float Ambient,
    Vector3 Sky, Vector3 Ground, Vector3 BackTop, Vector3 BackBottom, ColorGrading Grading, bool Shadows, Matrix4x4 LightViewProjection);

/// <summary>
/// Remembers what the kept picture of the 3D layer shows, to tell a frame which parts of the window
/// it must draw again: where a surface appeared, went, moved or changed its look (where it was and
/// where it is), where something that changes every frame (a trail) is or was, and everything when
/// the view, the light or the window changed. The caller adds what else changed (the surfaces a
/// moved shadow falls on). Nothing is allocated per frame once the surfaces have been seen.
/// </summary>
public sealed class KeptFrame
{
    struct Seen
    {
        public SurfaceLook Look;
        public OutlineKind Kind;
        public ScreenBox Box;
        public long Frame;
    }

    /// <summary>More outlines of things that change every frame than this redraw the whole window.</summary>
    public const int MostMoving = 16;

    readonly Dictionary<object, Seen> seen = new(256, ReferenceEqualityComparer.Instance);
    List<(OutlineKind Kind, ScreenBox Box)> moving = new(MostMoving), movedBefore = new(MostMoving);
    FrameLook last;
    bool valid, tooManyMoving, lookSeen;
    long frame;

    public RedrawRegion Region { get; } = new();

    /// <summary>Whether the last frame had this view and light, so that the kept picture can be drawn again in parts (or begun again whole).</summary>
    public bool Holds(in FrameLook look) => lookSeen && look.Equals(last);

    /// <summary>A frame drawn without the kept picture: it is stale from now on.</summary>
    public void Skip(in FrameLook look)
    {
        last = look;
        lookSeen = true;
        valid = false;
        moving.Clear();
        tooManyMoving = false;
    }

    /// <summary>
    /// Starts a frame: the region is empty, or the whole window when the picture was lost
    /// (<paramref name="pictureLost"/>: new targets), never drawn, or seen with another view or light.
    /// </summary>
    public void Begin(int width, int height, in FrameLook look, bool pictureLost)
    {
        frame++;
        Region.Reset(width, height);
        if (!valid || pictureLost || tooManyMoving || !look.Equals(last)) Region.All();
        last = look;
        lookSeen = true;
        tooManyMoving = false;
        (moving, movedBefore) = (movedBefore, moving);
        moving.Clear();
        for (int i = 0; i < movedBefore.Count; i++) Region.Add(movedBefore[i].Kind, movedBefore[i].Box);
    }

    /// <summary>A surface drawn this frame, under a key that stays the same while it lives.</summary>
    public void Surface(object key, in SurfaceLook look, OutlineKind kind, in ScreenBox box)
    {
        ref var s = ref CollectionsMarshal.GetValueRefOrAddDefault(seen, key, out bool existed);
        if (!existed) Region.Add(kind, box);
        else if (!s.Look.Equals(look) || s.Kind != kind || s.Box != box)
        {
            Region.Add(s.Kind, s.Box);
            Region.Add(kind, box);
        }
        s.Look = look;
        s.Kind = kind;
        s.Box = box;
        s.Frame = frame;
    }

    /// <summary>Something drawn this frame that may differ in every frame: drawn again here now and in the next frame.</summary>
    public void Moving(OutlineKind kind, in ScreenBox box)
    {
        Region.Add(kind, box);
        if (moving.Count == MostMoving) { Region.All(); tooManyMoving = true; return; }
        moving.Add((kind, box));
    }

    /// <summary>Ends the frame's changes, before it draws: where surfaces that are not drawn this time were is drawn again.</summary>
    public void End()
    {
        foreach (var kv in seen)
        {
            if (kv.Value.Frame == frame) continue;
            Region.Add(kv.Value.Kind, kv.Value.Box);
            seen.Remove(kv.Key);
        }
        valid = true;
    }
}
