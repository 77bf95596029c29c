using System.Collections;
using System.Numerics;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Routines;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Tweens;
using FlipBox.Engine.Ui;
using FlipBox.Services;

namespace FlipBox.Advertising;

/// <summary>
/// The cross-promotion icon view: a button with an app icon and name that pops up, stays four
/// seconds and gives way to the next icon, until hidden. A click opens the app's store page.
/// </summary>
public sealed class MyIconAD : Component
{
    [ScenePart] public UiButton myIconADBtn = null!;
    [ScenePart] public UiText myIconADName = null!;
    [ScenePart] public UiImage myIconADImage = null!;
    public bool showIconAD;

    protected override void Awake()
    {
        if (myIconADBtn != null) myIconADBtn.onClick += OnClickMyIconBtn;
    }

    public void ShowMyIconAD()
    {
        var myAds = ZOVA.instance?.myAds;
        if (myAds == null || !myAds.showIconAD || !myAds.HasIconAD()) return;
        showIconAD = true;
        // One cycle at a time: a second show restarts it rather than running two side by side.
        StopRoutine("StartShowIconAD");
        StartRoutine("StartShowIconAD", StartShowIconAD());
    }

    public void HideMyIconAD()
    {
        if (myIconADBtn != null)
        {
            myIconADBtn.transform.KillTweens();
            myIconADBtn.gameObject.SetActive(false);
        }
        showIconAD = false;
        StopRoutine("StartShowIconAD");
    }

    public void OnClickMyIconBtn()
    {
        SoundManager.PlayBtnSound();
        string store = ZOVA.instance?.myAds?.currentIconADStoreURL ?? "";
        OpenStorePage(store);
        HideMyIconAD();
    }

    IEnumerator StartShowIconAD()
    {
        var button = myIconADBtn.transform;
        while (showIconAD)
        {
            button.localScale = Vector3.Zero;
            var myAds = ZOVA.instance?.myAds;
            var sprite = myAds?.IconSprite();
            if (myIconADImage != null) myIconADImage.texture = sprite?.texture;
            if (myIconADName != null) myIconADName.text = myAds?.currentIconADName ?? "";
            button.gameObject.SetActive(true);
            button.TweenScale(Vector3.One, 0.3f).SetEase(Ease.OutQuad);
            yield return Wait.Seconds(4f);
            button.gameObject.SetActive(false);
        }
    }

    /// <summary>Opens a store page from the catalogue; only http and https addresses are opened.</summary>
    internal static void OpenStorePage(string address)
    {
        if (!UrlSafety.IsWebAddress(address))
        {
            Log.Warning("Cross-promotion: store address " + MyAds.Shown(address) + " is not an http or https address; not opened");
            return;
        }
        if (!LinkOpener.Open(address.Trim()))
            Log.Warning("Cross-promotion: the store page " + MyAds.Shown(address) + " could not be opened");
    }
}
