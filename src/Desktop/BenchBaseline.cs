using System.Diagnostics;
using System.Numerics;
using FlipBox.Engine.Ui;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace FlipBox.Desktop;

/// <summary>
/// The floor to compare the game against: a bare Raylib loop with no engine, drawing what a level
/// shows (54 tiles of a 9x6 board, one 1x2x1 block, two counter texts) through the same camera,
/// shader, shadow map, edge filter and text path, uncapped.
/// </summary>
public static unsafe class BenchBaseline
{
    public static BenchResult Run(int frames, int width, int height)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames));
        bool ownWindow = !Raylib.IsWindowReady();
        if (ownWindow)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(width, height, "FlipBox baseline");
        }
        Raylib.SetTargetFPS(0);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();

        var meshes = new UnitMeshes();
        var shader = new SceneShader();
        var shadow = ShadowMap.TryCreate();
        var text = new RaylibTextRenderer(Path.Combine(FlipBox.Engine.Hosting.Application.assetsPath, "Fonts"));
        Raylib.BeginDrawing();
        var post = PostAntialias.WindowIsMultisampled() ? null : new PostAntialias();
        Raylib.EndDrawing();
        RlMaterial lit = Raylib.LoadMaterialDefault();
        lit.Shader = shader.Lit;
        lit.Maps[(int)MaterialMapIndex.Occlusion].Texture = shadow?.Depth ?? TextureCache.White;
        RlMaterial depth = Raylib.LoadMaterialDefault();
        depth.Shader = shader.Depth;

        // The board: 6 columns (x) by 9 rows (z) of 0.95 tiles one unit apart, tops at y = 0.5.
        var tiles = new Matrix4x4[54];
        var tileColors = new Raylib_cs.Color[54];
        for (int i = 0; i < 54; i++)
        {
            int col = i % 6, row = i / 6;
            var m = Matrix4x4.CreateScale(0.95f) * Matrix4x4.CreateTranslation(col - 2.5f, 0, row - 4f);
            tiles[i] = GlSpace.Model(m);
            tileColors[i] = (col + row) % 2 == 0 ? new Raylib_cs.Color(236, 240, 245, 255) : new Raylib_cs.Color(214, 222, 232, 255);
        }
        var cameraPos = new Vector3(0, 12, -9);
        var rot = FlipBox.Engine.MathUtil.Euler(52, 0, 0);
        var camPos = GlSpace.Point(cameraPos);
        var camera = new Camera3D
        {
            Position = camPos,
            Target = camPos + GlSpace.Point(Vector3.Transform(Vector3.UnitZ, rot)),
            Up = GlSpace.Point(Vector3.Transform(Vector3.UnitY, rot)),
            FovY = 45f,
            Projection = CameraProjection.Perspective,
        };
        var towardsLight = -Vector3.Normalize(GlSpace.Point(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f))));
        var boundsMin = new Vector3(-3.5f, -1f, -5f);
        var boundsMax = new Vector3(3.5f, 3f, 5f);
        var sky = Vector3.Lerp(Vector3.One, new Vector3(0.55f, 0.8f, 0.85f), 0.35f);
        var ground = sky * 0.62f;

        // Counter texts are prepared up front, as a game's cached labels would be.
        var labels = new string[100];
        for (int i = 0; i < labels.Length; i++) labels[i] = "Level " + (i + 1);
        var moves = new string[100];
        for (int i = 0; i < moves.Length; i++) moves[i] = "Moves " + i;
        object levelOwner = new(), movesOwner = new();
        var white = FlipBox.Engine.Color.white;

        var frameMs = new double[frames];
        var updateMs = new double[frames];
        var drawMs = new double[frames];
        var alloc = new long[frames];
        const int warmup = 30;
        long last = Stopwatch.GetTimestamp();
        for (int f = -warmup; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            double fm = (t0 - last) * 1000.0 / Stopwatch.Frequency;
            last = t0;

            // "Update": roll the block about its bottom edge, step the counters.
            int k = Math.Max(0, f);
            float angle = (k % 60) / 60f * MathF.PI / 2;
            var block = Matrix4x4.CreateScale(1, 2, 1) * Matrix4x4.CreateTranslation(0.5f, 1f, 0)
                * Matrix4x4.CreateRotationZ(-angle) * Matrix4x4.CreateTranslation(-0.5f, 0.5f, 0.5f);
            var blockModel = GlSpace.Model(block);
            string level = labels[(k / 60) % labels.Length];
            string move = moves[(k / 10) % moves.Length];
            long t1 = Stopwatch.GetTimestamp();

            var lightVP = Matrix4x4.Identity;
            Raylib.BeginDrawing();
            if (shadow != null)
            {
                lightVP = shadow.Begin(towardsLight, boundsMin, boundsMax);
                for (int i = 0; i < 54; i++) Raylib.DrawMesh(meshes.Box, depth, tiles[i]);
                Raylib.DrawMesh(meshes.Box, depth, blockModel);
                shadow.End();
            }
            post?.Begin(w, h);
            Raylib.ClearBackground(new Raylib_cs.Color(217, 242, 242, 255));
            Raylib.DrawRectangleGradientV(0, 0, w, h, new Raylib_cs.Color(140, 204, 217, 255), new Raylib_cs.Color(217, 242, 242, 255));
            shader.SetFrame(towardsLight, Vector3.UnitZ, Vector3.One, 0.45f, sky, ground, camPos, shadow != null, 1f / ShadowMap.Size, lightVP);
            Rlgl.SetClipPlanes(0.1, 200);
            Raylib.BeginMode3D(camera);
            lit.Maps[0].Texture = TextureCache.White;
            for (int i = 0; i < 54; i++)
            {
                shader.SetSurface(0, false, 0.22f);
                lit.Maps[0].Color = tileColors[i];
                Raylib.DrawMesh(meshes.Box, lit, tiles[i]);
            }
            shader.SetSurface(0, false, 0.22f);
            lit.Maps[0].Color = new Raylib_cs.Color(255, 196, 61, 255);
            Raylib.DrawMesh(meshes.Box, lit, blockModel);
            Raylib.EndMode3D();
            post?.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            text.DrawLine(levelOwner, level, 0, 20, w, 60, 44, true, TextAlign.Center, white);
            text.DrawLine(movesOwner, move, 24, h - 70, 300, 50, 30, false, TextAlign.Left, white);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            text.EndFrame();
            Raylib.EndDrawing();
            long t2 = Stopwatch.GetTimestamp();
            if (f < 0) continue;
            frameMs[f] = f == 0 ? (t2 - t0) * 1000.0 / Stopwatch.Frequency : fm;
            updateMs[f] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            drawMs[f] = (t2 - t1) * 1000.0 / Stopwatch.Frequency;
            alloc[f] = GC.GetAllocatedBytesForCurrentThread() - a0;
        }

        text.Dispose();
        post?.Dispose();
        shadow?.Dispose();
        shader.Dispose();
        meshes.Dispose();
        Raylib.MemFree(lit.Maps);
        Raylib.MemFree(depth.Maps);
        if (ownWindow) Raylib.CloseWindow();
        return BenchResult.FromSamples("baseline (bare Raylib)", w, h, frameMs, updateMs, drawMs, alloc);
    }
}
