using FlipBox.Block;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Ui;

namespace FlipBox.Core;

// The level editor mode: the editor panel's references and the names of the level data file's
// work, which LevelEditorFile (this folder) does.
public sealed partial class Game
{
    // References of the editor panel (wired by the editor's scene builder).
    public Camera? mainCamera;
    public PlayerControl? player;
    public UiButton? SetPlayerPosBtn, SetPassLevelTriggerBtn, SetGroundBtn, ShowHidePlayerBtn, ResetGroundsBtn;
    public UiButton? LoadPreLevelBtn, LoadNextLevelBtn, EditorOpenCloseBtn, SaveLevelBtn, LoadLevelBtn;
    public bool isSettingPlayerPos, isSettingPassLevelTriggerPos, isSettingGroundShow;
    public int currentEditedLevel = 1;
    public UiInput? EditedLevelInput;

    /// <inheritdoc cref="LevelEditorFile.Save"/>
    public void SaveLevelData(int level) => editorFile.Save(level);

    /// <summary><see cref="SaveLevelData"/>, answering whether the level was written.</summary>
    public bool TrySaveLevelData(int level) => editorFile.Save(level);
}
