/*
 * Builds the pass panel under a canvas and stores its root, moves line, reward figure and next
 * button on the Game, which drives them from then on. Build lays out the card from top to bottom,
 * and Pair makes the two halves of the moves line. PassMoves fills that line whenever it is
 * enabled, so the zeros written here are just starting text.
 */
using FlipBox.Assets;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using static FlipBox.Scenes.UiFactory;

namespace FlipBox.Scenes;

/// <summary>The pass panel of a normal level: title, stars, the reward figure and the next-level button.</summary>
public static class PassPanel
{
    /// <summary>
    /// The height also feeds RewardIconY: -(272 - 260) = -12, so the icon sits 12 below the
    /// window's centre. This holds as long as the card is centred in the window.
    /// </summary>
    const float CardW = 560, CardH = 520;
    const float RewardRowY = 272;

    /// <summary>Where the reward's currency icon sits, in reference units from the window's centre (y up).</summary>
    public const float RewardIconX = -58, RewardIconY = -(RewardRowY - CardH / 2);

    public static void Build(Transform canvas, Game game)
    {
        var root = CompletionParts.Modal(canvas, "PassLevelUI");
        var card = CompletionParts.Card(root.transform, "Card", CardW, CardH);
        CompletionParts.Ribbon(card.transform, "Title", "Level Complete!", UiTheme.Button, 440, "LevelComplete");

        // Three stars, the middle one raised
        for (int i = 0; i < 3; i++)
        {
            bool middle = i == 1;
            var star = Text(card.transform, "Star" + i, "★", middle ? 96 : 74, UiTheme.Accent, true);
            star.shadowColor = new Color(0.75f, 0.45f, 0f, 0.45f);
            star.bestFit = false;
            // The stars stand at -104, 0 and 104. The middle one is 18 higher and larger.
            Place(star, 0.5f, 0f, 110, 110, (i - 1) * 104, middle ? 140 : 158);
        }

        CompletionParts.Line(card.transform, "RewardLabel", "Reward", UiTheme.SmallSize, UiTheme.TextDim, true, 300, 34, 214, "Reward");

        var row = Image(card.transform, "RewardRow", new Color(1f, 0.93f, 0.78f, 1f), 30);
        row.raycastTarget = false;
        Place(row, 0.5f, 0f, 250, 72, 0, RewardRowY);
        var icon = Image(row.transform, "Icon", Color.white, 0);
        icon.texture = TextureBank.CurrencyIcon;
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        Place(icon, 0.5f, 0.5f, 54, 54, RewardIconX, 0);
        var reward = Text(row.transform, "RewardCountText", "15", 48, new Color(0.75f, 0.42f, 0.05f, 1f), true);
        reward.align = TextAlign.Left;
        // The figure spans -25 to 105 in the row, and the icon ends at -31, which leaves 6 between
        // them.
        Place(reward, 0.5f, 0.5f, 130, 64, 40, 0);

        // This attempt's moves beside the fewest possible
        var moves = Node(card.transform, "MovesLine");
        Place(moves, 0.5f, 0f, 500, 40, 0, 334);
        // PassMoves does nothing on being enabled without a game, so it has to be enabled again
        // after these fields are set.
        var line = moves.AddComponent<PassMoves>();
        line.game = game;
        line.movesText = Pair(moves.transform, "Moves", "Moves", -1);
        line.fewestText = Pair(moves.transform, "Fewest", "Fewest possible", 1);

        var next = CompletionParts.Primary(card.transform, "NextLevelBtn", "Next Level  ▶", UiTheme.ButtonGreen, 330, 86, 435, "NextLevel");
        next.defaultFocus = true;

        game.PassLevelUI = root;
        game.passMoves = line;
        game.RewardCountText = reward;
        game.NextLevelBtn = next;
    }

    /// <summary>A label and its figure in one half of the line (side -1 left, 1 right); returns the figure.</summary>
    static UiText Pair(Transform line, string key, string label, int side)
    {
        var l = Text(line, key + "Label", label, UiTheme.SmallSize, UiTheme.TextDim, true, key);
        // For side -1 the label covers -240 to -70 and the figure -67 to -11; for side 1 they
        // cover 10 to 180 and 183 to 239. Both halves fit the 500 wide line.
        Place(l, 0.5f, 0.5f, 170, 36, side * 125 - 30, 0);
        l.align = TextAlign.Right;
        var v = Text(line, key + "Value", "0", UiTheme.BodySize, UiTheme.TextDark, true);
        Place(v, 0.5f, 0.5f, 56, 36, side * 125 + 86, 0);
        v.align = TextAlign.Left;
        return v;
    }
}
