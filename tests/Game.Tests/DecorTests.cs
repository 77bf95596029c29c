/*
 * Checks the decorative components: turning gems, gradients, colour-cycling models, background
 * pictures, numbered strips and the swipe compatibility switch. Most tests build a few objects in
 * a bare world through the World helper, step its headless host by a fixed frame length and
 * compare the resulting values. The build callback hands its objects out through captured locals,
 * which are filled by the time the helper returns. The last test runs the whole game and checks
 * that the scene wiring attaches the same components.
 */
using System.Numerics;
using FlipBox.Board;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Scenes;

namespace FlipBox.Tests;

public sealed class DecorTests : IDisposable
{
    // The bare worlds here read the language sheet as a fresh process has it: none loaded, so keys show as their English text.
    public DecorTests() => Localization.Reset();

    /// <summary>
    /// The language sheet is static state, so it is cleared afterwards too and later tests do not
    /// inherit it.
    /// </summary>
    public void Dispose() => Localization.Reset();

    /// <summary>A bare world on the headless host with objects built as a scene would build them.</summary>
    static HeadlessHost World(Action build, float frame = 1f / 60f, int width = 1280, int height = 720)
    {
        // The objects are built before the host is made, and the frame length stays fixed, so a
        // test can work out exactly what each step should change.
        var world = new World();
        world.Build(build);
        return new HeadlessHost(world, frame, width, height);
    }

    [Theory]
    [InlineData(0.02f, 2f)]  // 50 frames per second
    [InlineData(0.1f, 10f)]  // a long frame turns more, in proportion
    public void Rotate_turns_100_degrees_a_second_about_the_vertical_and_keeps_its_tilt(float frame, float perFrame)
    {
        Rotate r = null!;
        var host = World(() =>
        {
            var o = new SceneObject("Gem");
            o.transform.eulerAngles = new Vector3(30, 40, 0);
            r = o.AddComponent<Rotate>();
        }, frame);
        host.Step();
        float y0 = r.angle.Y;
        // At 100 degrees a second, a frame of 0.02 s adds 2 to the starting 40, and a frame of 0.1
        // s adds 10.
        Assert.Equal(40f + perFrame, y0, 3);
        // Whatever else turns it, the next frame puts back the angles it keeps, one step further.
        r.transform.eulerAngles = new Vector3(0, 0, 90);
        host.Step();
        var e = r.transform.eulerAngles;
        Assert.Equal(30f, e.X, 2);
        Assert.Equal(0f, e.Z, 2);
        // The angle continues from the kept value and not from the one just forced on the
        // transform: 42 goes to 44, or 50 to 60. The tilt of 30 returns and the roll of 90 is
        // gone.
        Assert.Equal((y0 + perFrame) % 360f, e.Y, 2);
    }

    [Fact]
    public void A_gradient_at_178_goes_to_183_and_wraps_to_minus_180_in_the_same_step_then_minus_175()
    {
        // Each advance adds 5 degrees. 174 gives 179 and stays, while 178 gives 183, past 180, and
        // becomes exactly -180; the 3 degrees of excess are not carried over.
        Assert.Equal(-180f, GradientAni.Advance(178f));
        Assert.Equal(-175f, GradientAni.Advance(-180f));
        Assert.Equal(179f, GradientAni.Advance(174f));

        UiImage img = null!;
        var host = World(() =>
        {
            var o = new SceneObject("Gradient");
            img = o.AddComponent<UiImage>();
            img.gradientAngle = 178f;
            o.AddComponent<GradientAni>();
        }, 0.01f);
        // Advance takes no frame time, so even this 0.01 s frame moves the gradient by a full 5
        // degrees.
        host.Step();
        Assert.Equal(-180f, img.gradientAngle);
        host.Step();
        Assert.Equal(-175f, img.gradientAngle);
        // A disabled component must leave the angle where it was, whatever number of frames
        // follows.
        img.GetComponent<GradientAni>()!.enabled = false;
        host.Step(3);
        Assert.Equal(-175f, img.gradientAngle);
    }

    [Fact]
    public void A_colour_cycling_model_changes_every_2_seconds_within_its_ranges_and_not_if_hidden_sooner()
    {
        MeshRenderer shown = null!, hidden = null!;
        var start = new Color(0.5f, 0.5f, 0.5f, 1f);
        var host = World(() =>
        {
            shown = Model("Shown");
            hidden = Model("Hidden");
        }, 0.02f);
        host.RunFor(1.5f);
        // Hidden at 1.5 s, before its first change is due at 2 s, so this model must keep its
        // starting colour to the end.
        hidden.gameObject.SetActive(false);
        // This brings the clock to 1.9 s, just short of the first change. The 0.2 s run below
        // takes it to 2.1 s, just past it.
        host.RunFor(0.4f);
        Assert.Equal(start, shown.material.color);
        host.RunFor(0.2f);
        Assert.NotEqual(start, shown.material.color);
        var comp = shown.GetComponent<UIDefaultPlayerColor>()!;
        // Each round checks one colour and then runs 2 s, which brings exactly one more change.
        // Starting at 2.1 s keeps the checks about 0.1 s clear of the moment of change.
        for (int i = 0; i < 5; i++)
        {
            var c = shown.material.color;
            // The hue is free and so is not checked. Saturation and value get a small tolerance
            // because they are worked back from the RGB colour.
            Color.RGBToHSV(c, out _, out float s, out float v);
            Assert.InRange(s, 0.6f - 1e-3f, 0.9f + 1e-3f);
            Assert.InRange(v, 0.7f - 1e-3f, 0.9f + 1e-3f);
            Assert.Equal(1f, c.a);
            Assert.Equal(comp.colorS, s, 3);
            host.RunFor(2f);
            Assert.NotEqual(c, shown.material.color);
        }
        Assert.Equal(start, hidden.material.color);
        Assert.False(hidden.GetComponent<UIDefaultPlayerColor>()!.isShow);

        // Gives each model its own material in the same grey, so a change to one cannot show on
        // the other.
        MeshRenderer Model(string name)
        {
            var o = new SceneObject(name);
            var r = o.AddComponent<MeshRenderer>();
            r.material = new Material(name, start);
            o.AddComponent<UIDefaultPlayerColor>();
            return r;
        }
    }

    /// <summary>
    /// The larger of the two ratios, canvas to picture, scales both sides. For 1000 by 500 the
    /// ratios are 0.8 and 1.6, so 1.6 gives 1600 by 800. For 1024 by 1000 they are 0.78125 and 0.8,
    /// so 0.8 gives 819.2 by 800.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 1600, 800)]
    [InlineData(500, 1000, 800, 1600)]
    [InlineData(400, 400, 800, 800)]
    [InlineData(1024, 1000, 819.2f, 800)]
    public void A_background_picture_covers_an_800_square_canvas_without_distortion(int imgW, int imgH, float w, float h)
    {
        UiRect picture = null!;
        var host = World(() =>
        {
            var canvasObj = new SceneObject("Canvas");
            var canvas = canvasObj.AddComponent<UiCanvas>();
            // The reference size equals the host's 800 by 800 window, so the expected sizes need
            // no further scaling.
            canvas.referenceWidth = 800;
            canvas.referenceHeight = 800;
            var root = canvasObj.AddComponent<UiRect>().Stretch();
            var img = UiFactory.Image(canvasObj.transform, "Picture", Color.white);
            img.texture = new Texture("Picture", imgW, imgH);
            img.gameObject.AddComponent<BGResize>().canvas = root;
            picture = img.GetComponent<UiRect>()!;
        }, width: 800, height: 800);
        host.Step();
        host.Step();
        Assert.Equal(w, picture.sizeDelta.X, 2);
        Assert.Equal(h, picture.sizeDelta.Y, 2);
        Assert.Equal(w, picture.width, 1);
        Assert.Equal(h, picture.height, 1);
        var resize = picture.GetComponent<BGResize>()!;
        Assert.Equal((800f, 800f, (float)imgW, (float)imgH), (resize.canvasW, resize.canvasH, resize.imgW, resize.imgH));
    }

    [Fact]
    public void A_strip_of_seven_cells_200_wide_becomes_1400_wide_and_numbers_its_entries_from_one()
    {
        UiRect strip = null!;
        var labels = new List<UiText>();
        var host = World(() =>
        {
            var canvasObj = new SceneObject("Canvas");
            canvasObj.AddComponent<UiCanvas>();
            canvasObj.AddComponent<UiRect>().Stretch();
            var s = UiFactory.Node(canvasObj.transform, "Strip");
            UiFactory.Place(s, 0.5f, 0.5f, 300, 120);
            var grid = s.AddComponent<GridLayout>();
            grid.cellWidth = 200;
            grid.cellHeight = 100;
            grid.spacing = 10; // not counted in the strip's width
            for (int i = 0; i < 7; i++)
            {
                var cell = UiFactory.Node(s.transform, "Cell" + i);
                // The labels start empty, so the "NO." texts checked below can only have been
                // written by the components.
                var t = UiFactory.Text(cell.transform, "Id", "", 20, Color.white);
                t.gameObject.AddComponent<MoreGamesIDValue>();
                labels.Add(t);
            }
            s.AddComponent<Content>();
            strip = s.GetComponent<UiRect>()!;
        });
        host.Step();
        // Seven cells of 200 make 1400. The height stays at the 120 given when the strip was
        // placed.
        Assert.Equal(new Vector2(1400, 120), strip.sizeDelta);
        Assert.Equal(Enumerable.Range(1, 7).Select(i => "NO." + i), labels.Select(l => l.text));
        // The cells lie in a row, one cell width and the spacing apart.
        var first = labels[0].transform.Parent!.gameObject.GetComponent<UiRect>()!;
        var second = labels[1].transform.Parent!.gameObject.GetComponent<UiRect>()!;
        Assert.Equal(210f, second.x - first.x, 1);
    }

    [Fact]
    public void The_compatibility_switch_sets_the_swipe_recognizers_setting()
    {
        UICompatibility c = null!;
        // No frame is stepped in this test: the switch must reach the world's recognizer within
        // the call itself.
        var host = World(() => c = new SceneObject("Canvas").AddComponent<UICompatibility>());
        Assert.False(host.World.Swipes.compatibility);
        c.SetCompatibility(true);
        Assert.True(host.World.Swipes.compatibility);
        c.SetCompatibility(false);
        Assert.False(host.World.Swipes.compatibility);
    }

    [Fact]
    public void The_scene_wiring_turns_a_gem_in_every_decoration_set_and_decorates_the_home_screen()
    {
        using var g = TestGame.Start();
        var canvas = g.Game.homeUI.transform.Parent!;
        // Built as the game scene's builder builds it, inside a scene build.
        g.World.Build(() => DecorParts.BuildScene(canvas, g.Game));
        // One frame lets the new components do their work before their sizes and texts are read.
        g.Step();

        // Every decoration set must have its own gem, whichever of them is on show.
        foreach (var set in g.Game.OutGrounds)
        {
            var gem = set.transform.Find("TurningGem");
            Assert.NotNull(gem);
            Assert.NotNull(gem!.gameObject.GetComponent<Rotate>());
        }
        var home = g.Game.homeUI.transform;
        var strip = home.Find("HowToStrip")!.gameObject;
        // The strip holds three entries, so its width is three cell widths, by the same rule as
        // the seven-cell strip above.
        Assert.Equal(DecorParts.HowToCellWidth * 3, strip.GetComponent<UiRect>()!.sizeDelta.X);
        var numbers = strip.GetComponentsInChildren<MoreGamesIDValue>().Select(m => m.idText!.text);
        Assert.Equal(new[] { "NO.1", "NO.2", "NO.3" }, numbers);
        Assert.NotNull(home.Find("TitleGradient")!.gameObject.GetComponent<GradientAni>());
        var model = home.Find("HomeBlockModel")!.gameObject.GetComponent<UIDefaultPlayerColor>()!;
        Assert.True(model.isShow);
        canvas.gameObject.GetComponent<UICompatibility>()!.SetCompatibility(true);
        Assert.True(g.World.Swipes.compatibility);

        // The model stops its colour cycle when the home screen goes.
        g.SkipIntro();
        g.PressPlay();
        Assert.False(model.isShow);
    }
}
