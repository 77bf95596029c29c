using System.Collections;
using FlipBox.Engine;
using FlipBox.Engine.Ui;

namespace FlipBox;

// The level completion flow: passes, special levels, the challenge countdown, skips and payouts.
public sealed partial class Game
{
    public void OnPassLevel() { }
    public void OnClickNextLevelBtn() { }
    public void OnClickReplayBtn() { }
    public void OnClickVideoSkipBtn() { }
    public void OnClickHomeUISkipBtn() { }
    public void OnRewardedAdClosed() { }
    public void AddStar() { }
    public IEnumerator StartTimeCounter() { yield break; }
    IEnumerator ChechIfShouldShowSkipBtn() { yield break; }
    void OnChallengeLevelLoading() { }

    UiButton?[]? autoButtons;

    /// <summary>The panel buttons that lead on to the next level, in the order a player would press them.</summary>
    internal UiButton?[] AutoPlayButtons() => autoButtons ??= new UiButton?[] { NextLevelBtn, UseSciBoxBtn, NoThanksBtn, GetStarGiftBtn, OpenGiftBtn, CloseUnlockIQBtn, ReplayBtn };
}
