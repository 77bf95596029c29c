using FlipBox.Core;
using FlipBox.Dev;
using FlipBox.Engine.Input;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;

namespace FlipBox.Tests;

/// <summary>The game's panels answered by keyboard and gamepad keys alone, as the window sends them.</summary>
public sealed class KeyboardMenuTests
{
    [Theory]
    [InlineData(UiKey.Press, 1)] // Enter or A on the focus, which starts on "Agree"
    [InlineData(UiKey.Back, 0)]  // Escape or B answers no
    public void TheConsentDialog_OwnsTheKeys_AndIsAnsweredByThemAlone(UiKey answer, int personalised)
    {
        using var g = TestGame.Start(levelText: FlowBoards.Text(FlowBoards.Field), startLevel: 3);
        g.SkipIntro();
        var ads = g.Hub.ads;
        Assert.True(ads.RequestPrivacy01UI.activeInHierarchy);
        g.PressPlay();
        g.Step(5);
        Assert.True(ads.RequestPrivacy01UI.activeInHierarchy);
        var ui = g.World.Ui;
        Assert.True(ui.FocusShown);
        Assert.Same(ads.EnterBtn, ui.Focused);

        // The arrows move the focus on the dialog and never roll the block behind it.
        // The links sit a little to the side above the answers: Left from Agree is Decline, in line.
        var before = g.State;
        var path = new (SwipeDirection key, InputDevice device, UiButton to)[]
        {
            (SwipeDirection.Left, InputDevice.Keyboard, ads.RejectBtn), (SwipeDirection.Right, InputDevice.Gamepad, ads.EnterBtn),
            (SwipeDirection.Up, InputDevice.Keyboard, ads.TermsConditionsBtn), (SwipeDirection.Left, InputDevice.Gamepad, ads.PrivacyPolicyBtn),
            (SwipeDirection.Down, InputDevice.Keyboard, ads.RejectBtn), (SwipeDirection.Right, InputDevice.Keyboard, ads.EnterBtn),
            (SwipeDirection.Down, InputDevice.Gamepad, ads.EnterBtn), // nothing lies below
        };
        foreach (var (key, device, to) in path)
        {
            g.Host.Direction(key, device);
            g.Step(3);
            Assert.Same(to, ui.Focused);
        }
        g.RunFor(1f);
        Assert.Equal(before, g.State);
        Assert.Equal(0, g.Player.rollCount + g.Player.refusalCount);
        Assert.True(ads.RequestPrivacy01UI.activeInHierarchy);

        Assert.True(g.Host.Key(answer));
        g.Step();
        Assert.False(ads.RequestPrivacy01UI.activeSelf);
        Assert.Equal(1, Flow.OnDisk(g).GetInt("showPrivacy"));
        Assert.Equal(personalised, Flow.OnDisk(g).GetInt("privacyConsent", -1));

        // With the dialog gone the arrows roll again.
        Assert.True(g.WaitForRest());
        g.Host.Direction(SwipeDirection.Right);
        g.Step(2);
        Assert.True(g.WaitForRest());
        Assert.Equal(1, g.Player.rollCount);
    }

    [Fact]
    public void EscapeOnTheBoard_OpensTheQuitDialog_EscapeAnswersStay_ArrowAndEnterQuit()
    {
        using var g = Flow.Start(FlowBoards.Field, level: 3);
        var ads = g.Hub.ads;
        var ui = g.World.Ui;

        Assert.True(g.Host.Key(UiKey.Back));
        Assert.True(ads.QuitGameUI.activeInHierarchy);
        g.Step();
        Assert.Same(ads.noBtn, ui.Focused); // the safe answer first
        Assert.True(g.Host.Key(UiKey.Back));
        Assert.False(ads.QuitGameUI.activeSelf);
        Assert.Equal(0, g.Platform.QuitRequests);

        Assert.True(g.Host.Key(UiKey.Back));
        g.Step();
        g.Host.Direction(SwipeDirection.Left);
        Assert.Same(ads.yesBtn, ui.Focused);
        Assert.True(g.Host.Key(UiKey.Press));
        Assert.Equal(1, g.Platform.QuitRequests);
        Assert.Equal(0, g.Player.rollCount);
    }

    [Fact]
    public void ThePassPanel_EnterPressesNextLevel_AndASettingsPanelClosesOnEscape()
    {
        using var g = Flow.Start(FlowBoards.Quick, level: 3);
        Flow.Pass(g);
        Assert.True(g.Host.RunUntil(() => g.Game.PassLevelUI!.activeInHierarchy, 3f));
        g.Step();
        Assert.Same(g.Game.NextLevelBtn, g.World.Ui.Focused);
        Assert.True(g.World.Ui.FocusShown);
        // The arrows go to the panel, not to the block (which has left the board).
        g.Host.Direction(SwipeDirection.Up, InputDevice.Gamepad);
        Assert.Equal(0, g.World.Swipes.Pending);
        Assert.True(g.Host.Key(UiKey.Press));
        Assert.True(g.Host.RunUntil(() => StateDump.ShownLevel(g.Game) == 4 && !g.Game.PassLevelUI!.activeSelf, 5f), "Enter did not go on to level 4");

        Assert.True(g.WaitForRest());
        g.Game.settingUI.SetActive(true);
        Assert.True(g.Game.settingUI.activeInHierarchy);
        Assert.True(g.World.Ui.PanelOpen);
        Assert.True(g.Host.Key(UiKey.Back));
        g.Step();
        Assert.False(g.Game.settingUI.activeSelf);
        Assert.False(g.World.Ui.PanelOpen);
    }
}
