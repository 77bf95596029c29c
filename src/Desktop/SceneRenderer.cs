using System.Numerics;
using System.Runtime.InteropServices;
using FlipBox.Engine.Core;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Scene;
using Raylib_cs;
using EngineCamera = FlipBox.Engine.Rendering.Camera;

namespace FlipBox.Desktop;

/// <summary>
/// Draws the scene's 3D content: the camera's background gradient, every visible mesh renderer lit
/// by the scene's light with soft shadows, transparent surfaces back to front, and trails.
/// Per frame it only walks the scene and reuses its lists: nothing is allocated in steady play.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    struct DrawItem
    {
        public MeshRenderer Renderer;
        public Matrix4x4 Model;
        public Vector3 Centre;
        public float Depth;
        public bool Mirrored;
        public bool Solid;
        public int Order;
        public float Extent;
        public SurfaceLook Look;
        public OutlineKind Kind;
        public ScreenBox Box;
    }

    // Sorted through spans with these cached delegates: a list sorted with a comparer object makes a
    // new delegate each time.
    /// <summary>Farthest first; equal depths keep the scene's order, so overlapping glass blends the same way in every frame.</summary>
    static readonly Comparison<DrawItem> backToFront = (a, b) =>
    {
        int c = b.Depth.CompareTo(a.Depth);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    /// <summary>Nearest first; equal depths keep the scene's order, so the picture does not change from frame to frame.</summary>
    static readonly Comparison<DrawItem> frontToBack = (a, b) =>
    {
        int c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    sealed class TrailState
    {
        public const int Capacity = 96;
        public readonly Vector3[] Points = new Vector3[Capacity];
        public readonly double[] Times = new double[Capacity];
        public int Start, Count;
        public int ClearStamp;
        public long SeenFrame;
    }

    readonly TextureCache textures;
    readonly UnitMeshes meshes;
    readonly SceneShader shader;
    readonly ShadowMap? shadowMap;
    PostAntialias? post;
    readonly List<DrawItem> opaque = new(256), cutout = new(64), transparent = new(64), casters = new(256);
    readonly List<TrailRenderer> trails = new(8);
    readonly Dictionary<TrailRenderer, TrailState> trailStates = new();
    readonly List<TrailRenderer> trailScratch = new(8);
    readonly Stack<TrailState> spareTrails = new();
    Light? light;
    long frame;

    // Per-frame view
    Vector3 camPos, camForward;
    Vector3 boundsMin, boundsMax;

    internal SceneRenderer(TextureCache textures, bool shadows = true)
    {
        this.textures = textures;
        meshes = new UnitMeshes();
        shadowMap = shadows ? ShadowMap.TryCreate() : null;
        shader = new SceneShader(shadowMap?.Compare ?? false);
    }

    internal TextureCache Textures => textures;
    /// <summary>When set, each drawing stage is finished and timed.</summary>
    public StageTimes? Stages { get; set; }
    /// <summary>Mesh renderers drawn in the last frame.</summary>
    public int DrawnRenderers { get; private set; }
    public bool ShadowsEnabled => shadowMap != null;

    /// <summary>Colour grading of the 3D picture and its background.</summary>
    public ColorGrading Grading { get; set; } = ColorGrading.Neutral;

    /// <summary>Smooth 3D edges with a filter pass (for windows without multisampling).</summary>
    public bool PostAntialias
    {
        get => post != null;
        set
        {
            if (value == (post != null)) return;
            if (value) post = new PostAntialias();
            else { post!.Dispose(); post = null; }
        }
    }

    /// <summary>Draws the background and the 3D scene into the current frame.</summary>
    public void Draw(World world, int width, int height)
    {
        frame++;
        var cam = EngineCamera.main;
        if (cam != null && cam.gameObject.isDestroyed) cam = null;

        var grading = Grading;
        var top = grading.Apply(cam?.backgroundColor ?? new Engine.Core.Color(0.55f, 0.8f, 0.85f));
        var bottom = grading.Apply(cam?.backgroundColorBottom ?? cam?.backgroundColor ?? new Engine.Core.Color(0.55f, 0.8f, 0.85f));
        // With a kept picture, a camera shake moves the picture rather than the view, so the shake
        // does not make every pixel change.
        var camera = MakeCamera(cam, post != null, out float near, out float far, out var shake);
        camPos = camera.Position;
        camForward = Vector3.Normalize(camera.Target - camera.Position);

        Collect(world);
        UpdateTrails();

        // Light: the scene's directional light, a soft fill from the viewer's side, sky and ground ambient.
        var lightDirEngine = light?.direction ?? Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        if (lightDirEngine.LengthSquared() < 1e-8f) lightDirEngine = -Vector3.UnitY;
        var towardsLight = -Vector3.Normalize(GlSpace.Point(lightDirEngine));
        var lightColor = light != null ? GlSpace.Rgb(light.color) * light.intensity : Vector3.One;
        float ambient = light?.ambient ?? 0.45f;
        var sky = Vector3.Lerp(Vector3.One, GlSpace.Rgb(top), 0.35f);
        var ground = Vector3.Lerp(sky * 0.62f, GlSpace.Rgb(bottom) * 0.7f, 0.3f);
        var towardsFill = FillDirection();
        KeepCastersThatShadowSomething(towardsLight);

        Matrix4x4 lightVP = Matrix4x4.Identity;
        bool shadowsNow = shadowMap != null && casters.Count > 0;
        var plan = ShadowPlan.Whole;
        if (shadowsNow) lightVP = DrawShadowMap(towardsLight, out plan);
        else shadowUpdate.Invalidate();
        Stages?.Mark(DrawStage.ShadowMap);

        CollectionsMarshal.AsSpan(opaque).Sort(frontToBack);
        if (transparent.Count > 0) CollectionsMarshal.AsSpan(transparent).Sort(backToFront);
        shader.SetGrading(grading);
        shader.SetFrame(towardsLight, towardsFill, lightColor, ambient, sky, ground, camPos, shadowsNow, 1f / ShadowMap.Size, lightVP);
        Rlgl.SetClipPlanes(near, far);
        shown.Reset(width, height);
        if (post == null)
        {
            shown.All();
            Raylib.ClearBackground(GlSpace.ToRl(bottom));
            Raylib.DrawRectangleGradientV(0, 0, width, height, GlSpace.ToRl(top), GlSpace.ToRl(bottom));
            Raylib.BeginMode3D(camera);
            DrawSurfaces(null);
            Raylib.EndMode3D();
            Stages?.Mark(DrawStage.Scene);
            Stages?.Mark(DrawStage.EdgeSmoothing);
        }
        else
        {
            // Going from one way of keeping the picture to the other leaves the kept target stale.
            bool lost = post.Prepare(width, height) | (WindowKeeps != keptInWindow);
            keptInWindow = WindowKeeps;
            post.BeginScene();
            Raylib.BeginMode3D(camera);
            var viewProjection = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
            var look = new FrameLook(viewProjection, camPos, towardsLight, towardsFill, lightColor, ambient, sky, ground,
                GlSpace.Rgb(top), GlSpace.Rgb(bottom), grading, shadowsNow, lightVP);
            bool still = kept.Holds(look);
            // A frame that moves the view or the light is drawn whole, straight through the filter
            // into the window. Where the window keeps its frame and the view holds no shake, the
            // scene's target and the window then hold this very frame, so the next still frame
            // draws again only what changed; otherwise it starts the kept picture again.
            bool keepsAfter = !still && keptInWindow && shake == Vector3.Zero;
            if (!still)
            {
                if (!keepsAfter) kept.Skip(look);
                if (shake != Vector3.Zero)
                {
                    Raylib.EndMode3D();
                    camera.Position += shake;
                    camera.Target += shake;
                    Raylib.BeginMode3D(camera);
                    viewProjection = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
                }
            }
            Outline(viewProjection, width, height);
            MarkCells(post.Cells);
            if (!still)
            {
                if (keepsAfter)
                {
                    ChangedRegion(width, height, look, true, ShadowPlan.Nothing);
                    shownX = shownY = 0;
                }
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
                DrawSurfaces(null);
                Raylib.EndMode3D();
                Stages?.Mark(DrawStage.Scene);
                post.End(GlSpace.ToRl(top), GlSpace.ToRl(bottom));
                shown.All();
                Redrawn.CountMoving();
            }
            else
            {
                // The picture is kept from frame to frame: only where something changed is it drawn
                // again, into the scene's target and through the edge filter, before it is copied out.
                var region = ChangedRegion(width, height, look, lost, shadowsNow ? plan : ShadowPlan.Nothing);
                var rects = region.Rects;
                for (int i = 0; i < rects.Count; i++)
                {
                    post.Clip(rects[i]);
                    Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
                    DrawSurfaces(rects[i]);
                }
                post.Clip(null);
                Raylib.EndMode3D();
                Stages?.Mark(DrawStage.Scene);
                var (dx, dy) = ShakeOnScreen(viewProjection, shake, camera.Target, width, height);
                shownTop = GlSpace.ToRl(top);
                shownBottom = GlSpace.ToRl(bottom);
                if (keptInWindow)
                {
                    // The window still holds the last frame: the picture goes straight into it, where
                    // it changed and where the interface was drawn over it; all of it while shaking.
                    FlipBox.Desktop.PostAntialias.EndScene();
                    if (WindowFresh || lost || dx != 0 || dy != 0 || dx != shownX || dy != shownY) shown.All();
                    else
                    {
                        shown.Add(region);
                        if (InterfaceChanged != null) shown.Add(InterfaceChanged);
                    }
                    post.FilterInto(shownTop, shownBottom, shown, dx, dy);
                }
                else
                {
                    post.Keep(shownTop, shownBottom, region, dx, dy);
                    shown.All();
                }
                shownX = dx;
                shownY = dy;
                Redrawn.Count(region, keptInWindow);
                if (RedrawCheck && (!keptInWindow || (dx == 0 && dy == 0)))
                {
                    DrawWhole(camera, width, height);
                    // A kept target is compared now; a kept window once the interface is over it.
                    if (keptInWindow) checkPending = true;
                    else
                    {
                        reference!.Filter(shownTop, shownBottom, whole);
                        CompareKept(width, height);
                    }
                }
            }
            Stages?.Mark(DrawStage.EdgeSmoothing);
        }
        DrawnRenderers = opaque.Count + cutout.Count + transparent.Count;
    }

    readonly KeptFrame kept = new();

    /// <summary>
    /// Set by the host before each frame: the window's back buffer still holds the frame shown last,
    /// so a still frame lays the 3D picture into it only where it changed (and under the interface),
    /// and the kept target is not used.
    /// </summary>
    public bool WindowKeeps { get; set; }

    /// <summary>Set with <see cref="WindowKeeps"/>: this frame the window's pixels are not to be trusted (a probe's marks, a new size).</summary>
    public bool WindowFresh { get; set; }

    /// <summary>The cells whose interface differs from the last frame's (the host's; read as this frame draws).</summary>
    public RedrawRegion? InterfaceChanged { get; set; }

    /// <summary>Where this frame laid the 3D picture into the window (all of it unless the window keeps its frame): the interface is drawn again there.</summary>
    public RedrawRegion Shown => shown;

    readonly RedrawRegion shown = new();
    Raylib_cs.Color shownTop, shownBottom;
    int shownX, shownY;
    bool keptInWindow, checkPending;

    /// <summary>
    /// How far, in whole window pixels (y down), the camera's shake moves the middle of the board
    /// (the casters' bounds; the camera's target without casters) on screen.
    /// </summary>
    (int X, int Y) ShakeOnScreen(in Matrix4x4 viewProjection, Vector3 shake, Vector3 target, int width, int height)
    {
        if (shake == Vector3.Zero) return (0, 0);
        var centre = casters.Count > 0 ? (boundsMin + boundsMax) * 0.5f : target;
        // Moving the eye by the shake shows the board as if the board moved the other way.
        if (!ToScreen(viewProjection, centre, out var a) || !ToScreen(viewProjection, centre - shake, out var b)) return (0, 0);
        int limit = Math.Max(width, height) / 16;
        return (Math.Clamp((int)MathF.Round((b.X - a.X) * 0.5f * width), -limit, limit),
            Math.Clamp((int)MathF.Round((a.Y - b.Y) * 0.5f * height), -limit, limit));
    }

    static bool ToScreen(in Matrix4x4 m, Vector3 p, out Vector2 ndc)
    {
        float w = m.M41 * p.X + m.M42 * p.Y + m.M43 * p.Z + m.M44;
        ndc = default;
        if (!(w > 1e-5f)) return false;
        ndc = new Vector2((m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14) / w, (m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24) / w);
        return true;
    }

    /// <summary>How much of the window the frames drew again.</summary>
    public RedrawFigures Redrawn { get; } = new();

    /// <summary>
    /// The parts of the window this frame draws again: what appeared, went, moved or changed, the
    /// trails, the surfaces a changed part of the shadow map falls on; all of it when the view, the
    /// light, the window or the whole shadow map changed.
    /// </summary>
    RedrawRegion ChangedRegion(int width, int height, in FrameLook look, bool lost, ShadowPlan plan)
    {
        kept.Begin(width, height, look, lost);
        for (int i = 0; i < opaque.Count; i++) Seen(opaque[i]);
        for (int i = 0; i < cutout.Count; i++) Seen(cutout[i]);
        for (int i = 0; i < transparent.Count; i++) Seen(transparent[i]);
        for (int i = 0; i < trailOutlines.Count; i++) kept.Moving(trailOutlines[i].Kind, trailOutlines[i].Box);
        if (plan == ShadowPlan.Whole) kept.Region.All();
        else if (plan == ShadowPlan.Parts)
        {
            var parts = shadowUpdate.Parts;
            for (int p = 0; p < parts.Count; p++)
            {
                ShadowFallsOn(opaque, parts[p], look.ViewProjection, width, height);
                ShadowFallsOn(cutout, parts[p], look.ViewProjection, width, height);
                ShadowFallsOn(transparent, parts[p], look.ViewProjection, width, height);
            }
        }
        kept.End();
        return kept.Region;
    }

    void Seen(in DrawItem it) => kept.Surface(it.Renderer, it.Look, it.Kind, it.Box);

    /// <summary>Marks where the lit surfaces read a part of the shadow map drawn again this frame.</summary>
    void ShadowFallsOn(List<DrawItem> items, PixelRect part, in Matrix4x4 viewProjection, int width, int height)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Kind == OutlineKind.Nothing || it.Look.Unlit) continue;
            if (!shadowUpdate.Reaches(it.Centre, it.Extent, part, SceneShader.ShadowReach)) continue;
            var kind = shadowUpdate.Reads(it.Model, part, SceneShader.ShadowReach, viewProjection, width, height, out var box);
            // What the surface can draw bounds where it reads the map.
            if (kind == OutlineKind.Whole) kept.Region.Add(it.Kind, it.Box);
            else if (kind == OutlineKind.Part) kept.Region.Add(Intersect(box, it.Box, it.Kind));
        }
    }

    static ScreenBox Intersect(in ScreenBox a, in ScreenBox b, OutlineKind bKind) => bKind == OutlineKind.Whole ? a
        : new ScreenBox(MathF.Max(a.X0, b.X0), MathF.Max(a.Y0, b.Y0), MathF.Min(a.X1, b.X1), MathF.Min(a.Y1, b.Y1));

    /// <summary>Draws every surface and trail, or only those that can reach into a rectangle of the window (which the caller clipped to).</summary>
    void DrawSurfaces(PixelRect? only)
    {
        // Solid surfaces nearest first, so the depth test turns away most hidden pixels before they
        // are shaded; surfaces with see-through texels after them, in the scene's order, since each
        // writes depth where it shows and what is behind it must already be there.
        pass.Begin(shader.Lit, MaterialMapIndex.Occlusion, shadowMap?.Depth.Id ?? TextureCache.White.Id);
        for (int i = 0; i < opaque.Count; i++) if (Reaches(opaque[i], only)) DrawItemLit(opaque[i]);
        for (int i = 0; i < cutout.Count; i++) if (Reaches(cutout[i], only)) DrawItemLit(cutout[i]);
        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++) if (Reaches(transparent[i], only)) DrawItemLit(transparent[i]);
            Rlgl.EnableDepthMask();
        }
        pass.End();
        if (blendOff) { Rlgl.EnableColorBlend(); blendOff = false; }
        DrawTrails();
    }

    static bool Reaches(in DrawItem it, PixelRect? only) => only is not { } r || RedrawRegion.Touches(it.Kind, it.Box, r);

    readonly List<(OutlineKind Kind, ScreenBox Box)> trailOutlines = new(8);

    /// <summary>Where on screen each of this frame's surfaces and trails can draw.</summary>
    void Outline(in Matrix4x4 viewProjection, int width, int height)
    {
        OutlineAll(opaque, viewProjection, width, height);
        OutlineAll(cutout, viewProjection, width, height);
        OutlineAll(transparent, viewProjection, width, height);
        trailOutlines.Clear();
        // Each trail in a few pieces, as many as the kept picture takes in moving outlines.
        int pieces = Math.Clamp(KeptFrame.MostMoving / Math.Max(1, trails.Count), 1, TrailPieces);
        Span<WorldBox> boxes = stackalloc WorldBox[TrailPieces];
        for (int i = 0; i < trails.Count; i++)
        {
            var tr = trails[i];
            var s = trailStates[tr];
            float half = 0.5f * MathF.Max(MathF.Abs(tr.startWidth), MathF.Abs(tr.endWidth));
            int n = TrailBoxes(s.Points, s.Start, s.Count, half, pieces, boxes);
            for (int b = 0; b < n; b++)
            {
                var kind = ScreenCells.Outline(viewProjection * ScreenCells.BoxModel(boxes[b].Min, boxes[b].Max), width, height, out var box);
                trailOutlines.Add((kind, box));
            }
        }
    }

    /// <summary>
    /// A trail's outline comes in up to this many pieces, each the box around a run of its points:
    /// a long trail across the window (a block flying off) then draws again a staircase along it
    /// rather than the whole box around it.
    /// </summary>
    public const int TrailPieces = 6;

    /// <summary>A box in the world, from its least to its greatest corner.</summary>
    public readonly record struct WorldBox(Vector3 Min, Vector3 Max);

    /// <summary>
    /// The boxes around runs of a trail's points (<paramref name="count"/> of them in a ring from
    /// <paramref name="start"/>), widened by <paramref name="half"/> the ribbon's width, at most
    /// <paramref name="pieces"/>. A run shares its last point with the next run's first, so each
    /// segment of the ribbon lies wholly in one box. Returns how many boxes it wrote (none for a
    /// trail of fewer than two points, which draws nothing).
    /// </summary>
    public static int TrailBoxes(ReadOnlySpan<Vector3> ring, int start, int count, float half, int pieces, Span<WorldBox> boxes)
    {
        if (count < 2 || boxes.IsEmpty) return 0;
        int segments = count - 1;
        pieces = Math.Clamp(pieces, 1, Math.Min(boxes.Length, segments));
        int step = (segments + pieces - 1) / pieces;
        var widen = new Vector3(half);
        int n = 0;
        for (int k0 = 0; k0 < segments; k0 += step)
        {
            int k1 = Math.Min(segments, k0 + step);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int k = k0; k <= k1; k++)
            {
                var p = ring[(start + k) % ring.Length];
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            boxes[n++] = new WorldBox(min - widen, max + widen);
        }
        return n;
    }

    static void OutlineAll(List<DrawItem> items, in Matrix4x4 viewProjection, int width, int height)
    {
        var span = CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < span.Length; i++)
            span[i].Kind = ScreenCells.Outline(viewProjection * span[i].Model, width, height, out span[i].Box);
    }

    /// <summary>Marks where on screen this frame's boxes and trails can draw, so the edge filter runs only there.</summary>
    void MarkCells(ScreenCells cells)
    {
        MarkAll(cells, opaque);
        MarkAll(cells, cutout);
        MarkAll(cells, transparent);
        for (int i = 0; i < trailOutlines.Count; i++) cells.Mark(trailOutlines[i].Kind, trailOutlines[i].Box);
    }

    static void MarkAll(ScreenCells cells, List<DrawItem> items)
    {
        for (int i = 0; i < items.Count; i++) cells.Mark(items[i].Kind, items[i].Box);
    }

    /// <summary>With it set, every frame is also drawn whole into targets of its own and compared with the kept picture.</summary>
    public bool RedrawCheck { get; set; }

    /// <summary>What the comparisons of <see cref="RedrawCheck"/> found.</summary>
    public RedrawCheckFigures Checked { get; } = new();

    PostAntialias? reference;

    /// <summary>Draws the frame's scene whole into the reference's scene target.</summary>
    void DrawWhole(Camera3D camera, int width, int height)
    {
        reference ??= new PostAntialias();
        reference.Prepare(width, height);
        reference.BeginScene();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.BeginMode3D(camera);
        MarkCells(reference.Cells);
        DrawSurfaces(null);
        Raylib.EndMode3D();
        FlipBox.Desktop.PostAntialias.EndScene();
        whole.Reset(width, height);
        whole.All();
    }

    /// <summary>
    /// With <see cref="RedrawCheck"/>, after the interface was drawn over a kept window: reads the
    /// window, draws the whole frame into it again (the scene drawn whole, filtered, and the whole
    /// interface over it), reads it once more and compares. The window is left with the whole
    /// draw, the same picture when nothing differs.
    /// </summary>
    public void CheckWindow(Action drawInterface)
    {
        if (!checkPending || reference == null) return;
        checkPending = false;
        int width = whole.Width, height = whole.Height;
        Rlgl.DrawRenderBatchActive();
        var a = Rlgl.ReadScreenPixels(width, height);
        reference.FilterInto(shownTop, shownBottom, whole);
        drawInterface();
        Rlgl.DrawRenderBatchActive();
        var b = Rlgl.ReadScreenPixels(width, height);
        Count(a, b, width, height);
    }

    /// <summary>Compares the kept target with the reference's, both filtered.</summary>
    void CompareKept(int width, int height)
    {
        var a = (byte*)Rlgl.ReadTexturePixels(post!.KeptPicture.Id, width, height, PixelFormat.UncompressedR8G8B8A8);
        var b = (byte*)Rlgl.ReadTexturePixels(reference!.KeptPicture.Id, width, height, PixelFormat.UncompressedR8G8B8A8);
        Count(a, b, width, height);
    }

    /// <summary>Counts the pixels where two pictures of the same size differ, and frees both.</summary>
    void Count(byte* a, byte* b, int width, int height)
    {
        int differing = 0, most = 0;
        for (long i = 0, n = (long)width * height; i < n; i++)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(a[i * 4 + c] - b[i * 4 + c]));
            if (d > 0) { differing++; most = Math.Max(most, d); }
        }
        Raylib.MemFree(a);
        Raylib.MemFree(b);
        Checked.Count(frame, differing, most);
    }

    readonly RedrawRegion whole = new();

    /// <summary>Level direction towards the viewer, so the sides facing the camera are never murky.</summary>
    Vector3 FillDirection()
    {
        var d = new Vector3(-camForward.X, 0, -camForward.Z);
        return d.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(d);
    }

    /// <summary>The frame's camera; its shake (GL side) is left out of the view when <paramref name="shakeApart"/>, for the caller to apply.</summary>
    static Camera3D MakeCamera(EngineCamera? cam, bool shakeApart, out float near, out float far, out Vector3 shake)
    {
        Vector3 pos, fwd, up;
        shake = Vector3.Zero;
        if (cam != null)
        {
            var t = cam.transform;
            var rot = t.rotation;
            pos = t.position;
            if (shakeApart) shake = GlSpace.Point(cam.shakeOffset);
            else pos += cam.shakeOffset;
            fwd = Vector3.Transform(Vector3.UnitZ, rot);
            up = Vector3.Transform(Vector3.UnitY, rot);
            near = MathF.Max(0.01f, cam.nearClip);
            far = MathF.Max(near + 0.1f, cam.farClip);
        }
        else
        {
            pos = new Vector3(0, 12, -9);
            fwd = Vector3.Normalize(-pos);
            up = Vector3.Normalize(Vector3.Cross(fwd, Vector3.Cross(Vector3.UnitY, fwd)));
            near = 0.1f; far = 200f;
        }
        var glPos = GlSpace.Point(pos);
        return new Camera3D
        {
            Position = glPos,
            Target = glPos + GlSpace.Point(fwd),
            Up = GlSpace.Point(up),
            FovY = cam == null ? 45f : cam.orthographic ? cam.orthographicSize * 2f : cam.fieldOfView,
            Projection = cam != null && cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }

    void Collect(World world)
    {
        opaque.Clear();
        cutout.Clear();
        transparent.Clear();
        casters.Clear();
        casterShapes.Clear();
        trails.Clear();
        light = null;
        boundsMin = new Vector3(float.MaxValue);
        boundsMax = new Vector3(float.MinValue);
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    void Visit(SceneObject o)
    {
        if (!o.activeSelf || o.isDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled) continue;
            if (c is MeshRenderer r) Add(r);
            else if (c is TrailRenderer tr) trails.Add(tr);
            else if (c is Light l && light == null) light = l;
        }
        var ch = o.transform.Children;
        for (int i = 0; i < ch.Count; i++) Visit(ch[i].gameObject);
    }

    void Add(MeshRenderer r)
    {
        var local = Matrix4x4.CreateScale(r.meshSize) * Matrix4x4.CreateTranslation(r.meshCenter) * r.transform.localToWorldMatrix;
        var item = new DrawItem
        {
            Renderer = r,
            Model = GlSpace.Model(local),
            Centre = new Vector3(local.M41, local.M42, -local.M43),
            Mirrored = local.GetDeterminant() < 0,
        };
        item.Depth = Vector3.Dot(item.Centre - camPos, camForward);
        // Half the box diagonal bounds the unit mesh however it is turned.
        item.Extent = 0.5f * MathF.Sqrt(local.M11 * local.M11 + local.M12 * local.M12 + local.M13 * local.M13
            + local.M21 * local.M21 + local.M22 * local.M22 + local.M23 * local.M23
            + local.M31 * local.M31 + local.M32 * local.M32 + local.M33 * local.M33);
        var m = r.sharedMaterial;
        item.Look = new SurfaceLook(item.Model, r.mesh, m);
        float a = m.color.a;
        item.Order = opaque.Count + cutout.Count + transparent.Count;
        // A surface that covers whatever is behind it wholly writes its colour as it is: blending it
        // would give the same values at the cost of reading every pixel under it.
        item.Solid = GlSpace.ToRl(m.color).A == 255 && textures.IsOpaque(m.mainTexture)
            && (r.mesh != MeshKind.Box || textures.IsOpaque(m.topTexture));
        if (a < 0.999f) transparent.Add(item);
        else if (item.Solid) opaque.Add(item);
        else cutout.Add(item);
        if (r.castShadows && a >= 0.5f && !m.unlit)
        {
            float ex = item.Extent;
            casters.Add(item);
            casterShapes.Add(new ShadowUpdate.Caster(r.mesh, item.Model, item.Centre, ex));
        }
    }

    /// <summary>
    /// Leaves out of the shadow map, and out of its fit, every caster whose shadow can fall on no
    /// other lit surface: seen along the light, its bounding sphere overlaps no other surface's that
    /// lies beyond it. Such a caster changes no pixel; kept in, a block launched high above the board
    /// would stretch the map's fit (and draw it whole) in every frame of its flight, and coarsen the
    /// shadows on the board. The shapes are convex, so none shadows itself beyond its own shading.
    /// </summary>
    void KeepCastersThatShadowSomething(Vector3 towardsLight)
    {
        int kept = 0;
        for (int i = 0; i < casters.Count; i++)
        {
            var c = casters[i];
            if (!ShadowsAny(c, towardsLight, opaque) && !ShadowsAny(c, towardsLight, cutout) && !ShadowsAny(c, towardsLight, transparent)) continue;
            casters[kept] = c;
            casterShapes[kept] = casterShapes[i];
            kept++;
            boundsMin = Vector3.Min(boundsMin, c.Centre - new Vector3(c.Extent));
            boundsMax = Vector3.Max(boundsMax, c.Centre + new Vector3(c.Extent));
        }
        casters.RemoveRange(kept, casters.Count - kept);
        casterShapes.RemoveRange(kept, casterShapes.Count - kept);
    }

    static bool ShadowsAny(in DrawItem caster, Vector3 towardsLight, List<DrawItem> receivers)
    {
        for (int i = 0; i < receivers.Count; i++)
        {
            var r = receivers[i];
            if (ReferenceEquals(r.Renderer, caster.Renderer) || r.Look.Unlit) continue;
            if (ShadowUpdate.CanShadow(caster.Centre, caster.Extent, r.Centre, r.Extent, towardsLight)) return true;
        }
        return false;
    }

    /// <summary>
    /// Draws the casters' depth from the light: all of the map, only the part where a caster moved
    /// (a rolling block, a turning star), or nothing while the board is still (<see cref="ShadowUpdate"/>).
    /// </summary>
    Matrix4x4 DrawShadowMap(Vector3 towardsLight, out ShadowPlan plan)
    {
        plan = shadowUpdate.Plan(towardsLight, boundsMin, boundsMax, casterShapes);
        if (plan == ShadowPlan.Nothing) { ShadowMapReused++; return shadowVP; }
        if (plan == ShadowPlan.Whole) DrawShadowCasters(towardsLight, null);
        else
        {
            ShadowMapPartial++;
            var parts = shadowUpdate.Parts;
            for (int i = 0; i < parts.Count; i++) DrawShadowCasters(towardsLight, parts[i]);
        }
        shadowUpdate.Drew(shadowVP);
        return shadowVP;
    }

    /// <summary>Draws the casters into the shadow map, or into one part of it (then only those that reach it).</summary>
    void DrawShadowCasters(Vector3 towardsLight, PixelRect? only)
    {
        shadowVP = shadowMap!.Begin(towardsLight, shadowUpdate.FitCentre, shadowUpdate.FitRadius, only);
        pass.Begin(shader.Depth);
        for (int i = 0; i < casters.Count; i++)
        {
            if (only is { } part && !shadowUpdate.Reaches(casterShapes[i], part)) continue;
            var it = casters[i];
            if (it.Mirrored) Rlgl.DisableBackfaceCulling();
            pass.Draw(meshes.Get(it.Renderer.mesh), it.Model, Raylib_cs.Color.White);
            if (it.Mirrored) Rlgl.EnableBackfaceCulling();
        }
        pass.End();
        shadowMap.End();
    }

    /// <summary>Frames whose shadow map was kept from the frame before.</summary>
    public long ShadowMapReused { get; private set; }
    /// <summary>Frames whose shadow map was drawn again only where a caster changed.</summary>
    public long ShadowMapPartial { get; private set; }

    readonly ShadowUpdate shadowUpdate = new(ShadowMap.Size);
    readonly MeshPass pass = new();
    readonly List<ShadowUpdate.Caster> casterShapes = new(256);
    Matrix4x4 shadowVP;
    bool blendOff;

    void DrawItemLit(in DrawItem it)
    {
        var r = it.Renderer;
        var m = r.sharedMaterial;
        var color = GlSpace.ToRl(m.color);
        bool box = r.mesh == MeshKind.Box;
        bool solid = it.Solid;
        if (solid != blendOff)
        {
            if (solid) Rlgl.DisableColorBlend();
            else Rlgl.EnableColorBlend();
            blendOff = solid;
        }
        shader.SetSurface(m.emission, m.unlit, box ? 0.22f : 0f);
        if (it.Mirrored) Rlgl.DisableBackfaceCulling();
        if (box && m.topTexture != null)
        {
            pass.Draw(meshes.BoxSides, it.Model, color, textures.Get(m.mainTexture).Id);
            pass.Draw(meshes.BoxCaps, it.Model, color, textures.Get(m.topTexture).Id);
        }
        else pass.Draw(meshes.Get(r.mesh), it.Model, color, textures.Get(m.mainTexture).Id);
        if (it.Mirrored) Rlgl.EnableBackfaceCulling();
    }

    void UpdateTrails()
    {
        double now = Time.timeAsDouble;
        for (int i = 0; i < trails.Count; i++)
        {
            var tr = trails[i];
            if (!trailStates.TryGetValue(tr, out var s))
            {
                s = spareTrails.Count > 0 ? spareTrails.Pop() : new TrailState();
                s.Start = 0;
                s.Count = 0;
                s.ClearStamp = tr.ClearRequests;
                trailStates.Add(tr, s);
            }
            s.SeenFrame = frame;
            if (s.ClearStamp != tr.ClearRequests) { s.Count = 0; s.Start = 0; s.ClearStamp = tr.ClearRequests; }
            float life = MathF.Max(0.01f, tr.time);
            while (s.Count > 0 && now - s.Times[s.Start] > life) { s.Start = (s.Start + 1) % TrailState.Capacity; s.Count--; }
            var p = GlSpace.Point(tr.transform.position);
            if (tr.emitting)
            {
                bool add = s.Count == 0;
                if (!add)
                {
                    int last = (s.Start + s.Count - 1) % TrailState.Capacity;
                    add = Vector3.DistanceSquared(s.Points[last], p) > 0.01f || now - s.Times[last] > life / 16;
                }
                if (add)
                {
                    if (s.Count == TrailState.Capacity) { s.Start = (s.Start + 1) % TrailState.Capacity; s.Count--; }
                    int at = (s.Start + s.Count) % TrailState.Capacity;
                    s.Points[at] = p;
                    s.Times[at] = now;
                    s.Count++;
                }
            }
        }
        // Forget trails that were hidden or destroyed.
        if (trailStates.Count > trails.Count)
        {
            trailScratch.Clear();
            foreach (var kv in trailStates) if (kv.Value.SeenFrame != frame) trailScratch.Add(kv.Key);
            for (int i = 0; i < trailScratch.Count; i++)
                if (trailStates.Remove(trailScratch[i], out var gone)) spareTrails.Push(gone);
            trailScratch.Clear();
        }
    }

    void DrawTrails()
    {
        if (trails.Count == 0) return;
        double now = Time.timeAsDouble;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (int i = 0; i < trails.Count; i++)
        {
            var tr = trails[i];
            var s = trailStates[tr];
            int n = s.Count;
            if (n < 2) continue;
            float life = MathF.Max(0.01f, tr.time);
            Rlgl.Begin(DrawMode.Triangles);
            Vector3 prevL = default, prevR = default;
            Raylib_cs.Color prevC = default;
            for (int k = 0; k < n; k++)
            {
                int idx = (s.Start + k) % TrailState.Capacity;
                var p = s.Points[idx];
                int ia = (s.Start + Math.Max(0, k - 1)) % TrailState.Capacity;
                int ib = (s.Start + Math.Min(n - 1, k + 1)) % TrailState.Capacity;
                var tangent = s.Points[ib] - s.Points[ia];
                if (tangent.LengthSquared() < 1e-10f) tangent = Vector3.UnitX;
                var side = Vector3.Cross(tangent, p - camPos);
                side = side.LengthSquared() < 1e-10f ? Vector3.UnitY : Vector3.Normalize(side);
                float age = (float)Math.Clamp((now - s.Times[idx]) / life, 0, 1);
                float w = MathUtil.Lerp(tr.startWidth, tr.endWidth, age) * 0.5f;
                var c = GlSpace.ToRl(tr.color, (1 - age) * (1 - age));
                var l = p - side * w;
                var r = p + side * w;
                if (k > 0)
                {
                    Rlgl.Color4ub(prevC.R, prevC.G, prevC.B, prevC.A); Rlgl.Vertex3f(prevL.X, prevL.Y, prevL.Z);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A); Rlgl.Vertex3f(l.X, l.Y, l.Z);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A); Rlgl.Vertex3f(r.X, r.Y, r.Z);
                    Rlgl.Color4ub(prevC.R, prevC.G, prevC.B, prevC.A); Rlgl.Vertex3f(prevL.X, prevL.Y, prevL.Z);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A); Rlgl.Vertex3f(r.X, r.Y, r.Z);
                    Rlgl.Color4ub(prevC.R, prevC.G, prevC.B, prevC.A); Rlgl.Vertex3f(prevR.X, prevR.Y, prevR.Z);
                }
                prevL = l; prevR = r; prevC = c;
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        meshes.Dispose();
        shader.Dispose();
        shadowMap?.Dispose();
        post?.Dispose();
    }
}
