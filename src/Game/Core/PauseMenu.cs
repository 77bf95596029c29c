using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Services;

namespace FlipBox.Core;

/// <summary>
/// The pause of play: P, a gamepad's Start or the window losing focus open the pause panel (resume,
/// restart, settings, quit). While paused the board takes no input, and the challenge countdown and
/// the skip offer hold (see <see cref="Game.IsPlayHeld"/>). R restarts the level the way the end of a
/// fall does, without the fall.
/// </summary>
public sealed class PauseMenu : Component
{
    [ScenePart] public Game game = null!;
    /// <summary>The panel's root: a backdrop over the whole window with the card on it.</summary>
    [ScenePart] public SceneObject panel = null!;
    [ScenePart] public UiButton resumeBtn = null!, restartBtn = null!, settingsBtn = null!, quitBtn = null!;

    /// <summary>The pause is on: the panel shows, or the settings opened from it show.</summary>
    public bool IsPaused { get; private set; }

    // What the input gate was (or was asked to become) behind the pause; given back on resume.
    bool gateBehind;
    // The settings panel was opened from the pause: when it closes, the pause panel comes back.
    bool inSettings;

    protected override void Awake()
    {
        if (resumeBtn != null) resumeBtn.onClick += OnClickResume;
        if (restartBtn != null) restartBtn.onClick += OnClickRestart;
        if (settingsBtn != null) settingsBtn.onClick += OnClickSettings;
        if (quitBtn != null) quitBtn.onClick += OnClickQuit;
    }

    /// <summary>
    /// Pauses when the board is in play: the home screen, another panel, a fall or a pass in
    /// progress leave it alone. Returns whether the pause opened.
    /// </summary>
    public bool Pause()
    {
        if (IsPaused || !CanPause()) return false;
        IsPaused = true;
        inSettings = false;
        gateBehind = MyData.CanTouch;
        MyData.CanTouch = false;
        GameEvents.RaisePanelChanged();
        panel?.SetActive(true);
        return true;
    }

    /// <summary>Closes the pause and gives the board its input back as it was (or became) behind it.</summary>
    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        inSettings = false;
        GameEvents.RaisePanelChanged();
        panel?.SetActive(false);
        if (game != null && game.settingUI != null && game.settingUI.activeSelf) game.settingUI.SetActive(false);
        MyData.CanTouch = gateBehind;
    }

    /// <summary>P and a gamepad's Start: pause, or resume when the pause panel is the top panel.</summary>
    public bool TogglePause()
    {
        if (!IsPaused) return Pause();
        if (inSettings) return false;
        SoundManager.PlayBtnSound();
        Resume();
        return true;
    }

    /// <summary>The window lost the focus: play pauses; nothing else changes.</summary>
    public void OnFocusLost() => Pause();

    /// <summary>R: restarts the level in play (from the pause panel too). Returns whether it did.</summary>
    public bool Restart()
    {
        if (!CanRestart()) return false;
        if (IsPaused) Resume();
        game.playerControl.RestartLevel();
        return true;
    }

    bool CanPause()
    {
        if (!InPlay()) return false;
        var p = game.playerControl;
        return !p.isPlayerDie && !p.isPassing;
    }

    bool CanRestart()
    {
        if (IsPaused) return !inSettings && game != null && game.playerControl != null
            && !game.playerControl.isPlayerDie && !game.playerControl.isPassing;
        return CanPause();
    }

    // The board is on the screen with nothing over it.
    bool InPlay()
    {
        if (game == null || game.gameObject.isDestroyed || game.playerControl == null) return false;
        if (game.homeUI != null && game.homeUI.activeSelf) return false;
        return !game.playHold.IsBoardCovered();
    }

    protected override void Update()
    {
        if (!IsPaused) return;
        // A fall that ends behind the pause opens the gate for the next attempt: held until resume.
        if (MyData.CanTouch)
        {
            gateBehind = true;
            MyData.CanTouch = false;
        }
        if (inSettings && game != null && game.settingUI != null && !game.settingUI.activeSelf)
        {
            inSettings = false;
            panel?.SetActive(true);
        }
    }

    void OnClickResume()
    {
        SoundManager.PlayBtnSound();
        Resume();
    }

    void OnClickRestart()
    {
        SoundManager.PlayBtnSound();
        Restart();
    }

    /// <summary>The settings panel over the paused board; closing it comes back to the pause.</summary>
    void OnClickSettings()
    {
        SoundManager.PlayBtnSound();
        if (game == null || game.settingUI == null) return;
        inSettings = true;
        panel?.SetActive(false);
        game.settingUI.SetActive(true);
    }

    /// <summary>The quit dialog over the pause panel; its "stay" comes back to the pause.</summary>
    void OnClickQuit()
    {
        SoundManager.PlayBtnSound();
        var quit = ZOVA.instance?.ads?.QuitGameUI;
        if (quit != null) quit.SetActive(true);
    }
}
