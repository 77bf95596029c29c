using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Services;
using static FlipBox.Scenes.UiFactory;

namespace FlipBox.Scenes;

/// <summary>The notice of an address no browser took: a card near the bottom edge, over every panel and dialog.</summary>
public static class LinkNotice
{
    /// <summary>Over the hub's dialogs (the consent dialog has links), under the ad screens.</summary>
    public const int SortOrder = 20;

    public static LinkOpener Build(SceneObject hubObject)
    {
        var layer = CompletionParts.NewCanvas("LinkNoticeCanvas", hubObject.transform, SortOrder);
        var opener = layer.AddComponent<LinkOpener>();
        var card = Image(layer.transform, "LinkNotice", UiTheme.PanelDark, 24);
        card.raycastTarget = false;
        card.shadow = true;
        Place(card, 0.5f, 1f, 900, 112, 0, -90);
        var message = Text(card.transform, "Message", "No browser opened. The address is copied to the clipboard:", 24, UiTheme.Text, true, LinkOpener.NoBrowserKey);
        Place(message, 0.5f, 0f, 860, 40, 0, 32);
        var address = Text(card.transform, "Address", "", 24, UiTheme.Accent, false);
        address.literal = true; // a web address
        Place(address, 0.5f, 0f, 860, 40, 0, 76);
        opener.notice = card.gameObject;
        opener.messageText = message;
        opener.addressText = address;
        card.gameObject.SetActive(false);
        return opener;
    }
}
