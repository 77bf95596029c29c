/*
 * Shows the best scores of a board in a fixed set of reusable rows. Build creates the whole tree
 * once and leaves it hidden; Show fills the rows from the local board, opens the screen and may
 * start a request for the global board. Update polls that request and, once it has finished,
 * either replaces the rows through ShowGlobal or changes the foot note to the offline one. While
 * the screen is open MyData.CanTouch is false, and OnClickClose puts back the value saved on
 * opening, so closing has to go through it.
 */
using System.Globalization;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Services;
using static FlipBox.Scenes.UiFactory;

namespace FlipBox.Scenes;

/// <summary>
/// The leaderboard screen: the best scores of a board as the platform keeps them (on the desktop,
/// a file in the app data directory), the player's own row marked. Rows are filled when shown.
/// With a services server the screen asks it for the global board at the same time: when it
/// answers, its best rows and the player's rank replace the local ones; when it does not, the
/// local board stays, marked as the scores of this computer.
/// </summary>
public sealed class LeaderboardScreen : Component
{
    /// <summary>
    /// The number of rows built and also the number of entries requested from the server.
    /// </summary>
    public const int Rows = 8;
    /// <summary>
    /// Marks the player's own entry in the local board and doubles as a localization key, so the
    /// stored name and this constant must stay equal.
    /// </summary>
    public const string PlayerName = "You";

    [ScenePart] public UiText titleText = null!;
    [ScenePart] public UiText emptyText = null!;
    /// <summary>
    /// The five arrays run in parallel: index i in each belongs to the same row. They are empty
    /// until Build fills them, and their length limits how many entries are shown.
    /// </summary>
    public SceneObject[] rows = Array.Empty<SceneObject>();
    public UiImage[] rowImages = Array.Empty<UiImage>();
    public UiText[] rankTexts = Array.Empty<UiText>(), nameTexts = Array.Empty<UiText>(), scoreTexts = Array.Empty<UiText>();
    [ScenePart] public UiButton closeBtn = null!;
    /// <summary>The card, sized to the rows on show.</summary>
    [ScenePart] public UiRect card = null!;
    [ScenePart] public UiText footText = null!;

    /// <summary>The board on show.</summary>
    public string board = "";
    /// <summary>
    /// The value of MyData.CanTouch from just before the screen opened.
    /// </summary>
    bool gateBefore;

    /// <summary>True while the rows on show are the server's global board.</summary>
    public bool showsGlobal;
    /// <summary>
    /// The request still waiting for an answer, or null when there is none. A new request
    /// overwrites it, so the answer to an earlier one is never shown.
    /// </summary>
    Task<OnlineBoard?>? online;
    /// <summary>
    /// The board the pending request was made for; Update compares it with the board on show.
    /// </summary>
    string onlineBoard = "";

    static readonly Color RowColor = new(0.95f, 0.93f, 0.9f, 1f);
    static readonly Color OwnRowColor = new(1f, 0.86f, 0.42f, 1f);

    public bool IsOpen => gameObject.activeSelf;

    public void Show(string boardId)
    {
        board = boardId;
        IReadOnlyList<(string name, long score)> entries;
        // A board that cannot be read is logged and treated as empty, so the screen still opens,
        // with the "no scores" line.
        try { entries = Platform.Services.Leaderboard(boardId); }
        catch (Exception e)
        {
            Log.Warning("Leaderboard not read: " + e.Message);
            entries = Array.Empty<(string, long)>();
        }
        int n = Math.Min(entries.Count, rows.Length);
        // Goes over all rows, not just the used ones, because rows left from an earlier, longer
        // board have to be hidden.
        for (int i = 0; i < rows.Length; i++)
        {
            bool used = i < n;
            rows[i].SetActive(used);
            if (!used) continue;
            var (name, score) = entries[i];
            // The local rank is simply the position in the list, so the entries must arrive best
            // first, and equal scores get different ranks.
            rankTexts[i].text = (i + 1).ToString(CultureInfo.InvariantCulture);
            ShowName(nameTexts[i], name);
            scoreTexts[i].text = score.ToString(CultureInfo.InvariantCulture);
            rowImages[i].color = name == PlayerName ? OwnRowColor : RowColor;
        }
        emptyText?.gameObject.SetActive(n == 0);
        if (card != null) card.sizeDelta = new System.Numerics.Vector2(card.sizeDelta.X, CardHeight(n));
        // The local rows are on show at once, whatever the server does later; the foot note says
        // so until an answer arrives.
        showsGlobal = false;
        SetFoot(LocalKey, LocalText);
        var service = GameServices.Leaderboard;
        if (ServicesSettings.Enabled && service != null)
        {
            onlineBoard = boardId;
            online = service.FetchAsync(boardId, Rows);
        }
        // The touch state is saved only when the screen goes from hidden to shown. Saving it again
        // on a second Show would store the false set below, and closing would then leave touch
        // off.
        if (!gameObject.activeSelf)
        {
            gateBefore = MyData.CanTouch;
            gameObject.SetActive(true);
        }
        MyData.CanTouch = false;
    }

    /// <summary>A row's name: the player's own row says "You" in the current language; other names show as they are.</summary>
    static void ShowName(UiText t, string name)
    {
        // A literal text is one shown as it stands. Rows are reused, so for another player's name
        // the key, suffix and arguments that a localized name may have left in this text are
        // cleared.
        t.literal = name != PlayerName;
        if (!t.literal)
        {
            Localization.Show(t, PlayerName);
            return;
        }
        t.key = "";
        t.suffix = "";
        t.args = null;
        t.text = name;
    }

    /// <summary>
    /// Pairs of a localization key and its English wording. SetFoot writes the English wording
    /// itself when the key is not in the table.
    /// </summary>
    public const string LocalKey = "LeaderboardLocal", LocalText = "Best scores on this computer";
    public const string OfflineKey = "LeaderboardOffline", OfflineText = "Server not reachable: best scores on this computer";
    public const string GlobalKey = "LeaderboardGlobal", GlobalText = "Best scores of all players";
    public const string RankKey = "LeaderboardYourRank", RankText = "Your rank: {0} of {1}";


    void SetFoot(string key, string english)
    {
        if (footText == null) return;
        Localization.Show(footText, key);
        if (!Localization.HasKey(key)) footText.text = english;
    }

    /// <summary>
    /// Polls the task instead of waiting on it, so a slow server does not hold up the frame and the
    /// texts are changed only from within Update.
    /// </summary>
    protected override void Update()
    {
        if (online == null || !online.IsCompleted) return;
        var done = online;
        // Cleared before the checks below, so an answer is handled once even when it is dropped
        // because the screen was closed or shows another board.
        online = null;
        if (!gameObject.activeSelf || onlineBoard != board) return;
        // The result is read only after success, since reading it from a failed or cancelled task
        // would throw. Failure and an empty answer both become null and lead to the offline note,
        // with the local rows left in place.
        OnlineBoard? answer = done.IsCompletedSuccessfully ? done.Result : null;
        if (answer == null) SetFoot(OfflineKey, OfflineText);
        else ShowGlobal(answer);
    }

    /// <summary>The server's best rows, the player's own marked, and the player's rank at the foot.</summary>
    void ShowGlobal(OnlineBoard answer)
    {
        int n = Math.Min(answer.Entries.Count, rows.Length);
        for (int i = 0; i < rows.Length; i++)
        {
            bool used = i < n;
            rows[i].SetActive(used);
            if (!used) continue;
            var e = answer.Entries[i];
            // The player's own row is found by id here, not by name as in the local board.
            bool own = e.PlayerId == answer.OwnId;
            // The rank comes from the server's entry, not from the row's position as in Show.
            rankTexts[i].text = e.Rank.ToString(CultureInfo.InvariantCulture);
            if (own) ShowName(nameTexts[i], PlayerName);
            else
            {
                // "Player" in the current language, then the first letters of the player's id.
                nameTexts[i].literal = false;
                Localization.Show(nameTexts[i], "Player");
                // An id of "a1b2c3" gives the suffix " A1B2", and an id shorter than four
                // characters is used whole. The suffix is set after Show, so Apply is called to
                // bring the text up to date.
                nameTexts[i].suffix = " " + (e.PlayerId.Length >= 4 ? e.PlayerId[..4] : e.PlayerId).ToUpperInvariant();
                Localization.Apply(nameTexts[i]);
            }
            scoreTexts[i].text = e.Score.ToString(CultureInfo.InvariantCulture);
            rowImages[i].color = own ? OwnRowColor : RowColor;
        }
        emptyText?.gameObject.SetActive(n == 0);
        if (card != null) card.sizeDelta = new System.Numerics.Vector2(card.sizeDelta.X, CardHeight(n));
        showsGlobal = true;
        // Without a rank for the player the foot says only that these are the scores of all
        // players. With one, both numbers get thousands separators, such as 1,204 for 1204.
        if (answer.OwnRank is long rank && footText != null)
        {
            Localization.Show(footText, RankKey, rank.ToString("N0", CultureInfo.InvariantCulture), answer.Players.ToString("N0", CultureInfo.InvariantCulture));
        }
        else SetFoot(GlobalKey, GlobalText);
    }

    /// <summary>Header and column titles, the rows (one line for "no scores"), and the note at the foot.</summary>
    public static float CardHeight(int rows) => RowsTop + Math.Max(rows, 1) * RowStep + 72;

    /// <summary>
    /// RowsTop is where the row area begins and RowStep the distance from one row to the next.
    /// CardHeight gives 180 + 8 * 52 + 72 = 668 for a full board, and 304 for one row or none.
    /// </summary>
    const float RowsTop = 180, RowStep = 52;

    public void OnClickClose()
    {
        SoundManager.PlayBtnSound();
        gameObject.SetActive(false);
        MyData.CanTouch = gateBefore;
    }

    /// <summary>
    /// Creates the screen and its parts under the canvas and returns it hidden. Call Show on the
    /// result to fill and open it.
    /// </summary>
    public static LeaderboardScreen Build(Transform canvas)
    {
        var root = Panel(canvas, "LeaderboardUI", UiTheme.Backdrop);
        var screen = root.AddComponent<LeaderboardScreen>();

        var card = Panel(root.transform, "Card", UiTheme.Panel, 30);
        card.GetComponent<UiImage>()!.shadow = true;
        // Sized for a full board at first; Show and ShowGlobal then change only the height to suit
        // the rows in use.
        Place(card, 0.5f, 0.5f, 560, CardHeight(Rows));
        screen.card = card.GetComponent<UiRect>()!;

        var header = Image(card.transform, "Header", UiTheme.Button, 30);
        header.gradientBottom = new Color(0.98f, 0.5f, 0.22f, 1f);
        header.raycastTarget = false;
        Rect(header.gameObject).At(0.5f, 0f, 560, 120, 0, 0, 0.5f, 0f);
        // Covers the header's rounded lower corners with a square strip in the gradient's bottom
        // colour.
        var foot = Image(header.transform, "Foot", new Color(0.98f, 0.5f, 0.22f, 1f), 0);
        foot.raycastTarget = false;
        Rect(foot.gameObject).At(0.5f, 1f, 560, 30, 0, 0, 0.5f, 1f);
        Podium(header.transform);
        var title = Text(header.transform, "Title", "Leaderboard", UiTheme.HeadingSize, UiTheme.Text, true, "Leaderboard");
        title.shadowColor = new Color(0, 0, 0, 0.2f);
        Rect(title.gameObject).At(0f, 0.5f, 360, 60, 120, -16, 0f, 0.5f);
        title.align = TextAlign.Left;
        var sub = Text(header.transform, "Board", "IQ", UiTheme.SmallSize, new Color(1, 1, 1, 0.9f), true, "LeaderboardIQ");
        Rect(sub.gameObject).At(0f, 0.5f, 360, 30, 120, 30, 0f, 0.5f);
        sub.align = TextAlign.Left;
        screen.titleText = title;

        screen.closeBtn = Place(IconButton(card.transform, "CloseBtn", "×", new Color(1, 1, 1, 0.3f), 56), 1f, 0f, 56, 56, -40, 40);
        screen.closeBtn.onClick += screen.OnClickClose;
        screen.closeBtn.cancel = true;

        var head = Node(card.transform, "Columns");
        Rect(head).At(0.5f, 0f, 480, 30, 0, 148);
        var c1 = Text(head.transform, "Rank", "#", UiTheme.SmallSize, UiTheme.TextDim, true);
        Rect(c1.gameObject).At(0f, 0.5f, 60, 30, 10, 0, 0f, 0.5f);
        c1.align = TextAlign.Left;
        var c2 = Text(head.transform, "Name", "Player", UiTheme.SmallSize, UiTheme.TextDim, true, "Player");
        Rect(c2.gameObject).At(0f, 0.5f, 240, 30, 70, 0, 0f, 0.5f);
        c2.align = TextAlign.Left;
        var c3 = Text(head.transform, "Score", "IQ", UiTheme.SmallSize, UiTheme.TextDim, true, "IQ");
        Rect(c3.gameObject).At(1f, 0.5f, 120, 30, -10, 0, 1f, 0.5f);
        c3.align = TextAlign.Right;

        screen.rows = new SceneObject[Rows];
        screen.rowImages = new UiImage[Rows];
        screen.rankTexts = new UiText[Rows];
        screen.nameTexts = new UiText[Rows];
        screen.scoreTexts = new UiText[Rows];
        for (int i = 0; i < Rows; i++)
        {
            var row = Image(card.transform, "Row" + (i + 1), RowColor, 16);
            row.raycastTarget = false;
            // The 24 added to RowsTop is the first row's centre. Rows are 46 high at a step of 52,
            // so 6 units stay free between them, and the eighth is centred at 204 + 7 * 52 = 568.
            Rect(row.gameObject).At(0.5f, 0f, 480, 46, 0, RowsTop + 24 + i * RowStep);
            var rank = Text(row.transform, "Rank", "", UiTheme.BodySize, UiTheme.TextDark, true);
            Rect(rank.gameObject).At(0f, 0.5f, 60, 40, 14, 0, 0f, 0.5f);
            rank.align = TextAlign.Left;
            var name = Text(row.transform, "Name", "", UiTheme.BodySize, UiTheme.TextDark, false);
            Rect(name.gameObject).At(0f, 0.5f, 260, 40, 70, 0, 0f, 0.5f);
            name.align = TextAlign.Left;
            var score = Text(row.transform, "Score", "", UiTheme.BodySize, UiTheme.TextDark, true);
            Rect(score.gameObject).At(1f, 0.5f, 140, 40, -16, 0, 1f, 0.5f);
            score.align = TextAlign.Right;
            screen.rows[i] = row.gameObject;
            screen.rowImages[i] = row;
            screen.rankTexts[i] = rank;
            screen.nameTexts[i] = name;
            screen.scoreTexts[i] = score;
            row.gameObject.SetActive(false);
        }
        var empty = Text(card.transform, "Empty", "No scores yet. Open the IQ tasks to enter!", UiTheme.BodySize, UiTheme.TextDim, false, "NoScores");
        // Takes the place of the first row, which is free whenever this line is shown, because it
        // appears only when no row is used.
        Rect(empty.gameObject).At(0.5f, 0f, 480, 48, 0, RowsTop + 24);
        screen.emptyText = empty;
        var note = Text(card.transform, "Foot", LocalText, UiTheme.SmallSize, UiTheme.TextDim, false, LocalKey);
        Rect(note.gameObject).At(0.5f, 1f, 480, 30, 0, -38);
        screen.footText = note;

        // The root must start inactive: Show saves the touch state only when it finds the screen
        // hidden.
        root.SetActive(false);
        return screen;
    }

    /// <summary>A three-step podium drawn from shapes, 70 by 60 units at the left of <paramref name="parent"/> (or at its centre).</summary>
    public static SceneObject Podium(Transform parent, bool centred = false)
    {
        var box = Node(parent, "Podium");
        if (centred)
        {
            // The centred form is scaled to 0.7, so it covers about 49 by 42 units. The other form
            // spans 30 to 100 units from the parent's left edge, clear of the screen's title,
            // which starts at 120.
            Rect(box).At(0.5f, 0.5f, 70, 60, 0, 0);
            box.transform.localScale = new System.Numerics.Vector3(0.7f, 0.7f, 1f);
        }
        else Rect(box).At(0f, 0.5f, 70, 60, 30, -6, 0f, 0.5f);
        var white = new Color(1, 1, 1, 0.95f);
        var left = Image(box.transform, "Second", white, 4);
        left.raycastTarget = false;
        // The three steps stand on the box's lower edge with heights of 34, 52 and 24. Their
        // widths of 22, 24 and 22 leave one unit between neighbours in the 70-unit box.
        Rect(left.gameObject).At(0f, 1f, 22, 34, 0, 0, 0f, 1f);
        var mid = Image(box.transform, "First", UiTheme.Accent, 4);
        mid.raycastTarget = false;
        Rect(mid.gameObject).At(0.5f, 1f, 24, 52, 0, 0, 0.5f, 1f);
        var right = Image(box.transform, "Third", white, 4);
        right.raycastTarget = false;
        Rect(right.gameObject).At(1f, 1f, 22, 24, 0, 0, 1f, 1f);
        return box;
    }
}
