using FlipBox.Core;

namespace FlipBox.Tests;

public sealed class ButtonSpotTests
{
    [Fact]
    public void TheSkipOfferComingWhereShareStood_IgnoresATapForASecond_ThenTakesIt()
    {
        using var g = Flow.Start(FlowBoards.Field, level: 4);
        var share = g.Game.HomeUIShareBtn!;
        var skip = g.Game.HomeUISkipBtn!;
        // The level start offered Share in the HUD's corner; after 30 s of play the skip offer replaces it.
        share.gameObject.SetActive(true);
        g.Step();
        var r = share.GetComponent<Engine.Ui.UiRect>()!;
        float x = r.x + r.width / 2, y = r.y + r.height / 2;
        Assert.True(g.Host.RunUntil(() => skip.gameObject.activeSelf, 35f), "no skip offer after 30 s");
        Assert.False(share.gameObject.activeSelf);

        // The tap meant for Share lands a moment later: nothing starts.
        g.Step();
        Assert.False(g.Host.ClickAt(x, y));
        g.Step();
        Assert.False(Flow.Sdk(g).IsVideoShowing);

        g.RunFor(1f);
        Assert.True(g.Host.ClickAt(x, y));
        g.Step(3);
        Assert.True(Flow.Sdk(g).IsVideoShowing, "the skip offer, once settled, did not start its video");
    }
}
