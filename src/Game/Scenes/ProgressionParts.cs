using System.Numerics;
using FlipBox.Assets;
using FlipBox.Board;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Progression;
using FlipBox.Services;
using static FlipBox.Scenes.UiFactory;

namespace FlipBox.Scenes;

/// <summary>Scene objects of skins, stars and gifts, IQ tasks, home screen and settings, the daily check and the edition bootstrap.</summary>
public static class ProgressionParts
{
    /// <summary>Services on the hub's object, which survives scene loads.</summary>
    public static void BuildHub(SceneObject hubObject, ZOVA hub)
    {
        Editions.Apply(hub);
        if (hub.currentChannel == ZOVA.Channel.Dravel) WardgateSDK.Publish();
        hubObject.AddComponent<Main>();
        var review = hubObject.GetComponent<MyReviewTool>() ?? hubObject.AddComponent<MyReviewTool>();
        review.ratePrompt = RatePrompt.Build(hubObject.transform);
    }

    /// <summary>Interface objects of the game scene, wired to the controller.</summary>
    public static void BuildScene(Transform canvas, Game game)
    {
        SkinPanel.Build(canvas, game);
        IqPanel.Build(canvas, game);
        BuildStarGift(game);
        BuildHomeExtras(game);
        game.leaderboardScreen = LeaderboardScreen.Build(canvas);
    }

    /// <summary>
    /// The star gift inside the success panel's gift box: its picture and count, the flying star's
    /// template, and the two end points of the burst (the gift, and the star counter of the game screen).
    /// </summary>
    static void BuildStarGift(Game game)
    {
        var free = ProgressionUi.ObjectOf(game.GiftSciBoxFree);
        var success = ProgressionUi.ObjectOf(game.ChallengeSuccessUI);
        var parent = free?.transform.Parent ?? success?.transform;
        if (parent == null) return;

        var gift = Node(parent, "GiftStar");
        var freeRect = free?.GetComponent<UiRect>();
        var rect = Rect(gift);
        if (freeRect != null)
        {
            rect.anchorMin = freeRect.anchorMin;
            rect.anchorMax = freeRect.anchorMax;
            rect.sizeDelta = freeRect.sizeDelta;
            rect.anchoredPosition = freeRect.anchoredPosition;
            rect.pivot = freeRect.pivot;
            gift.transform.localPosition = free!.transform.localPosition;
        }
        else
        {
            rect.At(0.5f, 0.5f, 220, 220);
        }
        var picture = Image(gift.transform, "Star", Color.white, 0);
        picture.texture = TextureBank.Star;
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        Rect(picture.gameObject).At(0.5f, 0.5f, 200, 200, 0, -14);
        var count = Text(picture.transform, "GiftGetStarCountText", "20", 54, UiTheme.Text, true);
        count.outlineColor = new Color(0.55f, 0.32f, 0.02f, 1f);
        count.shadowColor = UiTheme.Shadow;
        Rect(count.gameObject).Stretch(40, 60, 40, 46);
        var label = Text(gift.transform, "Label", "Lucky stars!", 30, UiTheme.TextDark, true, "LuckyStars");
        label.transform.localPosition = new Vector3(0, -108, 0);
        gift.SetActive(false);
        game.GiftStar = gift;
        game.GiftGetStarCountText = count;

        var template = new SceneObject("StarObjInUI", parent) { layer = Layers.NameToLayer("UI") };
        // Sized so that the burst's scales (300, 200, 100) are stars of 150, 100 and 50 units.
        template.AddComponent<UiRect>().At(0.5f, 0.5f, 0.5f, 0.5f);
        template.transform.localScale = new Vector3(60, 60, 1);
        var starImage = template.AddComponent<UiImage>();
        starImage.texture = TextureBank.Star;
        starImage.preserveAspect = true;
        starImage.raycastTarget = false;
        template.SetActive(false);
        game.StarObjInUI = template;

        var from = new SceneObject("StarBombFromPos", parent) { layer = Layers.NameToLayer("UI") };
        from.AddComponent<UiRect>().At(0.5f, 0.5f, 0, 0);
        from.AddComponent<UiPointFollow>().target = rect;
        game.StarBombFromPos = from.transform;

        var end = new SceneObject("StarBombEndPos", parent) { layer = Layers.NameToLayer("UI") };
        end.AddComponent<UiRect>().At(0.5f, 0.5f, 0, 0);
        // The stars land on the counter's icon (or, without one, on the counter).
        var chip = game.StarCount?.transform.Parent;
        var counter = chip?.Find("Icon")?.gameObject.GetComponent<UiRect>()
            ?? chip?.gameObject.GetComponent<UiRect>() ?? game.StarCount?.GetComponent<UiRect>();
        end.AddComponent<UiPointFollow>().target = counter;
        game.StarBombEndPos = end.transform;
    }

    /// <summary>The home screen's leaderboard button; the corner buttons start hidden until the rotation picks one.</summary>
    static void BuildHomeExtras(Game game)
    {
        if (game.homeUI != null)
        {
            // A round button beside the play button, with a podium for its face.
            var rank = IconButton(game.homeUI.transform, "RankBtn", "", UiTheme.ButtonBlue, 96);
            Place(rank, 0.5f, 1f, 96, 96, 222, HomeScreen.PlayY);
            LeaderboardScreen.Podium(rank.transform, centred: true);
            rank.onClick += game.OnClickRankBtn;
            game.RankBtn = rank;
        }
        game.HomeUIRateBtn?.gameObject.SetActive(false);
        game.HomeUIShareBtn?.gameObject.SetActive(false);
    }
}
