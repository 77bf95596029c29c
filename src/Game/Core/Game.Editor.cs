#pragma warning disable CS8618 // scene references: being sorted in the Game/PlayerControl split
using System.Globalization;
using FlipBox.Block;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Ui;

namespace FlipBox.Core;

// The level editor mode: the writable level data file, saving the layout as a level line and the
// editor panel's references.
public sealed partial class Game
{
    // References of the editor panel (wired by the editor's scene builder).
    public Camera? mainCamera;
    public PlayerControl? player;
    public UiButton SetPlayerPosBtn, SetPassLevelTriggerBtn, SetGroundBtn, ShowHidePlayerBtn, ResetGroundsBtn;
    public UiButton LoadPreLevelBtn, LoadNextLevelBtn, EditorOpenCloseBtn, SaveLevelBtn, LoadLevelBtn;
    public bool isSettingPlayerPos, isSettingPassLevelTriggerPos, isSettingGroundShow;
    public int currentEditedLevel = 1;
    public UiInput? EditedLevelInput;

    /// <summary>Path of the writable level data file under the app data directory.</summary>
    public static string EditableLevelFilePath(string dataPath) => Path.Combine(dataPath, "Resources", "LevelData.txt");

    /// <summary>
    /// Makes the writable level data file the level data in use. The file is created from
    /// <paramref name="shippedText"/> when it does not exist yet; the shipped file itself is never
    /// written. Returns the text to use: the file's, or the shipped text when the file cannot be made or read.
    /// </summary>
    public static string PrepareEditableLevelFile(string path, string shippedText)
    {
        try
        {
            if (!File.Exists(path))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, shippedText);
                Log.Info("Level data file created: " + path);
            }
            return File.ReadAllText(path);
        }
        catch (Exception e)
        {
            Log.Warning("Level data file not usable: " + e.Message);
            return shippedText;
        }
    }

    /// <summary>
    /// Writes the current layout (<see cref="GroundIDs"/>) into the level data file as level
    /// <paramref name="level"/>: inserted before the old level of that number when it exists,
    /// appended as the last level otherwise. Then the level data is read again.
    /// </summary>
    public void SaveLevelData(int level) => TrySaveLevelData(level);

    /// <summary><see cref="SaveLevelData"/>, answering whether the level was written.</summary>
    public bool TrySaveLevelData(int level)
    {
        if (level < 1)
        {
            Log.Warning("Level not saved: the level number must be 1 or more, not " + level.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        if (string.IsNullOrEmpty(fileName) || !File.Exists(fileName))
        {
            Log.Warning("Level not saved: the level data file is missing: " + fileName);
            return false;
        }

        string[] lines;
        try
        {
            if ((File.GetAttributes(fileName) & FileAttributes.ReadOnly) != 0)
            {
                Log.Warning("Level not saved: the level data file is read-only: " + fileName);
                return false;
            }
            lines = File.ReadAllLines(fileName);
        }
        catch (Exception e)
        {
            Log.Warning("Level not saved: the level data file cannot be read: " + e.Message);
            return false;
        }

        int n = lines.Length;
        Log.Info("lines = " + n.ToString(CultureInfo.InvariantCulture) + "  newLines : " + (n + 1).ToString(CultureInfo.InvariantCulture));
        string newLine = string.Join(",", GroundIDs);
        Log.Info("new Line = " + newLine);

        var newLines = new string[n + 1];
        // A number within the levels in use inserts; any other number appends.
        int at = level <= maxLevelCount ? Math.Min(level - 1, n) : n;
        Array.Copy(lines, 0, newLines, 0, at);
        newLines[at] = newLine;
        Array.Copy(lines, at, newLines, at + 1, n - at);

        var tmp = fileName + ".tmp";
        try
        {
            File.WriteAllLines(tmp, newLines);
            File.Move(tmp, fileName, true);
        }
        catch (Exception e)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            Log.Warning("Level not saved: the level data file cannot be written: " + e.Message);
            return false;
        }

        // The text in use follows the file, so the saved level can be loaded at once.
        if (isInEditorMode) LocalLevelDataText = File.ReadAllText(fileName);
        ReadLevelsData();
        return true;
    }

    /// <summary>Copies the codes the tiles show into <see cref="GroundIDs"/>, so that a save writes what the designer sees.
    /// Codes past the last tile, which no tile shows, stay as the level line had them.</summary>
    public void CopyTileCodesToGroundIDs()
    {
        int count = Math.Max(Grounds.Length, GroundIDs.Length);
        var ids = new string[count];
        for (int i = 0; i < count; i++)
        {
            ids[i] = i < Grounds.Length
                ? Grounds[i].ID.ToString(CultureInfo.InvariantCulture)
                : GroundIDs[i];
        }
        GroundIDs = ids;
    }
}
