using System.Collections;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Routines;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;

namespace FlipBox.Services;

/// <summary>
/// Opens web addresses for the game's links (store page, privacy, terms, catalogue pages). Where no
/// browser opens, the address goes to the clipboard and a notice on top of everything says so and
/// shows it, for a few seconds: a link never does nothing.
/// </summary>
public sealed class LinkOpener : Component
{
    /// <summary>What the notice says above the address.</summary>
    public const string NoBrowserKey = "NoBrowser";
    public const float ShowSeconds = 6f;

    [ScenePart] public SceneObject notice = null!;
    [ScenePart] public UiText messageText = null!, addressText = null!;

    /// <summary>The last address that no browser took (for tests and tools).</summary>
    public string lastUnopened = "";

    static readonly WaitSeconds ShowWait = new(ShowSeconds);

    /// <summary>Opens <paramref name="url"/>; false when the system opened nothing (the notice is then up).</summary>
    public static bool Open(string url)
    {
        if (Platform.Services.OpenURL(url)) return true;
        var hub = ZOVA.instance;
        var opener = hub != null && !hub.gameObject.isDestroyed ? hub.linkOpener : null;
        if (opener != null) opener.ShowUnopened(url);
        else CopyToClipboard(url);
        return false;
    }

    public void ShowUnopened(string url)
    {
        url = (url ?? "").Trim();
        lastUnopened = url;
        CopyToClipboard(url);
        Localization.Show(messageText, NoBrowserKey);
        if (messageText != null && !Localization.HasKey(NoBrowserKey)) messageText.text = "No browser opened. The address is copied to the clipboard:";
        if (addressText != null)
        {
            addressText.literal = true; // a web address
            addressText.text = url;
        }
        if (notice == null) return;
        GameEvents.RaisePanelChanged();
        notice.SetActive(true);
        StopRoutine("HideNotice");
        StartRoutine("HideNotice", HideLater());
    }

    IEnumerator HideLater()
    {
        yield return ShowWait;
        notice?.SetActive(false);
    }

    static void CopyToClipboard(string url)
    {
        try { Platform.Services.Clipboard = url; }
        catch (Exception e) { Log.Warning("Address not copied: " + e.Message); }
        Log.Info("No browser opened; the address is on the clipboard");
    }
}
