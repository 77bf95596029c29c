/*
 * Shows a cross-promotion video in one of two layouts and reacts to its buttons. ShowMyVideoAD has
 * the catalogue at ZOVA.instance.myAds choose a video, copies that choice into the HP or SP
 * widgets, and starts a routine that reveals the layout half a second later. Awake must have run
 * first, because it finds the audio sources and connects the buttons. Both video buttons share one
 * handler, as do both close buttons, so the handlers act on both layouts without asking which was
 * pressed.
 */
using System.Collections;
using FlipBox.Core;
using FlipBox.Engine.Audio;
using FlipBox.Engine.Core;
using FlipBox.Engine.Routines;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Services;

namespace FlipBox.Advertising;

/// <summary>
/// The cross-promotion video view: two layouts (HP and SP), each with a video player, the app's
/// name and a title line, the video button that opens the store page and a close button. The
/// layout of a video button's parent object is what is shown and hidden.
/// </summary>
public sealed class MyVideoAD : Component
{
    [ScenePart] public UiButton HPADBtn = null!;
    [ScenePart] public UiButton CloseHPADBtn = null!;
    [ScenePart] public VideoPlayer HPADVideoPlayer = null!;
    [ScenePart] public UiText HPADNameText = null!;
    [ScenePart] public UiText HPADTitleText = null!;
    public AudioSource? HPADAudioSource;

    [ScenePart] public UiButton SPADBtn = null!;
    [ScenePart] public UiButton CloseSPADBtn = null!;
    [ScenePart] public VideoPlayer SPADVideoPlayer = null!;
    [ScenePart] public UiText SPADNameText = null!;
    [ScenePart] public UiText SPADTitleText = null!;
    public AudioSource? SPADAudioSource;

    protected override void Awake()
    {
        // Stays null when the player or its audio component is absent; the show methods then skip
        // the volume.
        HPADAudioSource = HPADVideoPlayer?.GetComponent<AudioSource>();
        SPADAudioSource = SPADVideoPlayer?.GetComponent<AudioSource>();
        if (HPADBtn != null) HPADBtn.onClick += OnClickVideoADBtn;
        if (SPADBtn != null) SPADBtn.onClick += OnClickVideoADBtn;
        if (CloseHPADBtn != null) CloseHPADBtn.onClick += OnClickCloseADBtn;
        if (CloseSPADBtn != null) CloseSPADBtn.onClick += OnClickCloseADBtn;
    }

    /// <summary>
    /// Looked up again on each use; null when the button or its parent is missing, which turns the
    /// callers' SetActive into a no-op.
    /// </summary>
    SceneObject? HPLayout => HPADBtn?.transform.Parent?.gameObject;
    SceneObject? SPLayout => SPADBtn?.transform.Parent?.gameObject;

    public void ShowMyVideoAD()
    {
        var myAds = ZOVA.instance?.myAds;
        // The order matters: HasVideoAD makes the choice whose URL, name and title are read below,
        // and it is not reached while showVideoAD is off.
        if (myAds == null || !myAds.showVideoAD || !myAds.HasVideoAD()) return;
        if (myAds.isHPAD)
        {
            if (HPADVideoPlayer != null) HPADVideoPlayer.url = myAds.currentVideoPlayerURL;
            if (HPADNameText != null) HPADNameText.text = myAds.currentVideoADName;
            if (HPADTitleText != null) HPADTitleText.text = myAds.currentVideoADTitle;
            StartRoutine("ShowHPAD", ShowLater(true));
        }
        else
        {
            if (SPADVideoPlayer != null) SPADVideoPlayer.url = myAds.currentVideoPlayerURL;
            if (SPADNameText != null) SPADNameText.text = myAds.currentVideoADName;
            if (SPADTitleText != null) SPADTitleText.text = myAds.currentVideoADTitle;
            StartRoutine("ShowSPAD", ShowLater(false));
        }
    }

    IEnumerator ShowLater(bool hp)
    {
        // The widgets are already filled when this wait begins, so the layout appears with the new
        // texts in place.
        yield return Wait.Seconds(0.5f);
        if (hp) ShowHPAD(); else ShowSPAD();
    }

    public void ShowHPAD()
    {
        HPLayout?.SetActive(true);
        SPLayout?.SetActive(false);
        // The volume is copied at the moment of showing; this class applies a later change of
        // soundVolume only at the next show.
        if (HPADAudioSource != null) HPADAudioSource.volume = SoundManager.soundVolume;
    }

    public void ShowSPAD()
    {
        HPLayout?.SetActive(false);
        SPLayout?.SetActive(true);
        if (SPADAudioSource != null) SPADAudioSource.volume = SoundManager.soundVolume;
    }

    public void HideMyVideoAD()
    {
        HPLayout?.SetActive(false);
        SPLayout?.SetActive(false);
    }

    public void OnClickVideoADBtn()
    {
        Log.Info("323232323");
        SoundManager.PlayBtnSound();
        // The address is read at the click, so it follows the catalogue's current choice at that
        // time.
        MyIconAD.OpenStorePage(ZOVA.instance?.myAds?.currentVideoADStoreURL ?? "");
        var hp = HPLayout;
        if (hp != null && hp.activeSelf) hp.SetActive(false);
        var sp = SPLayout;
        if (sp != null && sp.activeSelf) sp.SetActive(false);
    }

    void OnClickCloseADBtn()
    {
        SoundManager.PlayBtnSound();
        HideMyVideoAD();
    }

    /// <summary>The catalogue's choice of a video when video ads are on; chooses one as a side effect.</summary>
    public bool HasVideoAD()
    {
        // A missing ZOVA instance or catalogue counts as no video.
        var myAds = ZOVA.instance?.myAds;
        return myAds != null && myAds.showVideoAD && myAds.HasVideoAD();
    }
}
