using System.Globalization;
using FlipBox.Engine.Core;

namespace FlipBox.Core;

/// <summary>
/// The level editor's level data file: the writable copy under the data folder, made from the
/// shipped text, and the save of the layout on the board as a level line.
/// </summary>
public sealed class LevelEditorFile
{
    readonly Game game;

    public LevelEditorFile(Game game) => this.game = game;

    /// <summary>Path of the writable level data file under the app data directory.</summary>
    public static string PathUnder(string dataPath) => Path.Combine(dataPath, "Resources", "LevelData.txt");

    /// <summary>
    /// Makes the writable level data file the level data in use. The file is created from
    /// <paramref name="shippedText"/> when it does not exist yet; the shipped file itself is never
    /// written. Returns the text to use: the file's, or the shipped text when the file cannot be made or read.
    /// </summary>
    public static string Prepare(string path, string shippedText)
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
    /// Writes the current layout (<see cref="Game.GroundIDs"/>) into the level data file as level
    /// <paramref name="level"/>: inserted before the old level of that number when it exists,
    /// appended as the last level otherwise. Then the level data is read again. Answers whether
    /// the level was written.
    /// </summary>
    public bool Save(int level)
    {
        if (level < 1)
        {
            Log.Warning("Level not saved: the level number must be 1 or more, not " + level.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        if (string.IsNullOrEmpty(game.fileName) || !File.Exists(game.fileName))
        {
            Log.Warning("Level not saved: the level data file is missing: " + game.fileName);
            return false;
        }

        string[] lines;
        try
        {
            if ((File.GetAttributes(game.fileName) & FileAttributes.ReadOnly) != 0)
            {
                Log.Warning("Level not saved: the level data file is read-only: " + game.fileName);
                return false;
            }
            lines = File.ReadAllLines(game.fileName);
        }
        catch (Exception e)
        {
            Log.Warning("Level not saved: the level data file cannot be read: " + e.Message);
            return false;
        }

        int n = lines.Length;
        Log.Info("lines = " + n.ToString(CultureInfo.InvariantCulture) + "  newLines : " + (n + 1).ToString(CultureInfo.InvariantCulture));
        string newLine = string.Join(",", game.GroundIDs);
        Log.Info("new Line = " + newLine);

        var newLines = new string[n + 1];
        // A number within the levels in use inserts; any other number appends.
        int at = level <= game.maxLevelCount ? Math.Min(level - 1, n) : n;
        Array.Copy(lines, 0, newLines, 0, at);
        newLines[at] = newLine;
        Array.Copy(lines, at, newLines, at + 1, n - at);

        var tmp = game.fileName + ".tmp";
        try
        {
            File.WriteAllLines(tmp, newLines);
            File.Move(tmp, game.fileName, true);
        }
        catch (Exception e)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            Log.Warning("Level not saved: the level data file cannot be written: " + e.Message);
            return false;
        }

        // The text in use follows the file, so the saved level can be loaded at once.
        if (game.isInEditorMode) game.LocalLevelDataText = File.ReadAllText(game.fileName);
        game.ReadLevelsData();
        return true;
    }

    /// <summary>Copies the codes the tiles show into <see cref="Game.GroundIDs"/>, so that a save writes what the designer sees.
    /// Codes past the last tile, which no tile shows, stay as the level line had them.</summary>
    public void CopyTileCodes()
    {
        int count = Math.Max(game.Grounds.Length, game.GroundIDs.Length);
        var ids = new string[count];
        for (int i = 0; i < count; i++)
        {
            ids[i] = i < game.Grounds.Length
                ? game.Grounds[i].ID.ToString(CultureInfo.InvariantCulture)
                : game.GroundIDs[i];
        }
        game.GroundIDs = ids;
    }
}
