using System.Collections;
using System.Globalization;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Net;
using FlipBox.Engine.Storage;

namespace FlipBox.Core;

/// <summary>
/// The level text in use and its lines: the shipped text, or a downloaded copy kept in the cache
/// file once it has been checked. It fills the game's level fields (<see cref="Game.Levels"/>,
/// <see cref="Game.maxLevelCount"/>, <see cref="Game.LevelConfigString"/>...).
/// </summary>
public sealed class LevelSource
{
    readonly Game game;

    // The downloaded cache's text as read (once, and again only after a download replaced the file).
    string? cachedLevelText;
    bool cacheRead;
    string? splitFrom;

    public LevelSource(Game game) => this.game = game;

    /// <summary>Chooses the text in use and cuts it into levels (the split is kept while the text stays the same).</summary>
    public void Read()
    {
        Choose();
        if (!ReferenceEquals(splitFrom, game.LevelConfigString))
        {
            game.Levels = game.LevelConfigString.Split('\n');
            splitFrom = game.LevelConfigString;
        }
        game.maxLevelCount = game.Levels.Length - 1;
        if (game.maxLevelText != null) game.maxLevelText.text = game.maxLevelCount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Chooses the level data source. A cached download is read once (and again after a download
    /// replaced it), so the text in use is the cached one; a cache that cannot be used (not a
    /// regular file, too large, unreadable) falls back to the shipped text after one log line.
    /// </summary>
    public void Choose()
    {
        var cachePath = game.configCachedPathURL;
        if (!cacheRead && !string.IsNullOrEmpty(cachePath) && File.Exists(cachePath))
        {
            cacheRead = true;
            cachedLevelText = LevelFiles.Read(cachePath, "Level config cache");
        }
        if (cachedLevelText != null)
        {
            game.LevelConfigString = cachedLevelText;
            game.isNewLevelConfig = game.hasDownloadLevelConfig;
            return;
        }
        game.LevelConfigString = game.LocalLevelDataText;
    }

    /// <summary>Fetches the level text from <see cref="Game.LevelConfigURL"/> into the cache file (on the game's routines).</summary>
    public void Download()
    {
        try
        {
            Directory.CreateDirectory(Path.Combine(Application.persistentDataPath, "Config"));
        }
        catch (Exception e)
        {
            Log.Warning($"Level config folder not created: {e.Message}");
            return;
        }
        game.StartRoutine("DownloadTxt", DownloadTxt(game.LevelConfigURL));
    }

    IEnumerator DownloadTxt(string url)
    {
        var request = WebRequest.Get(url);
        yield return request;
        try
        {
            if (request.result == WebResult.Success && !IsLevelText(request.text, out var problem))
            {
                Log.Warning($"Level config download refused: {problem}");
            }
            else if (request.result == WebResult.Success)
            {
                var cachePath = game.configCachedPathURL;
                var tmp = SafeFile.TempPathFor(cachePath);
                File.WriteAllText(tmp, request.text);
                File.Move(tmp, cachePath, true);
                game.hasDownloadLevelConfig = true;
                cacheRead = false; // the next level load reads the new file, once
                cachedLevelText = null;
            }
            else
            {
                Log.Info($"Level config download failed: {request.error}");
            }
        }
        catch (Exception e)
        {
            Log.Warning($"Level config not saved: {e.Message}");
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// A downloaded level text replaces the shipped one only when it is one: lines of
    /// <see cref="Game.TileCount"/> comma-separated whole numbers (a final line feed allowed).
    /// </summary>
    public static bool IsLevelText(string text, out string problem)
    {
        var lines = (text ?? "").Split('\n');
        int count = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        if (count < 2)
        {
            problem = "fewer than two lines";
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            var codes = lines[i].TrimEnd('\r').Split(',');
            if (codes.Length != Game.TileCount)
            {
                problem = $"line {i + 1} has {codes.Length} codes, not {Game.TileCount}";
                return false;
            }
            foreach (var c in codes)
                if (!int.TryParse(c, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                {
                    problem = $"line {i + 1} holds \"{(c.Length > 20 ? c[..20] : c)}\", not a whole number";
                    return false;
                }
        }
        problem = "";
        return true;
    }
}
