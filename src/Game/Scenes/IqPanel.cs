/*
 * Builds the IQ panel's object tree in code and hands its live parts to the Game controller. Build
 * makes the backdrop, card and header, creates the four day arrays, then calls Task twice, and
 * Task fills those arrays in place and returns the progress text and claim button through out
 * parameters. Nothing here attaches a click handler or tracks progress: that is left to whoever
 * uses the Game fields. The panel ends up inactive, so it has to be activated before it can be
 * seen.
 */
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using static FlipBox.Scenes.UiFactory;

namespace FlipBox.Scenes;

/// <summary>The IQ panel: the score, the leaderboard button, and the two daily tasks with their seven-day strips.</summary>
public static class IqPanel
{
    /// <summary>
    /// Sets both the length of the day arrays and the number of cells built, so the two always
    /// agree. The strip's width and the rewards follow from it as well.
    /// </summary>
    public const int Days = 7;
    const float CellW = 84, CellH = 62, CellGap = 10;
    /// <summary>The card's size: it fits between the top edge and the ad banner on a 16:9 window.</summary>
    public const float CardW = 900, CardH = 600, HeaderH = 140, TaskH = 202;

    /// <summary>
    /// Game.NotPassedColor must already hold its value when this runs, because the day cells copy
    /// it as their starting colour.
    /// </summary>
    public static void Build(Transform canvas, Game game)
    {
        var root = Panel(canvas, "IQUI", UiTheme.Backdrop);
        game.IQUI = root;

        var card = Panel(root.transform, "Card", UiTheme.Panel, 30);
        card.GetComponent<UiImage>()!.shadow = true;
        Place(card, 0.5f, 0.5f, CardW, CardH, 0, -10);

        // Header: the score in a badge, with the leaderboard button beside it.
        var header = Image(card.transform, "Header", new Color(0.25f, 0.6f, 0.95f, 1f), 30);
        header.gradientBottom = new Color(0.36f, 0.45f, 0.92f, 1f);
        header.raycastTarget = false;
        Rect(header.gameObject).At(0.5f, 0f, CardW, HeaderH, 0, 0, 0.5f, 0f);
        // A strip with a corner value of 0 over the header's lowest 30 units, in the gradient's
        // bottom colour. It squares off the lower corners, so the header meets the card body in a
        // straight edge.
        var headerFoot = Image(header.transform, "Foot", new Color(0.36f, 0.45f, 0.92f, 1f), 0);
        headerFoot.raycastTarget = false;
        Rect(headerFoot.gameObject).At(0.5f, 1f, CardW, 30, 0, 0, 0.5f, 1f);

        var label = Text(header.transform, "Label", "Your IQ", UiTheme.BodySize, new Color(1, 1, 1, 0.85f), true, "YourIQ");
        Rect(label.gameObject).At(0f, 0f, 240, 36, 60, 32, 0f, 0.5f);
        label.align = TextAlign.Left;
        var count = Text(header.transform, "IQCountText", "10", 76, UiTheme.Text, true);
        count.shadowColor = new Color(0, 0, 0, 0.25f);
        Rect(count.gameObject).At(0f, 0f, 300, 76, 60, 86, 0f, 0.5f);
        count.align = TextAlign.Left;
        game.IQCountText = count;

        var rank = Button(header.transform, "IQRankBtn", "Leaderboard", UiTheme.Button, 230, 62, UiTheme.BodySize, "Leaderboard");
        Rect(rank.gameObject).At(1f, 0.5f, 230, 62, -200, 0);
        game.IQRankBtn = rank;

        game.CloseIQUIBtn = Place(IconButton(card.transform, "CloseIQUIBtn", "✕", new Color(1, 1, 1, 0.28f), 56), 1f, 0f, 56, 56, -40, 40);
        game.CloseIQUIBtn.cancel = true;

        // The arrays must exist before the Task calls below, which write into them by index and do
        // not create them.
        game.Task1DaysImageA = new UiImage[Days];
        game.Task1DaysImageB = new UiImage[Days];
        game.Task2DaysImageA = new UiImage[Days];
        game.Task2DaysImageB = new UiImage[Days];
        // The first row starts at 140 + 16 = 156 and the second at 156 + 202 + 16 = 374. The
        // second ends at 576, which leaves 24 units of the 600-unit card below it.
        Task(card.transform, "Task1", "Pass 12 levels", "TaskLevels", HeaderH + 16, game.Task1DaysImageA, game.Task1DaysImageB, game,
            out game.Task1ProgressText, out game.IQTask1ClaimBtn, out game.IQTask1ClaimText);
        Task(card.transform, "Task2", "Make 500 moves", "TaskMoves", HeaderH + 16 + TaskH + 16, game.Task2DaysImageA, game.Task2DaysImageB, game,
            out game.Task2ProgressText, out game.IQTask2ClaimBtn, out game.IQTask2ClaimText);

        root.SetActive(false);
    }

    /// <summary>
    /// Builds one task row. The name goes into the object names, so "Task1" gives
    /// "Task1ProgressText" and "IQTask1ClaimBtn"; the key is the title's localization key. Both
    /// arrays need room for at least Days entries.
    /// </summary>
    static void Task(Transform card, string name, string title, string key, float top, UiImage[] a, UiImage[] b, Game game,
        out UiText progress, out UiButton claim, out UiText claimText)
    {
        var row = Image(card, name, new Color(0.95f, 0.93f, 0.9f, 1f), 24);
        row.raycastTarget = false;
        Rect(row.gameObject).At(0.5f, 0f, 840, TaskH, 0, top, 0.5f, 0f);

        var t = Text(row.transform, "Title", title, 32, UiTheme.TextDark, true, key);
        Rect(t.gameObject).At(0f, 0f, 420, 44, 32, 38, 0f, 0.5f);
        t.align = TextAlign.Left;
        progress = Text(row.transform, name + "ProgressText", "( 0/12 )", UiTheme.BodySize, UiTheme.TextDim, true);
        Rect(progress.gameObject).At(0f, 0f, 200, 36, 32, 78, 0f, 0.5f);
        progress.align = TextAlign.Left;

        claim = Button(row.transform, "IQ" + name + "ClaimBtn", "Claim", UiTheme.ButtonGreen, 190, 64, UiTheme.BodySize, "Claim");
        Rect(claim.gameObject).At(1f, 0f, 190, 64, -125, 58);
        // Relies on the button factory naming its label child "Text"; under another name this
        // lookup would fail while the scene is being built.
        claimText = claim.transform.Find("Text")!.gameObject.GetComponent<UiText>()!;

        var strip = Node(row.transform, "Days");
        // Seven cells and the six gaps between them: 7 * 84 + 6 * 10 = 648 units. Cell i starts at
        // i * 94, so the last starts at 564 and ends exactly at 648.
        float width = Days * CellW + (Days - 1) * CellGap;
        Rect(strip).At(0.5f, 1f, width, CellH, 0, -50);
        for (int i = 0; i < Days; i++)
        {
            var cell = Node(strip.transform, "Day" + (i + 1));
            Rect(cell).At(0f, 0.5f, CellW, CellH, i * (CellW + CellGap), 0, 0f, 0.5f);
            // The two faces fill the same cell and start in the same colour. The back is created
            // first and goes to array b, the front to array a, both at the day's zero-based index.
            var back = Image(cell.transform, "B", game.NotPassedColor, 14);
            back.raycastTarget = false;
            back.shadow = true;
            var front = Image(cell.transform, "A", game.NotPassedColor, 14);
            front.raycastTarget = false;
            front.outlineColor = new Color(1, 1, 1, 0.55f);
            front.outlineWidth = 2;
            front.gameObject.AddComponent<UiTurnFace>();
            a[i] = front;
            b[i] = back;
            // Keyed by its English text, so each cell's day follows the language.
            var dayText = "Day " + (i + 1);
            var day = Text(cell.transform, "Day", dayText, 17, UiTheme.TextDark, false, dayText);
            Rect(day.gameObject).At(0.5f, 0f, CellW, 22, 0, 15);
            // The reward label grows by ten a day, from +10 on the first to +70 on the seventh. It
            // is only text; no amount is paid out from here.
            var reward = Text(cell.transform, "Reward", "+" + (10 * (i + 1)), 24, UiTheme.TextDark, true);
            Rect(reward.gameObject).At(0.5f, 1f, CellW, 30, 0, -19);
        }
    }
}
