using FlipBox.Engine.Core;
using FlipBox.Engine.Input;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;

namespace FlipBox.Tests;

/// <summary>Keyboard and gamepad focus: which buttons it may rest on, how the keys move and press it.</summary>
[Collection(WorldCollection.Name)]
public sealed class UiFocusTests
{
    sealed class Scene
    {
        public readonly Sandbox S = new();
        public readonly List<string> Clicks = new();
        public UiCanvas Canvas = null!;

        public UiButton Button(string name, Transform parent, float x, float y, float w = 100, float h = 60)
        {
            var r = S.Add<UiRect>(name, parent).At(0, 0, w, h, x, y, 0, 0);
            r.gameObject.AddComponent<UiImage>();
            var b = r.gameObject.AddComponent<UiButton>();
            b.onClick += () => Clicks.Add(name);
            return b;
        }

        /// <summary>A full-window backdrop that swallows clicks, as every panel of the game has.</summary>
        public SceneObject Panel(string name, Transform parent)
        {
            var r = S.Add<UiRect>(name, parent).Stretch();
            r.gameObject.AddComponent<UiImage>().color = new Color(0, 0, 0, 0.5f);
            return r.gameObject;
        }

        public Scene()
        {
            var o = S.Make("Canvas");
            Canvas = o.AddComponent<UiCanvas>();
            o.AddComponent<UiRect>();
        }

        public bool Key(UiKey k) => S.Host.Key(k);
    }

    [Fact]
    public void OnTheBareBoard_ArrowsAndBackAreLeftToTheGame_TabShowsTheFocusAndEnterPressesIt()
    {
        var sc = new Scene();
        var settings = sc.Button("Settings", sc.Canvas.transform, 20, 20);
        var home = sc.Button("Home", sc.Canvas.transform, 140, 20);
        sc.S.Host.Step();
        var ui = sc.S.World.Ui;

        Assert.False(ui.PanelOpen);
        Assert.False(ui.FocusShown);
        Assert.False(sc.Key(UiKey.Press)); // nothing shown, nothing pressed
        sc.S.Host.Direction(SwipeDirection.Left);
        Assert.Equal(1, sc.S.World.Swipes.Pending); // the arrow went to the board
        Assert.False(sc.Key(UiKey.Back));

        Assert.True(sc.Key(UiKey.Next));
        Assert.True(ui.FocusShown);
        Assert.Same(settings, ui.Focused);
        Assert.True(sc.Key(UiKey.Next));
        Assert.Same(home, ui.Focused);
        Assert.True(sc.Key(UiKey.Next));
        Assert.Same(settings, ui.Focused); // wraps
        Assert.True(sc.Key(UiKey.Previous));
        Assert.Same(home, ui.Focused);
        Assert.True(sc.Key(UiKey.Press));
        Assert.Equal(new[] { "Home" }, sc.Clicks);

        // An arrow goes back to rolling and hides the focus again.
        sc.S.Host.Direction(SwipeDirection.Up);
        Assert.False(ui.FocusShown);
        Assert.Equal(2, sc.S.World.Swipes.Pending);
    }

    [Fact]
    public void APanelWithNothingToPress_TakesEveryKeyQuietly()
    {
        var sc = new Scene();
        sc.Button("Behind", sc.Canvas.transform, 20, 20);
        var panel = sc.Panel("Notice", sc.Canvas.transform);
        var hidden = sc.Button("Later", panel.transform, 400, 300);
        hidden.gameObject.SetActive(false);
        sc.S.Host.Step();
        var ui = sc.S.World.Ui;
        Assert.True(ui.PanelOpen);
        Assert.Empty(ui.Focusables);
        foreach (var k in new[] { UiKey.Down, UiKey.Up, UiKey.Left, UiKey.Right, UiKey.Next, UiKey.Previous, UiKey.Press })
            Assert.True(sc.Key(k));
        Assert.False(ui.FocusShown);
        Assert.Empty(sc.Clicks);
        Assert.Equal(0, sc.S.World.Swipes.Pending);
    }

    [Fact]
    public void APanelOwnsTheKeys_FocusStartsOnItsDefault_ArrowsGoToTheNearestButtonThatWay_BackPressesCancel()
    {
        var sc = new Scene();
        var behind = sc.Button("Behind", sc.Canvas.transform, 20, 20);
        var panel = sc.Panel("Dialog", sc.Canvas.transform);
        // A 2 x 2 grid of buttons, then a close button above at the right.
        var a = sc.Button("A", panel.transform, 400, 300);
        var b = sc.Button("B", panel.transform, 600, 300);
        var c = sc.Button("C", panel.transform, 400, 450);
        var d = sc.Button("D", panel.transform, 600, 450);
        var close = sc.Button("Close", panel.transform, 760, 150, 50, 50);
        close.cancel = true;
        d.defaultFocus = true;
        panel.SetActive(false);
        sc.S.Host.Step();
        var ui = sc.S.World.Ui;
        Assert.False(ui.PanelOpen);

        panel.SetActive(true);
        sc.S.Host.Step();
        Assert.True(ui.PanelOpen);
        Assert.Same(panel, ui.TopPanel);
        Assert.True(ui.FocusShown);
        Assert.Same(d, ui.Focused);
        Assert.DoesNotContain(behind, ui.Focusables);

        // (key, focus after it) from D; an arrow with nothing that way keeps the focus.
        var path = new (UiKey key, UiButton to)[]
        {
            (UiKey.Left, c), (UiKey.Left, c), (UiKey.Up, a), (UiKey.Right, b), (UiKey.Up, close),
            (UiKey.Down, b), (UiKey.Down, d), (UiKey.Down, d), (UiKey.Next, close), (UiKey.Next, a),
        };
        foreach (var (key, to) in path)
        {
            Assert.True(sc.Key(key), key + " not taken by the panel");
            Assert.Same(to, ui.Focused);
        }
        sc.S.Host.Direction(SwipeDirection.Right);
        Assert.Equal(0, sc.S.World.Swipes.Pending); // never to the board behind
        Assert.Same(b, ui.Focused);

        Assert.True(sc.Key(UiKey.Press));
        Assert.True(sc.Key(UiKey.Back));
        Assert.Equal(new[] { "B", "Close" }, sc.Clicks);

        // Without a cancel button Back is left to the game.
        close.gameObject.SetActive(false);
        Assert.False(sc.Key(UiKey.Back));
        Assert.Equal(2, sc.Clicks.Count);
    }

    [Fact]
    public void ADialogOverAPanelTakesTheFocus_AndClosingItGivesItBack_HiddenAndDisabledButtonsAreSkipped()
    {
        var sc = new Scene();
        var panel = sc.Panel("Panel", sc.Canvas.transform);
        var next = sc.Button("Next", panel.transform, 500, 400);
        var off = sc.Button("Off", panel.transform, 700, 400);
        off.interactable = false;
        var hidden = sc.Button("Hidden", panel.transform, 300, 400);
        hidden.gameObject.SetActive(false);
        // The dialog lives on a canvas drawn over the scene's, made before it.
        var top = sc.S.Make("Dialogs");
        top.AddComponent<UiCanvas>().sortOrder = 10;
        top.AddComponent<UiRect>();
        var dialog = sc.Panel("Quit", top.transform);
        var yes = sc.Button("Yes", dialog.transform, 500, 300);
        var no = sc.Button("No", dialog.transform, 700, 300);
        no.cancel = true;
        dialog.SetActive(false);
        sc.S.Host.Step();
        var ui = sc.S.World.Ui;

        Assert.Equal(new[] { next }, ui.Focusables);
        Assert.Same(next, ui.Focused);
        Assert.True(sc.Key(UiKey.Right)); // the disabled one is not a place to go
        Assert.Same(next, ui.Focused);

        dialog.SetActive(true);
        // The key finds the dialog opened after the last layout.
        Assert.True(sc.Key(UiKey.Right));
        Assert.Same(dialog, ui.TopPanel);
        Assert.Same(no, ui.Focused); // from the default (Yes: the first that is not cancel) to the right
        Assert.True(sc.Key(UiKey.Left));
        Assert.Same(yes, ui.Focused);
        Assert.True(sc.Key(UiKey.Back));
        Assert.Equal(new[] { "No" }, sc.Clicks);

        dialog.SetActive(false);
        sc.S.Host.Step();
        Assert.Same(panel, ui.TopPanel);
        Assert.Same(next, ui.Focused);
        Assert.True(ui.FocusShown);
        Assert.True(sc.Key(UiKey.Press));
        Assert.Equal(new[] { "No", "Next" }, sc.Clicks);
    }
}

/// <summary>A button that appears where another stood within the last second waits for the spot.</summary>
[Collection(WorldCollection.Name)]
public sealed class UiSpotTests
{
    [Theory]
    // where the newcomer appears (x offset from the old button), how long after the old one went, and whether it waits
    [InlineData(0f, 0f, true)]      // in the same frame, on the same spot: the reported case
    [InlineData(60f, 0.5f, true)]   // half a second later, overlapping
    [InlineData(0f, 1.05f, false)]  // more than a second later
    [InlineData(200f, 0f, false)]   // somewhere else
    public void ANewcomerOnARecentlyVacatedSpot_IsNotDrawnHitOrFocusedUntilTheSecondIsOver(float dx, float after, bool waits)
    {
        var s = new Sandbox();
        var canvas = s.Make("Canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiRect>();
        UiButton Make(string name, float x)
        {
            var r = s.Add<UiRect>(name, canvas.transform).At(0, 0, 170, 62, x, 600, 0, 0);
            r.gameObject.AddComponent<UiImage>();
            return r.gameObject.AddComponent<UiButton>();
        }
        var share = Make("Share", 1000);
        var skip = Make("Skip", 1000 + dx);
        skip.gameObject.SetActive(false);
        s.Host.Step(10);
        var ui = s.World.Ui;

        share.gameObject.SetActive(false);
        if (after > 0) { s.Host.Step(); s.Host.RunFor(after); }
        skip.gameObject.SetActive(true);
        s.Host.Step();
        float cx = 1000 + dx + 85, cy = 631;
        Assert.Equal(waits, skip.WaitsForSpot);
        Assert.Equal(waits ? null : skip, ui.HitTest(cx, cy));
        Assert.Equal(!waits, ui.Focusables.Contains(skip));

        // The spot is its own a second after the other button went.
        s.Host.RunFor(UiSystem.SpotMemorySeconds + 0.05f);
        Assert.False(skip.WaitsForSpot);
        Assert.Same(skip, ui.HitTest(cx, cy));

        // A dialog's button over a button that stays shown behind it is no newcomer on a vacated spot.
        var over = Make("Over", 1000 + dx);
        over.gameObject.SetActive(false);
        s.Host.Step(2);
        over.gameObject.SetActive(true);
        s.Host.Step();
        Assert.False(over.WaitsForSpot);
        over.gameObject.SetActive(false);

        // A button coming back to its own spot does not wait for itself.
        share.gameObject.SetActive(true);
        skip.gameObject.SetActive(false);
        s.Host.Step();
        share.gameObject.SetActive(false);
        s.Host.Step();
        share.gameObject.SetActive(true);
        s.Host.Step();
        Assert.Equal(dx < 170f, share.WaitsForSpot); // it overlaps where the skip button stood a moment ago
    }
}

[Collection(WorldCollection.Name)]
public sealed class UiSpotLayerTests
{
    [Fact]
    public void APanelThatOpensIsANewLayer_ItsButtonsShowAtOnceWhereABoardButtonJustWent()
    {
        var s = new Sandbox();
        var canvas = s.Make("Canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiRect>();
        var play = s.Add<UiRect>("Play", canvas.transform).At(0, 0, 300, 96, 490, 500, 0, 0).gameObject.AddComponent<UiButton>();
        var panel = s.Add<UiRect>("Dialog", canvas.transform).Stretch();
        panel.gameObject.AddComponent<UiImage>();
        var stay = s.Add<UiRect>("Stay", panel.transform).At(0, 0, 190, 76, 540, 510, 0, 0).gameObject.AddComponent<UiButton>();
        var inPanel = s.Add<UiRect>("Later", panel.transform).At(0, 0, 190, 76, 540, 510, 0, 0).gameObject.AddComponent<UiButton>();
        inPanel.gameObject.SetActive(false);
        panel.gameObject.SetActive(false);
        s.Host.Step(5);

        play.gameObject.SetActive(false);
        panel.gameObject.SetActive(true);
        s.Host.Step();
        Assert.False(stay.WaitsForSpot);
        Assert.Same(stay, s.World.Ui.Focused);

        // Within the panel the rule holds: a button coming where Stay just stood waits.
        stay.gameObject.SetActive(false);
        inPanel.gameObject.SetActive(true);
        s.Host.Step();
        Assert.True(inPanel.WaitsForSpot);
    }
}
