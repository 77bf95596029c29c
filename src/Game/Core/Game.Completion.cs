using System.Collections;
using FlipBox.Engine;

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
}
