/*
 * Builds an indented JSON snapshot of a running game, for either the main game or the legacy
 * controller. Each public ToJson overload writes its own level counters inside the root object
 * that Write opens and closes, then hands over to WriteBlockAndKeys for the part both share. That
 * part reads the live block, the interface and the global preference store, so the dump shows the
 * moment of the call.
 */
using System.Text;
using System.Text.Json;
using FlipBox.Block;
using FlipBox.Core;
using FlipBox.Engine.Storage;
using FlipBox.Engine.Ui;
using FlipBox.Legacy;

namespace FlipBox.Dev;

/// <summary>The state of a run as JSON: level, block pose and cells, counters and every saved key.</summary>
public static class StateDump
{
    public static string ToJson(Game game, PlayerControl player) => Write(w =>
    {
        // Read from the label's text, so the dump reports the number on screen; the counter only
        // stands in when the label gives none.
        w.WriteNumber("level", ShownLevel(game));
        w.WriteNumber("layout", game.CurrentloadLevelCount);
        WriteBlockAndKeys(w, game, player);
    });

    /// <summary>
    /// The legacy controller's run: the level shown and the list line built, the gold balance and
    /// the total score, then the block, the interface and the saved keys as for the main game.
    /// </summary>
    public static string ToJson(GameControl control, PlayerControl player) => Write(w =>
    {
        w.WriteNumber("level", LabelNumber(control.LevelCount, control.UIShowLevelCount));
        w.WriteNumber("layout", MyData.CurrentLevelCount);
        w.WriteNumber("gold", MyData.GoldCount);
        w.WriteNumber("totalScores", GameData.totalScores);
        WriteBlockAndKeys(w, player.game, player);
    });

    static string Write(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        // Disposing the writer flushes its buffer into the stream, so this block has to end before
        // ToArray reads the bytes.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    static void WriteBlockAndKeys(Utf8JsonWriter w, Game game, PlayerControl player)
    {
        var state = BoardCells.StateOf(game, player);
        w.WriteString("blockState", player.currentPlayState.ToString());
        w.WriteStartArray("cells");
        foreach (var (r, c) in BoardCells.CellsOf(state))
        {
            w.WriteStartObject();
            w.WriteNumber("row", r);
            w.WriteNumber("col", c);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        // Rounding to four decimals hides float noise left by movement: 0.99999994 is written as
        // 1.
        var p = player.transform.position;
        w.WriteStartObject("position");
        w.WriteNumber("x", Math.Round(p.X, 4));
        w.WriteNumber("y", Math.Round(p.Y, 4));
        w.WriteNumber("z", Math.Round(p.Z, 4));
        w.WriteEndObject();
        w.WriteNumber("rolls", player.rollCount);
        w.WriteNumber("refusals", player.refusalCount);
        w.WriteNumber("falls", player.fallCount);
        w.WriteNumber("passes", player.passCount);
        w.WriteNumber("moves", player.attemptMoves);
        // The legacy overload passes player.game; when that is null, both keys are left out rather
        // than written as null.
        if (game != null)
        {
            w.WriteNumber("timeLeft", game.timeLimit);
            w.WriteBoolean("paused", game.pauseMenu != null && game.pauseMenu.IsPaused);
        }
        WriteInterface(w, player.gameObject.world?.Ui);
        w.WriteStartObject("savedKeys");
        foreach (var kv in PlayerPrefs.Store.Snapshot())
        {
            // Numbers keep their JSON type; any other value is written as its text, and a null
            // value becomes JSON null.
            switch (kv.Value)
            {
                case int i: w.WriteNumber(kv.Key, i); break;
                case float f: w.WriteNumber(kv.Key, f); break;
                default: w.WriteString(kv.Key, kv.Value?.ToString()); break;
            }
        }
        w.WriteEndObject();
    }

    /// <summary>The top panel, the button with the keyboard focus and the buttons a player can press now, with their window rectangles.</summary>
    static void WriteInterface(Utf8JsonWriter w, UiSystem? ui)
    {
        // Without an interface, the panel, focus and buttons keys are all absent, which differs
        // from a null panel or an empty button list.
        if (ui == null) return;
        if (ui.TopPanel != null) w.WriteString("panel", ui.TopPanel.name);
        else w.WriteNull("panel");
        // The null-forgiving access relies on FocusShown being true only while Focused is set.
        if (ui.FocusShown) w.WriteString("focus", ui.Focused!.gameObject.name);
        else w.WriteNull("focus");
        w.WriteStartArray("buttons");
        foreach (var b in ui.Focusables)
        {
            var r = b.GetComponent<UiRect>();
            // A button without a UiRect has no rectangle to report, so it is skipped before its
            // object is opened.
            if (r == null) continue;
            w.WriteStartObject();
            w.WriteString("name", b.gameObject.name);
            w.WriteNumber("x", Math.Round(r.x, 1));
            w.WriteNumber("y", Math.Round(r.y, 1));
            w.WriteNumber("width", Math.Round(r.width, 1));
            w.WriteNumber("height", Math.Round(r.height, 1));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>The number in the level label ("Level 7" gives 7).</summary>
    public static int ShownLevel(Game game) => LabelNumber(game.LevelCount, game.UIShowLevelCount);

    /// <summary>
    /// Takes the run of ASCII digits that ends the label. For "Level 12" the index walks back from
    /// 8 to 6 and "12" is parsed. A missing label, text that doesn't end in a digit, or a number
    /// too large for an int gives the fallback.
    /// </summary>
    static int LabelNumber(UiText? label, int fallback)
    {
        var t = label?.text ?? "";
        int i = t.Length;
        while (i > 0 && char.IsAsciiDigit(t[i - 1])) i--;
        return int.TryParse(t.AsSpan(i), out int n) ? n : fallback;
    }
}
