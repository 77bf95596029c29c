/*
 * Runs a start-up routine that initialises the game services, signs in anonymously if needed, and
 * only then subscribes to the fetch event and starts the fetch. The values come back through that
 * event, not through the routine, and ApplyRemoteSettings acts according to where the response
 * came from. The subscribed service is kept in a field so that the handler can read its config and
 * OnDestroy can detach from the same object.
 */
using System.Collections;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Routines;
using FlipBox.Engine.Scene;
using FlipBox.Services;

namespace FlipBox.Advertising;

/// <summary>
/// Fetches the remote values once per run and hands them to the cross-promotion catalogue and the
/// ad controller, both reached through the app hub.
/// </summary>
public sealed class MyConfigTool : Component
{
    /// <summary>User attributes sent with the fetch: none.</summary>
    public struct userAttributes { }

    /// <summary>Application attributes sent with the fetch: none.</summary>
    public struct appAttributes { }

    /// <summary>
    /// Null until the start-up sequence reaches its subscription, and null again after OnDestroy.
    /// </summary>
    RemoteConfigService? subscribedService;

    protected override void Start() => StartRoutine("StartUpSequence", StartUpSequence());

    IEnumerator StartUpSequence()
    {
        // The services write their own failures to the log; a failure ends the sequence.
        Task init = GameServices.InitializeAsync();
        if (!init.IsCompleted) yield return Wait.Until(() => init.IsCompleted);
        // A cancelled task ends the sequence here too. Reading Exception marks a fault as
        // observed, so it does not resurface later as an unobserved task exception.
        if (!init.IsCompletedSuccessfully) { _ = init.Exception; yield break; }

        var authentication = GameServices.Authentication;
        if (!authentication.IsSignedIn)
        {
            Task signIn = authentication.SignInAnonymouslyAsync();
            if (!signIn.IsCompleted) yield return Wait.Until(() => signIn.IsCompleted);
            if (!signIn.IsCompletedSuccessfully) { _ = signIn.Exception; yield break; }
        }

        subscribedService = GameServices.RemoteConfig;
        // Subscribed before the fetch starts, so that even a fetch completing at once reaches the
        // handler.
        subscribedService.FetchCompleted += ApplyRemoteSettings;
        _ = subscribedService.FetchConfigsAsync(new userAttributes(), new appAttributes());
    }

    public void ApplyRemoteSettings(ConfigResponse configResponse)
    {
        var hub = ZOVA.instance;
        var myAds = hub?.myAds;
        switch (configResponse.requestOrigin)
        {
            case ConfigOrigin.Default:
                Log.Info("No settings loaded this session; using default values.");
                if (myAds != null)
                {
                    myAds.showVideoAD = false;
                    myAds.showIconAD = false;
                }
                break;
            case ConfigOrigin.Cached:
                Log.Info("No settings loaded this session; using cached values from a previous session.");
                break;
            case ConfigOrigin.Remote:
                Log.Info("New settings loaded this session; update values accordingly.");
                // The fallback covers a call to this public method while no subscription is held.
                var config = (subscribedService ?? GameServices.RemoteConfig).appConfig;
                if (myAds != null)
                {
                    myAds.showIconAD = config.GetBool("showIconAD", false);
                    myAds.showVideoAD = config.GetBool("showVideoAD", false);
                    myAds.version = config.GetString("version", "");
                    myAds.iconADConfigURL = config.GetString("iconADConfigURL", "");
                    myAds.videoADConfigURL = config.GetString("videoADConfigURL", "");
                }
                var ads = hub?.ads;
                if (ads != null) ads.adsRate = config.GetInt("adsRate", 0);
                if (myAds != null)
                {
                    // Runs after the flags and addresses above are assigned, so a download starts
                    // with this response's values. With showIconAD true and showVideoAD missing,
                    // the latter falls back to false and only the icon download starts.
                    if (myAds.showIconAD) myAds.DownloadIconADConfigTxt();
                    if (myAds.showVideoAD) myAds.DownloadVideoADConfigTxt();
                }
                break;
        }
    }

    protected override void OnDestroy()
    {
        // Without this the service's event would keep a reference to the destroyed component and
        // still call it.
        if (subscribedService != null) subscribedService.FetchCompleted -= ApplyRemoteSettings;
        subscribedService = null;
    }
}
