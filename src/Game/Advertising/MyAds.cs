using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Net;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Scene;
using WebRequest = FlipBox.Engine.Net.WebRequest;

namespace FlipBox.Advertising;

/// <summary>
/// The cross-promotion catalogue: the icon and video configuration texts (tab-separated, one ad a
/// line after a header line), the rows listed for this platform, their media in the cache folder
/// "/ADCache/" of the app data directory, and the choice of the next icon or video to show.
/// Row numbers are line indexes of the last fetched text (the first ad is row 1).
/// </summary>
public sealed class MyAds : Component
{
    public const int IconFieldCount = 7;
    public const int VideoFieldCount = 9;

    /// <summary>True until the first-start notice has been shown in this run.</summary>
    public bool isFirstLogin = true;
    /// <summary>Newest app version announced by the remote configuration; empty when none.</summary>
    public string version = "";

    public bool showIconAD;
    public bool showVideoAD;
    public string? iconADConfigURL;
    public string? videoADConfigURL;

    public string? _iconADTxtData;
    public string? _videoADTxtData;
    public string[]? _iconADs;
    public string[]? _videoADs;
    public string[]?[]? _iconADss;
    public string[]?[]? _videoADss;

    public List<int> CurrentPlatformIconADsIDList = new();
    public List<int> CurrentPlatformVideoADsIDList = new();
    public List<int> HasDownloadedIconADsIDList = new();
    public List<int> HasDownloadedVideoADsIDList = new();
    public List<int> NeedFirstShowIconADsIDList = new();
    public List<int> NeedFirstShowVideoADsIDList = new();

    public string currentIconADName = "";
    public string currentIconADStoreURL = "";
    public string currentVideoPlayerURL = "";
    public string currentVideoADName = "";
    public string currentVideoADTitle = "";
    public string currentVideoADStoreURL = "";
    public bool isHPAD = true;

    // Decoded icon files, so the icon cycle does not decode the same file every few seconds.
    readonly Dictionary<string, (long length, DateTime written, Texture texture)> iconTextures = new(StringComparer.Ordinal);

    // ---------------------------------------------------------------- configuration texts

    public void DownloadIconADConfigTxt()
    {
        if (iconADConfigURL != null) StartRoutine("DownloadIconADConfigTxt", DownloadIconADConfigTxt(iconADConfigURL));
    }

    public void DownloadVideoADConfigTxt()
    {
        if (videoADConfigURL != null) StartRoutine("DownloadVideoADConfigTxt", DownloadVideoADConfigTxt(videoADConfigURL));
    }

    public IEnumerator DownloadIconADConfigTxt(string netURL)
    {
        using var request = WebRequest.Get(netURL, TextOptions());
        yield return request;
        if (request.result != WebResult.Success)
        {
            Log.Warning("Cross-promotion: the icon configuration could not be fetched from " + Shown(netURL) + ": " + request.error);
            yield break;
        }
        _iconADTxtData = request.text;
        ReadIconADConfigAndDownloadIcon();
    }

    public IEnumerator DownloadVideoADConfigTxt(string netURL)
    {
        using var request = WebRequest.Get(netURL, TextOptions());
        yield return request;
        if (request.result != WebResult.Success)
        {
            Log.Warning("Cross-promotion: the video configuration could not be fetched from " + Shown(netURL) + ": " + request.error);
            yield break;
        }
        _videoADTxtData = request.text;
        ReadVideoADConfigAndDownloadVideo();
    }

    static WebRequestOptions TextOptions() => new()
    {
        Timeout = TimeSpan.FromSeconds(Math.Max(0.1f, CatalogueSettings.TextTimeoutSeconds)),
        MaxBytes = Math.Max(1, CatalogueSettings.TextMaxBytes),
    };

    // ---------------------------------------------------------------- reads

    public void ReadIconADConfigAndDownloadIcon()
    {
        HasDownloadedIconADsIDList.Clear();
        NeedFirstShowIconADsIDList.Clear();
        CurrentPlatformIconADsIDList.Clear();
        if (!ReadRows(_iconADTxtData, IconFieldCount, "icon", out _iconADs, out _iconADss)) return;
        TrimCache();
        StartRoutine("PrepareCachedIcons", PrepareCachedIcons());
        DownloadAIconADByPriority();
    }

    public void ReadVideoADConfigAndDownloadVideo()
    {
        HasDownloadedVideoADsIDList.Clear();
        NeedFirstShowVideoADsIDList.Clear();
        CurrentPlatformVideoADsIDList.Clear();
        if (!ReadRows(_videoADTxtData, VideoFieldCount, "video", out _videoADs, out _videoADss)) return;
        TrimCache();
        DownloadAVideoADByPriority();
    }

    /// <summary>
    /// Splits a text into rows and fills the three lists of its kind. Returns whether the media chain
    /// may start: false for a text of fewer than two lines and for a read ended by a bad line (the
    /// rows before that line stay listed).
    /// </summary>
    bool ReadRows(string? text, int fieldCount, string kind, out string[] lines, out string[]?[] rows)
    {
        bool icon = fieldCount == IconFieldCount;
        lines = (text ?? "").Split('\n');
        rows = new string[]?[lines.Length];
        if (lines.Length < 2)
        {
            Log.Info("Cross-promotion: the " + kind + " configuration has no ad lines");
            return false;
        }

        var platformList = icon ? CurrentPlatformIconADsIDList : CurrentPlatformVideoADsIDList;
        var downloadedList = icon ? HasDownloadedIconADsIDList : HasDownloadedVideoADsIDList;
        var firstShowList = icon ? NeedFirstShowIconADsIDList : NeedFirstShowVideoADsIDList;
        int platformField = 1;
        int selfField = icon ? 4 : 6;
        int priorityField = icon ? 5 : 7;
        string? platformCode = CurrentPlatformCode();
        string self = Application.identifier ?? "";

        for (int i = 1; i < lines.Length; i++)
        {
            var fields = lines[i].Split('\t');
            if (fields.Length < fieldCount)
            {
                Log.Error("Cross-promotion: line " + i + " of the " + kind + " configuration has " + fields.Length
                    + " fields where " + fieldCount + " are needed; the read stops there and no media are downloaded");
                return false;
            }
            var row = new string[fieldCount];
            Array.Copy(fields, row, fieldCount);
            rows[i] = row;

            if (row[selfField] == self) continue;
            if (platformCode == null || row[platformField] != platformCode) continue;

            if (!TryParsePriority(row[priorityField], out int priority))
            {
                Log.Error("Cross-promotion: line " + i + " of the " + kind + " configuration has the priority \""
                    + Shown(row[priorityField]) + "\", which is not a whole number; the read stops there and no media are downloaded");
                return false;
            }
            if (priority > 0) platformList.Add(i);
            if (File.Exists(icon ? IconADLocalURL(i) : VideoADLocalURL(i))) downloadedList.Add(i);
            if (priority > 100) firstShowList.Add(i);
        }
        return true;
    }

    /// <summary>The platform field that this build lists: "GP" on Android and on the desktop (the development editor), "iOS" on iOS.</summary>
    public static string? CurrentPlatformCode() => Application.platform switch
    {
        RuntimePlatform.Android => "GP",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.Editor or RuntimePlatform.WindowsPlayer or RuntimePlatform.LinuxPlayer or RuntimePlatform.OSXPlayer => "GP",
        _ => null,
    };

    static bool TryParsePriority(string text, out int priority) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out priority);

    // ---------------------------------------------------------------- media chain

    public void DownloadAIconADByPriority()
    {
        int best = BestToDownload(CurrentPlatformIconADsIDList, true);
        if (best > 0) StartRoutine("DownloadIconByAdId", DownloadIconByAdId(best));
    }

    public void DownloadAVideoADByPriority()
    {
        int best = BestToDownload(CurrentPlatformVideoADsIDList, false);
        if (best > 0) StartRoutine("DownloadVideoByAdId", DownloadVideoByAdId(best));
    }

    /// <summary>The listed row of highest priority not yet cached; the first of equal priorities wins; 0 when none.</summary>
    int BestToDownload(List<int> platformList, bool icon)
    {
        int best = 0, bestPriority = 0;
        for (int i = 0; i < platformList.Count; i++)
        {
            int id = platformList[i];
            if (icon ? HasDownloadIconAD(id) : HasDownloadVideoAD(id)) continue;
            if (icon ? IconADIsSelf(id) : VideoADIsSelf(id)) continue;
            int p = icon ? IconADPriority(id) : VideoADPriority(id);
            if (p <= 0) continue;
            if (best == 0 || p > bestPriority)
            {
                best = id;
                bestPriority = p;
            }
        }
        return best;
    }

    public IEnumerator DownloadIconByAdId(int AdId)
    {
        string url = IconADDownloadURL(AdId);
        string path = IconADLocalURL(AdId);
        if (!EnsureCacheFolder()) yield break;
        using var request = WebRequest.Get(url, new WebRequestOptions
        {
            Timeout = TimeSpan.FromSeconds(Math.Max(0.1f, CatalogueSettings.IconTimeoutSeconds)),
            MaxBytes = Math.Max(1, CatalogueSettings.IconMaxBytes),
        });
        yield return request;
        if (request.result != WebResult.Success)
        {
            Log.Warning("Cross-promotion: icon of row " + AdId + " could not be downloaded from " + Shown(url) + ": " + request.error);
            yield break;
        }
        // Decoding and re-encoding take a worker thread, so a large picture never holds up a frame.
        byte[] data = request.data;
        int maxSide = CatalogueSettings.MaxPictureSide;
        var work = Task.Run(() => DecodeAndReencode(data, maxSide));
        while (!work.IsCompleted) yield return null;
        var (png, picture, problem) = work.Result;
        if (png == null)
        {
            Log.Warning("Cross-promotion: icon of row " + AdId + " from " + Shown(url) + " is refused: " + problem);
            yield break;
        }
        CreateFile(new FileInfo(path), png);
        KeepTexture(path, picture);
        if (!FinishDownload(AdId, path, HasDownloadedIconADsIDList, "icon")) yield break;
        if (TrimCache() > 0) yield break; // full: what was just removed would be fetched again
        DownloadAIconADByPriority();
    }

    /// <summary>The picture re-encoded as PNG, or null and why not.</summary>
    static (byte[]? png, DecodedPicture picture, string problem) DecodeAndReencode(byte[] data, int maxSide)
    {
        if (!PictureCodec.TryDecode(data, maxSide, out var picture, out string problem)) return (null, default, problem);
        try { return (PictureCodec.EncodePng(picture), picture, ""); }
        catch (Exception e) { return (null, default, "could not be encoded: " + e.Message); }
    }

    /// <summary>True when the cached icon's picture is decoded and waiting for its first show.</summary>
    public bool IconPrepared(string path) => iconTextures.ContainsKey(path);

    // The decoded picture of a cache file just written, so showing it needs no decoding on the frame loop.
    void KeepTexture(string path, DecodedPicture picture)
    {
        var info = new FileInfo(path);
        if (!info.Exists || picture.Rgba == null) return;
        iconTextures[path] = (info.Length, info.LastWriteTimeUtc, new Texture(info.Name, picture.Width, picture.Height, picture.Rgba));
    }

    /// <summary>Decodes the listed icons cached by earlier runs on a worker thread, ready for their first show.</summary>
    IEnumerator PrepareCachedIcons()
    {
        var paths = new List<string>();
        foreach (int id in CurrentPlatformIconADsIDList)
        {
            string p = IconADLocalURL(id);
            if (File.Exists(p) && !iconTextures.ContainsKey(p)) paths.Add(p);
        }
        if (paths.Count == 0) yield break;
        int maxSide = CatalogueSettings.MaxPictureSide;
        var work = Task.Run(() =>
        {
            var done = new List<(string path, DecodedPicture picture)>();
            foreach (string p in paths)
            {
                var bytes = FlipBox.Engine.Storage.SafeFile.ReadBytes(p, CachedIconLimit(maxSide), out _);
                if (bytes != null && PictureCodec.TryDecode(bytes, maxSide, out var picture, out _)) done.Add((p, picture));
            }
            return done;
        });
        while (!work.IsCompleted) yield return null;
        foreach (var (p, picture) in work.Result) KeepTexture(p, picture);
    }

    // A re-encoded icon of the largest allowed size stays far below this.
    static long CachedIconLimit(int maxSide) => (long)maxSide * maxSide * 4 + 65536;

    public IEnumerator DownloadVideoByAdId(int AdId)
    {
        string url = VideoADDownloadURL(AdId);
        string path = VideoADLocalURL(AdId);
        if (!EnsureCacheFolder()) yield break;
        using var request = WebRequest.Get(url, new WebRequestOptions
        {
            Timeout = TimeSpan.FromSeconds(Math.Max(0.1f, CatalogueSettings.VideoTimeoutSeconds)),
            MaxBytes = Math.Max(1, CatalogueSettings.VideoMaxBytes),
        });
        yield return request;
        if (request.result != WebResult.Success)
        {
            Log.Warning("Cross-promotion: video of row " + AdId + " could not be downloaded from " + Shown(url) + ": " + request.error);
            yield break;
        }
        CreateFile(new FileInfo(path), request.data);
        if (!FinishDownload(AdId, path, HasDownloadedVideoADsIDList, "video")) yield break;
        if (TrimCache() > 0) yield break; // full: what was just removed would be fetched again
        DownloadAVideoADByPriority();
    }

    /// <summary>Counts a written file as downloaded; a file that could not be written ends the chain (it would be chosen again).</summary>
    static bool FinishDownload(int id, string path, List<int> downloaded, string kind)
    {
        if (!File.Exists(path))
        {
            Log.Warning("Cross-promotion: the " + kind + " of row " + id + " could not be cached; downloads stop until the next read");
            return false;
        }
        downloaded.Add(id);
        return true;
    }

    bool EnsureCacheFolder()
    {
        try
        {
            string dir = ADCachePath();
            if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("Cross-promotion: the media cache folder cannot be created: " + e.Message);
            return false;
        }
    }

    // ---------------------------------------------------------------- choices

    /// <summary>True when some listed icon row is cached.</summary>
    public bool HasIconAD()
    {
        for (int i = 0; i < CurrentPlatformIconADsIDList.Count; i++)
            if (HasDownloadIconAD(CurrentPlatformIconADsIDList[i])) return true;
        return false;
    }

    /// <summary>
    /// Chooses the next icon: the unshown first-show row of highest priority, else a random listed
    /// row (up to 20 draws), else the first cached listed row. Fills the current icon's name and
    /// store address and returns its picture; null when no icon is cached or the file holds no picture.
    /// </summary>
    public Sprite? IconSprite()
    {
        int chosen = 0;
        if (NeedFirstShowIconADsIDList.Count > 0)
        {
            int bestPriority = 0;
            for (int i = 0; i < NeedFirstShowIconADsIDList.Count; i++)
            {
                int id = NeedFirstShowIconADsIDList[i];
                if (!HasDownloadIconAD(id)) continue;
                int p = IconADPriority(id);
                if (p > bestPriority) { bestPriority = p; chosen = id; }
            }
        }
        if (chosen == 0 && CurrentPlatformIconADsIDList.Count > 0)
        {
            for (int draw = 0; draw < 20; draw++)
            {
                int id = CurrentPlatformIconADsIDList[GameRandom.Range(0, CurrentPlatformIconADsIDList.Count)];
                if (HasDownloadIconAD(id)) { chosen = id; break; }
            }
        }
        if (chosen == 0)
        {
            for (int i = 0; i < CurrentPlatformIconADsIDList.Count; i++)
            {
                int id = CurrentPlatformIconADsIDList[i];
                if (HasDownloadIconAD(id)) { chosen = id; break; }
            }
        }
        if (chosen == 0) return null;

        currentIconADStoreURL = IconADStoreURL(chosen);
        currentIconADName = IconADName(chosen);
        NeedFirstShowIconADsIDList.Remove(chosen);

        var tex = LoadTextureByIO(IconADLocalURL(chosen));
        return tex == null ? null : TextureToSprite(tex);
    }

    /// <summary>
    /// Chooses the next video and fills the current video's fields and layout; false when there is
    /// none to show: no listed row, unshown first-show rows none of which is cached, or a run of
    /// random draws that found no cached row.
    /// </summary>
    public bool HasVideoAD()
    {
        int count = CurrentPlatformVideoADsIDList.Count;
        if (count == 0) return false;
        int chosen = 0;
        if (NeedFirstShowVideoADsIDList.Count > 0)
        {
            int bestPriority = 0;
            for (int i = 0; i < NeedFirstShowVideoADsIDList.Count; i++)
            {
                int id = NeedFirstShowVideoADsIDList[i];
                if (!HasDownloadVideoAD(id)) continue;
                int p = VideoADPriority(id);
                if (p > bestPriority) { bestPriority = p; chosen = id; }
            }
            if (chosen == 0) return false;
        }
        else
        {
            int a = 0;
            while (true)
            {
                int id = CurrentPlatformVideoADsIDList[GameRandom.Range(0, count)];
                a++;
                if (HasDownloadVideoAD(id)) { chosen = id; break; }
                if (a > count) return false;
                Log.Info("a=" + a.ToString(CultureInfo.InvariantCulture) + "<=currVideoAdListCount=" + count.ToString(CultureInfo.InvariantCulture));
            }
        }

        currentVideoPlayerURL = VideoADLocalURL(chosen);
        MarkUsed(currentVideoPlayerURL);
        currentVideoADName = VideoADName(chosen);
        currentVideoADStoreURL = VideoADStoreURL(chosen);
        currentVideoADTitle = VideoADTitle(chosen);
        isHPAD = VideoADIsHPAD(chosen);
        NeedFirstShowVideoADsIDList.Remove(chosen);
        return true;
    }

    // ---------------------------------------------------------------- cache

    public string ADCachePath() => Application.persistentDataPath + "/ADCache/";

    // When each cached file was last shown this run; with none, its write time stands for it.
    readonly Dictionary<string, DateTime> lastUsed = new(StringComparer.Ordinal);

    void MarkUsed(string path) => lastUsed[Path.GetFullPath(path)] = DateTime.UtcNow;

    /// <summary>
    /// Keeps the media cache within <see cref="CatalogueSettings.MediaCacheMaxBytes"/>: files no row
    /// of a read list names go (icons once the icon list was read, videos once the video list was),
    /// then the least recently used until the total fits, and leftovers of writes cut short.
    /// Returns how many files had to go for room; downloads then stop until the next read.
    /// </summary>
    public int TrimCache()
    {
        string dir = ADCachePath();
        try
        {
            if (!Directory.Exists(dir)) return 0;
            var listed = new HashSet<string>(StringComparer.Ordinal);
            if (_iconADss != null)
                for (int i = 1; i < _iconADss.Length; i++) if (_iconADss[i] != null) listed.Add(Path.GetFullPath(IconADLocalURL(i)));
            if (_videoADss != null)
                for (int i = 1; i < _videoADss.Length; i++) if (_videoADss[i] != null) listed.Add(Path.GetFullPath(VideoADLocalURL(i)));
            var kept = new List<(FileInfo file, DateTime used)>();
            long total = 0;
            int unlisted = 0, old = 0;
            foreach (var f in new DirectoryInfo(dir).GetFiles())
            {
                bool video = f.Name.EndsWith(".mp4", StringComparison.Ordinal);
                bool judged = video ? _videoADss != null : _iconADss != null;
                if (f.Name.EndsWith(".part", StringComparison.Ordinal) || (judged && !listed.Contains(f.FullName)))
                {
                    if (TryDelete(f)) unlisted++;
                    continue;
                }
                kept.Add((f, lastUsed.TryGetValue(f.FullName, out var t) && t > f.LastWriteTimeUtc ? t : f.LastWriteTimeUtc));
                total += f.Length;
            }
            long limit = Math.Max(0, CatalogueSettings.MediaCacheMaxBytes);
            if (total > limit)
            {
                kept.Sort((a, b) => a.used.CompareTo(b.used));
                for (int i = 0; i < kept.Count && total > limit; i++)
                {
                    long length = kept[i].file.Length;
                    if (TryDelete(kept[i].file)) { total -= length; old++; }
                }
            }
            if (unlisted + old > 0)
                Log.Info("Cross-promotion: media cache trimmed: " + unlisted + " files no longer listed, " + old + " least recently used; " + total + " bytes kept (limit " + limit + ")"
                    + (old > 0 ? "; downloads stop until the next read" : ""));
            return old;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cross-promotion: the media cache could not be trimmed: " + e.Message);
            return 0;
        }
    }

    static bool TryDelete(FileInfo f)
    {
        try { f.Delete(); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public bool HasDownloadIconAD(int AdId) => IconRow(AdId) != null && File.Exists(IconADLocalURL(AdId));
    public bool HasDownloadVideoAD(int AdId) => VideoRow(AdId) != null && File.Exists(VideoADLocalURL(AdId));

    /// <summary>The icon's cache file: the stable hash of its download address, no extension.</summary>
    public string IconADLocalURL(int AdId) => ADCachePath() + StableHash(IconADDownloadURL(AdId)).ToString(CultureInfo.InvariantCulture);

    /// <summary>The video's cache file: the stable hash of its download address followed by ".mp4".</summary>
    public string VideoADLocalURL(int AdId) => ADCachePath() + StableHash(VideoADDownloadURL(AdId)).ToString(CultureInfo.InvariantCulture) + ".mp4";

    /// <summary>
    /// A 32-bit signed hash of the whole text that is the same on every run and machine
    /// (FNV-1a over the UTF-8 bytes).
    /// </summary>
    public static int StableHash(string? text)
    {
        unchecked
        {
            uint h = 2166136261;
            if (!string.IsNullOrEmpty(text))
            {
                foreach (byte b in Encoding.UTF8.GetBytes(text))
                {
                    h ^= b;
                    h *= 16777619;
                }
            }
            return (int)h;
        }
    }

    /// <summary>Creates or replaces a file of the media cache with the bytes; files elsewhere are refused.</summary>
    public void CreateFile(FileInfo fileInfo, byte[] bytes)
    {
        string target = fileInfo.FullName;
        string cache = Path.GetFullPath(ADCachePath());
        if (!target.StartsWith(cache, StringComparison.Ordinal) || Path.GetDirectoryName(target) + Path.DirectorySeparatorChar != cache)
        {
            Log.Error("Cross-promotion: refused to write " + target + ", which is outside the media cache");
            return;
        }
        string temp = target + ".part";
        try
        {
            Directory.CreateDirectory(cache);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes, 0, bytes.Length);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cross-promotion: cannot write " + target + ": " + e.Message);
            try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Reads a cached picture file into a texture (the file's own size); null when it holds no usable picture.</summary>
    public Texture? LoadTextureByIO(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            MarkUsed(path);
            if (iconTextures.TryGetValue(path, out var known) && known.length == info.Length && known.written == info.LastWriteTimeUtc)
                return known.texture;
            long limit = CachedIconLimit(CatalogueSettings.MaxPictureSide);
            if (info.Length > limit)
            {
                Log.Warning("Cross-promotion: cached icon " + info.Name + " is too large to load");
                return null;
            }
            byte[] bytes = File.ReadAllBytes(path);
            if (!PictureCodec.TryDecode(bytes, CatalogueSettings.MaxPictureSide, out var picture, out string problem))
            {
                Log.Warning("Cross-promotion: cached icon " + info.Name + " cannot be shown: " + problem);
                return null;
            }
            var texture = new Texture(info.Name, picture.Width, picture.Height, picture.Rgba);
            iconTextures[path] = (info.Length, info.LastWriteTimeUtc, texture);
            return texture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cross-promotion: cannot read cached icon " + path + ": " + e.Message);
            return null;
        }
    }

    public Sprite TextureToSprite(Texture tex) => new(tex, 0, 0, tex.Width, tex.Height, new Vector2(0.5f, 0.5f));

    // ---------------------------------------------------------------- field accessors

    string[]? IconRow(int AdId) => _iconADss != null && AdId > 0 && AdId < _iconADss.Length ? _iconADss[AdId] : null;
    string[]? VideoRow(int AdId) => _videoADss != null && AdId > 0 && AdId < _videoADss.Length ? _videoADss[AdId] : null;
    string IconField(int AdId, int field) => IconRow(AdId)?[field] ?? "";
    string VideoField(int AdId, int field) => VideoRow(AdId)?[field] ?? "";

    public string IconADName(int AdId) => IconField(AdId, 0);
    public bool IconADIsGP(int AdId) => IconField(AdId, 1) == "GP";
    public bool IconADIsIOS(int AdId) => IconField(AdId, 1) == "iOS";
    public string IconADDownloadURL(int AdId) => IconField(AdId, 2);
    public string IconADStoreURL(int AdId) => IconField(AdId, 3);
    public bool IconADIsSelf(int AdId) => IconRow(AdId) != null && IconField(AdId, 4) == (Application.identifier ?? "");
    /// <summary>The row's priority; a field that is not a whole number reads as 0 (never listed).</summary>
    public int IconADPriority(int AdId) => TryParsePriority(IconField(AdId, 5), out int p) ? p : 0;

    public string VideoADName(int AdId) => VideoField(AdId, 0);
    public bool VideoADIsGP(int AdId) => VideoField(AdId, 1) == "GP";
    public bool VideoADIsIOS(int AdId) => VideoField(AdId, 1) == "iOS";
    public bool VideoADIsHPAD(int AdId) => VideoField(AdId, 2) == "1";
    public string VideoADTitle(int AdId) => VideoField(AdId, 3);
    public string VideoADDownloadURL(int AdId) => VideoField(AdId, 4);
    public string VideoADStoreURL(int AdId) => VideoField(AdId, 5);
    public bool VideoADIsSelf(int AdId) => VideoRow(AdId) != null && VideoField(AdId, 6) == (Application.identifier ?? "");
    public int VideoADPriority(int AdId) => TryParsePriority(VideoField(AdId, 7), out int p) ? p : 0;

    /// <summary>An address or field as it may appear in a log line: one line, at most 200 characters.</summary>
    internal static string Shown(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "(empty)";
        var sb = new StringBuilder(Math.Min(text.Length, 200));
        foreach (char c in text)
        {
            if (sb.Length >= 200) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? '?' : c);
        }
        return sb.ToString();
    }
}
