using System.Collections;
using FlipBox.Engine.Core;
using FlipBox.Services;

namespace FlipBox.Core;

/// <summary>
/// The skip offer of the home screen: after 30 s of play on one level the skip button takes the
/// corner if a video is ready; the button pays for the skip with a rewarded video.
/// </summary>
public sealed class SkipOffer
{
    /// <summary>The routine's name on the game (the offer stops itself by it).</summary>
    public const string RoutineName = "ChechIfShouldShowSkipBtn";

    readonly Game game;

    /// <summary>Seconds counted by the skip offer check, shared by all its running instances.</summary>
    public int playSeconds;

    public SkipOffer(Game game) => this.game = game;

    /// <summary>Starts a check for this level (on the game's routines).</summary>
    public void Start() => game.StartRoutine(RoutineName, ChechIfShouldShowSkipBtn());

    /// <summary>
    /// Every running instance adds one second to the shared count; at 30 the skip button shows if a
    /// video is ready, else the count drops by 10 for another try.
    /// </summary>
    IEnumerator ChechIfShouldShowSkipBtn()
    {
        var g = game;
        playSeconds = 0;
        while (g.HomeUISkipBtn != null && !g.HomeUISkipBtn.gameObject.activeSelf)
        {
            // Seconds of play only: the count holds while the game is paused or something covers the board.
            float played = 0;
            while (played < PlayHold.HeldSecond)
            {
                yield return null;
                if (!g.IsPlayHeld()) played += Time.deltaTime;
            }
            if (g.HomeUISkipBtn == null || g.HomeUISkipBtn.gameObject.activeSelf) yield break;
            playSeconds += 1;
            if (playSeconds == 30)
            {
                var ads = ZOVA.instance?.ads;
                if (ads != null && ads.HasRewardedAd())
                {
                    g.HomeUIRateBtn?.gameObject.SetActive(false);
                    g.HomeUIShareBtn?.gameObject.SetActive(false);
                    g.HomeUISkipBtn.gameObject.SetActive(true);
                    g.StopRoutine(RoutineName);
                    yield break;
                }
                playSeconds -= 10;
            }
        }
    }

    public void OnClickHomeUISkipBtn()
    {
        SoundManager.PlayBtnSound();
        game.rewardPayout.Ask(GameData.AdPlacement.Skip, clickSound: false);
    }
}
