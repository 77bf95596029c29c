/*
 * Times two bare drawing loops and returns a BenchResult for each. Both entry points open a window
 * unless one is ready, build a Board and hand Measure an update and a draw delegate. The two
 * delegates share captured locals: update stores the frame's block matrix and texts, and draw
 * reads them, so update has to run first. Measure runs the warm-up and the measured frames and
 * fills the sample arrays. Meshes, shaders and textures need the window's graphics context, so
 * they are made after OpenWindow and released before CloseWindow.
 */
using System.Diagnostics;
using System.Numerics;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace FlipBox.Desktop;

/// <summary>
/// The floors to compare the game against, both bare Raylib loops with no engine drawing what a level
/// shows (54 tiles of a 9x6 board, one 1x2x1 block rolling, two counter texts) through the same camera,
/// uncapped. <see cref="Run"/> draws them through the game's shader, shadow map, edge filter and text
/// path; <see cref="RunFlat"/> with Raylib's own unlit cubes and default font and no pass after.
/// </summary>
public static unsafe class BenchBaseline
{
    /// <summary>
    /// Measure counts from -30 up to -1 for these frames and records nothing for them, so first-use
    /// costs stay out of the figures.
    /// </summary>
    const int Warmup = 30;

    /// <summary>When set, the picture of the first measured frame is saved here as a PNG.</summary>
    public static string? ScreenshotPath { get; set; }

    /// <summary>The board, camera and counters both loops draw.</summary>
    sealed class Board
    {
        /// <summary>
        /// Tiles and TileCentres share one index: Run draws meshes from the full matrices, while
        /// RunFlat passes only a centre and a size to DrawCube.
        /// </summary>
        public readonly Matrix4x4[] Tiles = new Matrix4x4[54];
        public readonly Vector3[] TileCentres = new Vector3[54];
        public readonly Raylib_cs.Color[] TileColors = new Raylib_cs.Color[54];
        /// <summary>
        /// Reading a ready string allocates nothing, so the texts add no garbage to the allocation
        /// figures.
        /// </summary>
        public readonly string[] Labels = new string[100], Moves = new string[100];
        public readonly Camera3D Camera;
        public readonly Vector3 CameraPos;
        public static readonly Raylib_cs.Color BlockColor = new(255, 196, 61, 255);

        public Board()
        {
            // 6 columns (x) by 9 rows (z) of 0.95 tiles one unit apart, tops at y = 0.5.
            for (int i = 0; i < 54; i++)
            {
                // The index runs along a row first: i = 0 is column 0, row 0 at (-2.5, 0, -4), and
                // i = 53 is column 5, row 8 at (2.5, 0, 4), which centres the board on the origin.
                int col = i % 6, row = i / 6;
                // With System.Numerics the left matrix applies first, so the tile is shrunk about
                // its own centre and then moved. The other order would shrink the spacing too and
                // close the gaps.
                var m = Matrix4x4.CreateScale(0.95f) * Matrix4x4.CreateTranslation(col - 2.5f, 0, row - 4f);
                Tiles[i] = GlSpace.Model(m);
                TileCentres[i] = GlSpace.Point(new Vector3(col - 2.5f, 0, row - 4f));
                // An even sum of column and row takes the lighter colour, which gives a
                // checkerboard: i = 0 is light, while i = 1 and i = 6 are both darker.
                TileColors[i] = (col + row) % 2 == 0 ? new Raylib_cs.Color(236, 240, 245, 255) : new Raylib_cs.Color(214, 222, 232, 255);
            }
            var rot = FlipBox.Engine.Core.MathUtil.Euler(52, 0, 0);
            CameraPos = GlSpace.Point(new Vector3(0, 12, -9));
            // Target is the camera's position plus its turned forward direction, so position and
            // direction must both go through GlSpace to agree with the converted tiles.
            Camera = new Camera3D
            {
                Position = CameraPos,
                Target = CameraPos + GlSpace.Point(Vector3.Transform(Vector3.UnitZ, rot)),
                Up = GlSpace.Point(Vector3.Transform(Vector3.UnitY, rot)),
                FovY = 45f,
                Projection = CameraProjection.Perspective,
            };
            // Counter texts are prepared up front, as a game's cached labels would be.
            for (int i = 0; i < Labels.Length; i++) Labels[i] = "Level " + (i + 1);
            for (int i = 0; i < Moves.Length; i++) Moves[i] = "Moves " + i;
        }

        /// <summary>The block rolling about its bottom edge, a quarter turn a second (engine space).</summary>
        public static Matrix4x4 BlockAt(int frame)
        {
            // The pose depends on the frame number and not on a clock, so a slow and a fast
            // machine draw the same pictures. Frame 30 gives 45 degrees, frame 59 gives 88.5, and
            // frame 60 starts again at 0.
            float angle = (frame % 60) / 60f * MathF.PI / 2;
            return Matrix4x4.CreateScale(1, 2, 1) * Matrix4x4.CreateTranslation(0.5f, 1f, 0)
                * Matrix4x4.CreateRotationZ(-angle) * Matrix4x4.CreateTranslation(-0.5f, 0.5f, 0.5f);
        }

        /// <summary>
        /// The label changes every 60 frames and wraps after 6000: frame 59 shows "Level 1", frame
        /// 60 "Level 2". The frame must not be negative, or the index can be too.
        /// </summary>
        public string LabelAt(int frame) => Labels[(frame / 60) % Labels.Length];
        public string MovesAt(int frame) => Moves[(frame / 10) % Moves.Length];
    }

    /// <summary>
    /// Returns true only when it opened the window itself, which tells the caller whether to close
    /// it. A window that is already open keeps its size and flags, and the arguments are ignored.
    /// </summary>
    static bool OpenWindow(int width, int height, ConfigFlags flags)
    {
        if (Raylib.IsWindowReady()) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags while it creates the window, so they are set before InitWindow.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "FlipBox baseline");
        return true;
    }

    /// <summary>Runs the warm-up and the measured frames of a loop: <paramref name="update"/> then <paramref name="draw"/>, between BeginDrawing and EndDrawing.</summary>
    static BenchResult Measure(string name, int frames, StageTimes? stages, Action<int> update, Action draw)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var frameMs = new double[frames];
        var updateMs = new double[frames];
        var drawMs = new double[frames];
        var alloc = new long[frames];
        long last = Stopwatch.GetTimestamp();
        for (int f = -Warmup; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            // The time from the previous frame's start to this one's, so it also holds whatever
            // happens between two frames.
            double fm = (t0 - last) * 1000.0 / Stopwatch.Frequency;
            last = t0;
            // Warm-up frames pass 0, because a negative number would break the lookups: frame -30
            // would ask MovesAt for index -3.
            update(Math.Max(0, f));
            long t1 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            stages?.BeginFrame();
            draw();
            // The picture is taken after drawing but before EndDrawing, which swaps the buffers
            // and may leave other contents to read.
            if (f == 0 && ScreenshotPath != null) SaveShot(ScreenshotPath);
            Raylib.EndDrawing();
            stages?.Mark(DrawStage.Present);
            stages?.EndFrame(f >= 0);
            long t2 = Stopwatch.GetTimestamp();
            // Warm-up frames have no slot in the arrays, whose indexes start at 0.
            if (f < 0) continue;
            // At f = 0 the start-to-start time belongs to the last warm-up frame, so the frame's
            // own span is used instead. At f = 1 the sample runs from the start of frame 0 to the
            // start of frame 1.
            frameMs[f] = f == 0 ? (t2 - t0) * 1000.0 / Stopwatch.Frequency : fm;
            updateMs[f] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            drawMs[f] = (t2 - t1) * 1000.0 / Stopwatch.Frequency;
            // Counts the bytes this thread allocated since the frame began, through update, draw
            // and EndDrawing; other threads are not included.
            alloc[f] = GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        return BenchResult.FromSamples(name, w, h, frameMs, updateMs, drawMs, alloc);
    }

    static void SaveShot(string path)
    {
        // Raylib collects shapes and text in a batch, so it is flushed first or the last draws
        // would be absent from the picture.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // A failed export only prints a line, and the measurement goes on.
            if (!Raylib.ExportImage(image, path)) Console.Error.WriteLine("flipbox: could not save " + path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The flat draw: Raylib's unlit cubes with wire edges for the tiles and the block, two counters in
    /// Raylib's default font, no shadow, no lighting, no edge smoothing and no pass over the picture.
    /// </summary>
    public static BenchResult RunFlat(int frames, int width, int height, StageTimes? stages = null)
    {
        // Checked before the window opens, so a bad count leaves nothing to close.
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        bool ownWindow = OpenWindow(width, height, 0);
        // Zero removes Raylib's own frame limit, which would otherwise pad each frame with
        // waiting.
        Raylib.SetTargetFPS(0);
        // The size is read back from the window, since a window that was already open may differ
        // from the requested size.
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var board = new Board();
        var block = Matrix4x4.Identity;
        string level = "", move = "";
        var result = Measure("flat draw (bare Raylib, unlit)", frames, stages,
            f =>
            {
                block = Board.BlockAt(f);
                level = board.LabelAt(f);
                move = board.MovesAt(f);
            },
            () =>
            {
                Raylib.ClearBackground(new Raylib_cs.Color(217, 242, 242, 255));
                Raylib.BeginMode3D(board.Camera);
                for (int i = 0; i < 54; i++)
                    Raylib.DrawCube(board.TileCentres[i], 0.95f, 0.95f, 0.95f, board.TileColors[i]);
                // DrawCube takes no rotation, so a unit cube is drawn at the origin and the pushed
                // matrix supplies the 1x2x1 stretch, the roll and the place. PopMatrix keeps that
                // out of later draws.
                Rlgl.PushMatrix();
                Rlgl.MultMatrixf(GlSpace.Model(block));
                Raylib.DrawCube(Vector3.Zero, 1f, 1f, 1f, Board.BlockColor);
                Rlgl.PopMatrix();
                Raylib.EndMode3D();
                stages?.Mark(DrawStage.Scene);
                Raylib.DrawText(level, w / 2 - Raylib.MeasureText(level, 44) / 2, 28, 44, Raylib_cs.Color.White);
                Raylib.DrawText(move, 24, h - 60, 30, Raylib_cs.Color.White);
                stages?.Mark(DrawStage.Interface);
            });
        if (ownWindow) Raylib.CloseWindow();
        return result;
    }

    /// <summary>The game's own look without the game: its shader, shadow map, edge filter and text path.</summary>
    public static BenchResult Run(int frames, int width, int height, StageTimes? stages = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        bool ownWindow = OpenWindow(width, height, 0);
        Raylib.SetTargetFPS(0);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();

        var meshes = new UnitMeshes();
        // This can be null. Then the white texture fills the shadow slot, the shadow pass is
        // skipped and SetFrame is told there is no shadow.
        var shadow = ShadowMap.TryCreate();
        var shader = new SceneShader(shadow?.Compare ?? false);
        var text = new RaylibTextRenderer(Path.Combine(FlipBox.Engine.Hosting.Application.assetsPath, "Fonts"));
        var post = new PostAntialias();
        RlMaterial lit = Raylib.LoadMaterialDefault();
        lit.Shader = shader.Lit;
        // The occlusion slot carries the shadow map's depth texture into the lit shader.
        lit.Maps[(int)MaterialMapIndex.Occlusion].Texture = shadow?.Depth ?? TextureCache.White;
        RlMaterial depth = Raylib.LoadMaterialDefault();
        depth.Shader = shader.Depth;

        var board = new Board();
        var camPos = board.CameraPos;
        // The vector (-0.4, -1, 0.3) is the way the light travels, downwards; the minus sign turns
        // it to point at the light.
        var towardsLight = -Vector3.Normalize(GlSpace.Point(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f))));
        // The box has to enclose all that casts a shadow: tiles reach 2.975 in x and 4.475 in z,
        // and the upright block's top is at y = 2.5.
        var boundsMin = new Vector3(-3.5f, -1f, -5f);
        var boundsMax = new Vector3(3.5f, 3f, 5f);
        // A 35 percent step from white to the tint gives (0.8425, 0.93, 0.9475); the ground colour
        // is 0.62 of that, about (0.52, 0.58, 0.59).
        var sky = Vector3.Lerp(Vector3.One, new Vector3(0.55f, 0.8f, 0.85f), 0.35f);
        var ground = sky * 0.62f;
        object levelOwner = new(), movesOwner = new();
        var white = FlipBox.Engine.Core.Color.white;
        var blockModel = Matrix4x4.Identity;
        var backTop = new Raylib_cs.Color(140, 204, 217, 255);
        var backBottom = new Raylib_cs.Color(217, 242, 242, 255);
        string level = "", move = "";

        var result = Measure("baseline (bare Raylib)", frames, stages,
            f =>
            {
                blockModel = GlSpace.Model(Board.BlockAt(f));
                level = board.LabelAt(f);
                move = board.MovesAt(f);
            },
            () =>
            {
                var lightVP = Matrix4x4.Identity;
                if (shadow != null)
                {
                    // The depth pass comes first because the lit pass samples its texture, and it
                    // draws the same boxes with the same matrices so that shadows line up.
                    lightVP = shadow.Begin(towardsLight, boundsMin, boundsMax);
                    for (int i = 0; i < 54; i++) Raylib.DrawMesh(meshes.Box, depth, board.Tiles[i]);
                    Raylib.DrawMesh(meshes.Box, depth, blockModel);
                    shadow.End();
                }
                stages?.Mark(DrawStage.ShadowMap);
                post.Begin(w, h);
                shader.SetFrame(towardsLight, Vector3.UnitZ, Vector3.One, 0.45f, sky, ground, camPos, shadow != null, 1f / ShadowMap.Size, lightVP);
                // BeginMode3D builds its projection from these planes, so they are set before it.
                Rlgl.SetClipPlanes(0.1, 200);
                Raylib.BeginMode3D(board.Camera);
                // The edge filter runs where the boxes are, as in the game.
                var viewProjection = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
                // The matrices are read inside the 3D mode, where they hold the camera's view. The
                // block is marked as well as the tiles, since it can cover other cells.
                for (int i = 0; i < 54; i++) post.Cells.MarkUnitBox(viewProjection * board.Tiles[i]);
                post.Cells.MarkUnitBox(viewProjection * blockModel);
                lit.Maps[0].Texture = TextureCache.White;
                for (int i = 0; i < 54; i++)
                {
                    shader.SetSurface(0, false, 0.22f);
                    // Maps points to native memory, so DrawMesh sees this colour although the
                    // material itself is passed by value; it must be set before each draw.
                    lit.Maps[0].Color = board.TileColors[i];
                    Raylib.DrawMesh(meshes.Box, lit, board.Tiles[i]);
                }
                shader.SetSurface(0, false, 0.22f);
                lit.Maps[0].Color = Board.BlockColor;
                Raylib.DrawMesh(meshes.Box, lit, blockModel);
                Raylib.EndMode3D();
                stages?.Mark(DrawStage.Scene);
                // The filter ends before any text is drawn, so the counters do not pass through
                // it.
                post.End(backTop, backBottom);
                stages?.Mark(DrawStage.EdgeSmoothing);
                // Culling changes at once while batched draws wait, so the batch is flushed on
                // both sides of the text; otherwise quads could be drawn under the wrong setting.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                text.DrawLine(levelOwner, level, 0, 20, w, 60, 44, true, TextAlign.Center, white);
                text.DrawLine(movesOwner, move, 24, h - 70, 300, 50, 30, false, TextAlign.Left, white);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableBackfaceCulling();
                text.EndFrame();
                stages?.Mark(DrawStage.Interface);
            });

        text.Dispose();
        post.Dispose();
        shadow?.Dispose();
        shader.Dispose();
        meshes.Dispose();
        // Only the map arrays are freed. UnloadMaterial would also unload the shader and textures,
        // which belong to the SceneShader, the ShadowMap and the TextureCache.
        Raylib.MemFree(lit.Maps);
        Raylib.MemFree(depth.Maps);
        // A window that the caller had open stays open.
        if (ownWindow) Raylib.CloseWindow();
        return result;
    }
}
