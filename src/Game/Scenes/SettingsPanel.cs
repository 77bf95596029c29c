using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Progression;
using FlipBox.Services;
using static FlipBox.Scenes.UiFactory;

namespace FlipBox.Scenes;

/// <summary>
/// One row of the settings panel. A toggle row has no <see cref="Color"/>; a button row has one; a
/// row with <see cref="Custom"/> builds itself in a strip <see cref="Height"/> high.
/// <see cref="Keep"/> hands the built button (and a toggle's off mark) to the game. A toggle with
/// <see cref="IsOn"/> and <see cref="Switched"/> wires itself: it starts as <see cref="IsOn"/> says and a
/// click plays the click sound, turns it over and calls <see cref="Switched"/> with the new state.
/// </summary>
public sealed record SettingsRow(string Name, string Label, string Key, float GapBefore, Color? Color = null)
{
    public Action<Game, UiButton, SceneObject?>? Keep { get; init; }
    public Func<Game, bool>? IsOn { get; init; }
    public Action<Game, bool>? Switched { get; init; }
    /// <summary>Builds a row of its own kind under the card, centred at the given offset from the card's top.</summary>
    public Action<Game, Transform, float>? Custom { get; init; }
    public float Height { get; init; }
    public bool IsToggle => Color == null && Custom == null;
}

/// <summary>The settings panel: its rows top to bottom (toggles, the music volume, privacy, reset progress), then the close button.</summary>
public static class SettingsPanel
{
    public const float CardWidth = 520, MinCardHeight = 628, FirstRowTop = 97, BottomMargin = 49, ButtonWidth = 400, ButtonHeight = 62;

    /// <summary>The rows, top to bottom; adding a toggle is one row here.</summary>
    public static readonly IReadOnlyList<SettingsRow> Rows = new SettingsRow[]
    {
        new("ShakeBtn", "Vibration", "Vibration", 0) { Keep = (g, b, off) => { g.ShakeBtn = b; g.ShakeLockObj = off!; } },
        new("SoundBtn", "Sound", "Sound", 4) { Keep = (g, b, off) => { g.SoundBtn = b; g.SoundLockObj = off!; } },
        new("MusicBtn", "Music", "Music", 4) { Keep = KeepMusic },
        new("MusicVolume", "Music volume", "MusicVolume", 3) { Height = 56, Custom = BuildMusicVolume },
        new("privacyBtn", "Privacy", "Privacy", 7, UiTheme.ButtonBlue) { Keep = (g, b, _) => g.privacyBtn = b },
        new("resetLevelBtn", "Reset progress", "ResetProgress", 14, UiTheme.ButtonRed) { Keep = (g, b, _) => g.resetLevelBtn = b },
    };

    public static void Build(Transform canvas, Game game) => Build(canvas, game, Rows);

    public static void Build(Transform canvas, Game game, IReadOnlyList<SettingsRow> rows)
    {
        var root = UiFactory.Panel(canvas, "settingUI", UiTheme.Backdrop);
        game.settingUI = root;
        var card = UiFactory.Panel(root.transform, "Card", UiTheme.Panel, 30);
        card.GetComponent<UiImage>()!.shadow = true;
        var title = Text(card.transform, "Title", "Settings", UiTheme.HeadingSize, UiTheme.TextDark, true, "Settings");
        Place(title, 0.5f, 0f, 400, 60, 0, 52);

        var stack = card.AddComponent<SettingsStack>();
        stack.rows = new UiStack(FirstRowTop);
        foreach (var row in rows) AddRow(game, card, stack, row);
        Fit(card, stack);

        game.closeSettingBtn = Place(IconButton(card.transform, "closeSettingBtn", "✕", UiTheme.ButtonGrey, 56), 1f, 0f, 56, 56, -36, 36);
        game.closeSettingBtn.cancel = true;
        BuildResetConfirm(root.transform, game);
        root.SetActive(false);
    }

    /// <summary>The music switch: its own component on the game object drives it.</summary>
    static void KeepMusic(Game game, UiButton toggle, SceneObject? off)
    {
        var music = game.gameObject.AddComponent<MusicSwitch>();
        music.music = game.GetComponent<Engine.Audio.AudioSource>();
        music.toggleBtn = toggle;
        music.lockObj = off!;
        game.musicSwitch = music;
    }

    /// <summary>The music's volume under its switch: a label, down, the value, up.</summary>
    static void BuildMusicVolume(Game game, Transform card, float y)
    {
        var music = game.musicSwitch ?? throw new InvalidOperationException("the music volume row needs the music switch row above it");
        var row = Node(card, "MusicVolume");
        Place(row, 0.5f, 0f, 400, 56, 0, y);
        var label = Text(row.transform, "Label", "Music volume", UiTheme.SmallSize + 2, UiTheme.TextDark, true, "MusicVolume");
        Rect(label.gameObject).Stretch(8, 0, 190, 0);
        label.align = TextAlign.Left;
        music.downBtn = Place(IconButton(row.transform, "MusicDownBtn", "–", UiTheme.ButtonBlue, 52), 1f, 0.5f, 52, 52, -160, 0);
        var value = Text(row.transform, "Value", "50%", UiTheme.BodySize, UiTheme.TextDark, true);
        Place(value, 1f, 0.5f, 84, 50, -94, 0);
        music.volumeText = value;
        music.upBtn = Place(IconButton(row.transform, "MusicUpBtn", "+", UiTheme.ButtonBlue, 52), 1f, 0.5f, 52, 52, -28, 0);
    }

    /// <summary>"Start again from level 1?" over the settings card; only its yes resets.</summary>
    static void BuildResetConfirm(Transform settings, Game game)
    {
        var root = CompletionParts.Modal(settings, "resetConfirmUI");
        var card = CompletionParts.Card(root.transform, "Card", 560, 330);
        var question = CompletionParts.Line(card.transform, "Question", "Start again from level 1?", 36, UiTheme.TextDark, true, 500, 60, 70, "ResetConfirm");
        question.wrap = true;
        CompletionParts.Line(card.transform, "Body", "Your stars and skins are kept.", 26, UiTheme.TextDim, false, 500, 44, 140, "ResetBody");
        var no = Button(card.transform, "resetNoBtn", "Cancel", UiTheme.ButtonGrey, 230, 76, 28, "Cancel");
        Place(no, 0.5f, 0f, 230, 76, -128, 246);
        no.cancel = true;
        no.defaultFocus = true;
        var yes = Button(card.transform, "resetYesBtn", "Start again", UiTheme.ButtonRed, 230, 76, 28, "ResetYes");
        Place(yes, 0.5f, 0f, 230, 76, 128, 246);
        game.resetConfirmUI = root;
        game.resetNoBtn = no;
        game.resetYesBtn = yes;
    }

    /// <summary>Adds a row under the last one, for a part built later (the language row); the card grows to hold it.</summary>
    public static void Append(Game game, SettingsRow row)
    {
        var card = game.settingUI?.transform.Find("Card")?.gameObject;
        var stack = card?.GetComponent<SettingsStack>();
        if (card == null || stack == null) return;
        AddRow(game, card, stack, row);
        Fit(card, stack);
    }

    static void AddRow(Game game, SceneObject card, SettingsStack stack, SettingsRow row)
    {
        if (row.Custom != null)
        {
            row.Custom(game, card.transform, stack.rows.Next(row.Height, row.GapBefore));
        }
        else if (row.IsToggle)
        {
            var look = ToggleLook.Panel;
            var b = ToggleWidget.Build(card.transform, row.Name, row.Label, row.Key, stack.rows.Next(look.Height, row.GapBefore), look, out var off);
            row.Keep?.Invoke(game, b, off);
            if (row.IsOn != null && row.Switched != null) WireToggle(game, row, b, off);
        }
        else
        {
            float y = stack.rows.Next(ButtonHeight, row.GapBefore);
            var b = Place(Button(card.transform, row.Name, row.Label, row.Color!.Value, ButtonWidth, ButtonHeight, UiTheme.BodySize, row.Key), 0.5f, 0f, ButtonWidth, ButtonHeight, 0, y);
            row.Keep?.Invoke(game, b, null);
        }
    }

    /// <summary>The card holds its rows and keeps at least its first size.</summary>
    static void Fit(SceneObject card, SettingsStack stack) =>
        Place(card, 0.5f, 0.5f, CardWidth, Math.Max(MinCardHeight, stack.rows.Bottom + BottomMargin));

    static void WireToggle(Game game, SettingsRow row, UiButton b, SceneObject off)
    {
        off.SetActive(!row.IsOn!(game));
        b.onClick += () =>
        {
            SoundManager.PlayBtnSound();
            row.Switched!(game, ToggleWidget.Flip(off));
        };
    }
}

/// <summary>Where the settings card's next row goes.</summary>
public sealed class SettingsStack : Component
{
    public UiStack rows = new(SettingsPanel.FirstRowTop);
}
