using FlipBox.Engine;
using FlipBox.Engine.Ui;
using static FlipBox.UiFactory;

namespace FlipBox;

/// <summary>The settings panel: vibration and sound toggles, privacy, reset progress.</summary>
public static class SettingsPanel
{
    public static void Build(Transform canvas, Game game)
    {
        var root = Panel(canvas, "settingUI", UiTheme.Backdrop);
        game.settingUI = root;
        var card = Panel(root.transform, "Card", UiTheme.Panel, 30);
        card.GetComponent<UiImage>()!.shadow = true;
        Place(card, 0.5f, 0.5f, 520, 628);
        var title = Text(card.transform, "Title", "Settings", UiTheme.HeadingSize, UiTheme.TextDark, true, "Settings");
        Place(title, 0.5f, 0f, 400, 60, 0, 52);

        game.ShakeBtn = Toggle(card.transform, "ShakeBtn", "Vibration", "Vibration", 132, out var shakeLock);
        game.ShakeLockObj = shakeLock;
        game.SoundBtn = Toggle(card.transform, "SoundBtn", "Sound", "Sound", 206, out var soundLock);
        game.SoundLockObj = soundLock;
        BuildMusic(card.transform, game);

        game.privacyBtn = Place(Button(card.transform, "privacyBtn", "Privacy", UiTheme.ButtonBlue, 400, 62, UiTheme.BodySize, "Privacy"), 0.5f, 0f, 400, 62, 0, 412);
        game.resetLevelBtn = Place(Button(card.transform, "resetLevelBtn", "Reset progress", UiTheme.ButtonRed, 400, 62, UiTheme.BodySize, "ResetProgress"), 0.5f, 0f, 400, 62, 0, 488);
        game.closeSettingBtn = Place(IconButton(card.transform, "closeSettingBtn", "✕", UiTheme.ButtonGrey, 56), 1f, 0f, 56, 56, -36, 36);
        game.closeSettingBtn.cancel = true;
        BuildResetConfirm(root.transform, game);
        root.SetActive(false);
    }

    /// <summary>The music switch under the sound switch, and the music's volume under it.</summary>
    static void BuildMusic(Transform card, Game game)
    {
        var music = game.gameObject.AddComponent<MusicSwitch>();
        music.music = game.GetComponent<Engine.Audio.AudioSource>();
        music.toggleBtn = Toggle(card, "MusicBtn", "Music", "Music", 280, out var musicLock);
        music.lockObj = musicLock;
        var row = Node(card, "MusicVolume");
        Place(row, 0.5f, 0f, 400, 56, 0, 346);
        var label = Text(row.transform, "Label", "Music volume", UiTheme.SmallSize + 2, UiTheme.TextDark, true, "MusicVolume");
        Rect(label.gameObject).Stretch(8, 0, 190, 0);
        label.align = TextAlign.Left;
        music.downBtn = Place(IconButton(row.transform, "MusicDownBtn", "–", UiTheme.ButtonBlue, 52), 1f, 0.5f, 52, 52, -160, 0);
        var value = Text(row.transform, "Value", "50%", UiTheme.BodySize, UiTheme.TextDark, true);
        Place(value, 1f, 0.5f, 84, 50, -94, 0);
        music.volumeText = value;
        music.upBtn = Place(IconButton(row.transform, "MusicUpBtn", "+", UiTheme.ButtonBlue, 52), 1f, 0.5f, 52, 52, -28, 0);
        game.musicSwitch = music;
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

    /// <summary>A labelled toggle button; the lock object is its "off" mark.</summary>
    static UiButton Toggle(Transform card, string name, string label, string key, float y, out SceneObject lockObj)
    {
        var b = Button(card, name, "", UiTheme.ButtonGreen, 400, 70);
        Place(b, 0.5f, 0f, 400, 70, 0, y);
        var text = Text(b.transform, "Label", label, UiTheme.BodySize, UiTheme.Text, true, key);
        Rect(text.gameObject).Stretch(24, 0, 120, 0);
        text.align = TextAlign.Left;
        var on = Text(b.transform, "On", "ON", UiTheme.BodySize, UiTheme.Text, true, "On");
        Place(on, 1f, 0.5f, 90, 50, -60, 0);
        lockObj = Panel(b.transform, "Lock", new Engine.Color(0.55f, 0.58f, 0.64f, 1f), 22);
        var off = Text(lockObj.transform, "Off", "OFF", UiTheme.BodySize, UiTheme.Text, true, "Off");
        Place(off, 1f, 0.5f, 90, 50, -60, 0);
        var lockLabel = Text(lockObj.transform, "Label", label, UiTheme.BodySize, UiTheme.Text, true, key);
        Rect(lockLabel.gameObject).Stretch(24, 0, 120, 0);
        lockLabel.align = TextAlign.Left;
        lockObj.GetComponent<UiImage>()!.raycastTarget = false;
        lockObj.SetActive(false);
        return b;
    }
}
