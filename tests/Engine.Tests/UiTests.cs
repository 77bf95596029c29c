/*
 * Builds small UI trees in a Sandbox world and checks three things: where anchored rectangles land
 * in pixels, which button a point hits, and when a click reaches its handler. The helpers create
 * the canvases, rectangles and buttons, and each test then steps the host before reading
 * rectangles or hit results. Changes to the active and interactable flags are also checked without
 * a further step, so those must take effect at once.
 */
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;

namespace FlipBox.Tests;

[Collection(WorldCollection.Name)]
public sealed class UiTests
{
    static UiCanvas Canvas(Sandbox s, string name, int sortOrder = 0)
    {
        var o = s.Make(name);
        var cv = o.AddComponent<UiCanvas>();
        cv.sortOrder = sortOrder; // set after creation, as a builder does
        o.AddComponent<UiRect>();
        return cv;
    }

    static UiRect Widget(Sandbox s, string name, Transform parent) => s.Add<UiRect>(name, parent);

    /// <summary>
    /// Anchor and pivot are both zero, so x and y place the button's top left corner relative to
    /// the parent's top left corner, before canvas scaling.
    /// </summary>
    static UiButton Button(Sandbox s, string name, Transform parent, float x, float y, float w, float h)
    {
        var r = Widget(s, name, parent).At(0, 0, w, h, x, y, 0, 0);
        r.gameObject.AddComponent<UiImage>();
        return r.gameObject.AddComponent<UiButton>();
    }

    [Theory]
    // window, then the panel's and the button's rectangles in pixels (x, y, width, height)
    [InlineData(1280, 720, 20f, 40f, 1240f, 620f, 540f, 580f, 200f, 60f)]
    [InlineData(800, 600, 12.5f, 25f, 775f, 537.5f, 337.5f, 512.5f, 125f, 37.5f)]
    [InlineData(1920, 1080, 30f, 60f, 1860f, 930f, 810f, 870f, 300f, 90f)]
    [InlineData(1280, 1024, 20f, 40f, 1240f, 924f, 540f, 884f, 200f, 60f)]
    public void AnchoredLayoutFollowsTheWindow(int w, int h, float px, float py, float pw, float ph, float bx, float by, float bw, float bh)
    {
        var s = new Sandbox(width: w, height: h);
        var cv = Canvas(s, "Canvas");
        // Margins: 20 left and right, 40 top, 60 bottom; a 200 x 60 button 20 above the panel's bottom edge.
        var panel = Widget(s, "Panel", cv.transform).Stretch(20, 40, 20, 60);
        var button = Widget(s, "Next", panel.transform).At(0.5f, 1f, 200, 60, 0, -20, 0.5f, 1f);
        // The rectangles and pixelScale are read only after this step.
        s.Host.Step();

        // The smaller ratio wins, so the 1280 x 720 design still fits. At 800 x 600 the ratios are
        // 0.625 and 0.833: the left margin becomes 20 * 0.625 = 12.5 and the panel height 600 -
        // 100 * 0.625 = 537.5. At 1280 x 1024 the scale stays 1 and the panel only grows taller,
        // to 924.
        float scale = Math.Min(w / 1280f, h / 720f);
        Assert.Equal(scale, panel.pixelScale, 5);
        Assert.Equal(new[] { px, py, pw, ph }, new[] { panel.x, panel.y, panel.width, panel.height });
        Assert.Equal(new[] { bx, by, bw, bh }, new[] { button.x, button.y, button.width, button.height });
    }

    [Fact]
    public void HitTestFindsTheTopmostShownButton()
    {
        var s = new Sandbox();
        var front = Canvas(s, "Front");
        var back = Canvas(s, "Back", sortOrder: -1); // made later, sorted behind
        var under = Button(s, "Under", back.transform, 100, 100, 200, 100);
        var over = Button(s, "Over", back.transform, 150, 120, 200, 100);
        var onFront = Button(s, "OnFront", front.transform, 600, 100, 100, 100);
        var onBack = Button(s, "OnBack", back.transform, 600, 100, 100, 100);
        s.Host.Step();

        // This point lies in Under alone, because Over starts at x 150 and y 120.
        Assert.Same(under, s.World.Ui.HitTest(110, 110));
        Assert.Same(over, s.World.Ui.HitTest(200, 150)); // later siblings are drawn on top
        Assert.Same(onFront, s.World.Ui.HitTest(650, 150)); // the canvas sorted in front
        Assert.Null(s.World.Ui.HitTest(1000, 500));

        over.gameObject.SetActive(false);
        s.Host.Step();
        Assert.Same(under, s.World.Ui.HitTest(200, 150));

        // An image drawn over the button takes the pointer; one that lets it through does not.
        var cover = Widget(s, "Cover", back.transform).At(0, 0, 400, 400, 0, 0, 0, 0);
        var image = cover.gameObject.AddComponent<UiImage>();
        s.Host.Step();
        Assert.Null(s.World.Ui.HitTest(110, 110));
        Assert.True(s.World.Ui.IsOverUi(110, 110));
        image.raycastTarget = false;
        // No step runs between clearing the flag and this call, so the hit test must read
        // raycastTarget live.
        Assert.Same(under, s.World.Ui.HitTest(110, 110));

        // A button inside a hidden parent is not hit either.
        var holder = Widget(s, "Holder", front.transform).Stretch();
        var inner = Button(s, "Inner", holder.transform, 900, 500, 100, 100);
        s.Host.Step();
        Assert.Same(inner, s.World.Ui.HitTest(950, 550));
        holder.gameObject.SetActive(false);
        s.Host.Step();
        Assert.Null(s.World.Ui.HitTest(950, 550));
    }

    [Fact]
    public void ClickReachesOnlyShownInteractableButtons()
    {
        var s = new Sandbox();
        var cv = Canvas(s, "Canvas");
        var button = Button(s, "Play", cv.transform, 100, 100, 200, 80);
        int clicks = 0;
        button.onClick += () => clicks++;
        s.Host.Step();

        Assert.True(s.Host.Click(button));
        Assert.True(s.Host.ClickAt(150, 150));
        Assert.Equal(2, clicks);

        button.gameObject.SetActive(false);
        // Goes straight to the UI instead of through the host; both routes must refuse a hidden
        // button.
        Assert.False(s.World.Ui.Click(button));
        Assert.False(s.Host.ClickAt(150, 150));
        button.gameObject.SetActive(true);
        button.interactable = false;
        Assert.False(s.Host.Click(button));
        button.interactable = true;
        // The button itself is active and interactable again here, so only its hidden canvas can
        // stop the click.
        cv.gameObject.SetActive(false);
        Assert.False(s.Host.Click(button));
        // Still the two clicks from the start: none of the refused ones ran the handler.
        Assert.Equal(2, clicks);
    }
}
