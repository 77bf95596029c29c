using FlipBox.Engine;

namespace FlipBox;

/// <summary>The ad controller: consent, pacing and the videos of the edition's ad service.</summary>
public sealed class Ads : Component
{
    public GameData.Channel currentChannel = GameData.Channel.GooglePlay;
    /// <summary>The last rewarded video paid out.</summary>
    public bool shouldGetRewards;
    public SceneObject RequestPrivacy01UI;
    public event Action? OnRewardedVideoClosedEvent;

    public bool HasInterstitialAd() => false;
    public void ShowInterstitialAd() { }
    public bool HasRewardedAd() => false;
    public void ShowRewardedAd() { }
    public bool HasInterstitialVideoAd() => false;
    public void ShowInterstitialVideoAd() { }
    public bool ShouldShowVideoAd() => false;
    public void TryShowMyPrivacyUI() { }

    internal void RaiseRewardedVideoClosed() => OnRewardedVideoClosedEvent?.Invoke();
}
