using FlipBox.Advertising;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Legacy;
using FlipBox.Scenes;
using FlipBox.Services;

namespace FlipBox.Core;

/// <summary>
/// What one run of the game is started with, resolved once at start-up (the command line over the
/// settings file, values that make no sense dropped with a warning) and handed to the scene builds.
/// The shared settings it selects are undone when the next start begins, so a later start in the
/// same process sees nothing of this one.
/// </summary>
public sealed class RunOptions
{
    /// <summary>Log, caches and the editable level file.</summary>
    public string DataDir { get; init; } = "";
    /// <summary>Preferences and the settings file.</summary>
    public string ConfigDir { get; init; } = "";
    /// <summary>An edition name as the enumerations spell it; null for the default edition.</summary>
    public string? Edition { get; init; }
    /// <summary>A language forced for the run; null to choose at start-up as usual.</summary>
    public MyLanguageTool.Languages? Language { get; init; }
    /// <summary>The one server of every online feature; null for none.</summary>
    public string? Services { get; init; }
    /// <summary>A time server address or "off"; null for none given (it wins over the services server's).</summary>
    public string? TimeServer { get; init; }
    /// <summary>The media cache's size limit in bytes (settings file only); null for the default.</summary>
    public long? MediaCacheMaxBytes { get; init; }
    /// <summary>The remote configuration address; null for none.</summary>
    public string? RemoteConfig { get; init; }
    /// <summary>Lines for the ad layer's settings, applied after its settings file.</summary>
    public IReadOnlyList<string> AdSdkLines { get; init; } = Array.Empty<string>();
    public string? FfmpegPath { get; init; }
    public bool Legacy { get; init; }
    /// <summary>What the game scene is built with.</summary>
    public GameSceneOptions Scene { get; init; } = new();

    /// <summary>The run's options: <paramref name="o"/> (the command line) over <paramref name="file"/> (the settings file).</summary>
    public static RunOptions Resolve(GameAppOptions o, IReadOnlyDictionary<string, string> file, string dataDir, string configDir, string levelText)
    {
        string? Pick(string? option, string name) => option ?? (file.TryGetValue(name, out var v) ? v : null);

        string? edition = null;
        var askedEdition = Pick(o.Edition, "edition");
        if (askedEdition != null)
        {
            edition = Editions.Canonical(askedEdition);
            if (edition == null) Log.Warning($"Unknown edition \"{askedEdition}\"; keeping {Editions.Name}");
        }

        MyLanguageTool.Languages? language = null;
        var lang = Pick(o.Language, "lang");
        if (lang != null)
        {
            if (LanguageSettings.TryParseName(lang, out var l)) language = l;
            else Log.Warning($"Unknown language \"{lang}\"; the device language is used");
        }

        var services = Pick(o.Services, "services");
        if (services != null && !UrlSafety.IsWebAddress(services))
        {
            Log.Warning("Services setting ignored: not an http or https address");
            services = null;
        }

        var time = Pick(o.TimeServer, "time-server");
        if (time != null && !ProgressionSettings.IsTimeServerSetting(time))
        {
            Log.Warning("Time server setting ignored: not an http or https address");
            time = null;
        }

        long? mediaCache = null;
        var cacheMb = Pick(null, "media-cache-mb");
        if (cacheMb != null)
        {
            if (long.TryParse(cacheMb, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long mb) && mb >= 1 && mb <= 1 << 20)
                mediaCache = mb << 20;
            else Log.Warning($"media-cache-mb setting \"{cacheMb}\" ignored: not a whole number of megabytes from 1 to {1 << 20}");
        }

        var remote = Pick(o.RemoteConfig, "remote-config");
        if (remote != null && !UrlSafety.IsWebAddress(remote))
        {
            Log.Warning("Remote configuration setting ignored: not an http or https address");
            remote = null;
        }

        return new RunOptions
        {
            DataDir = dataDir,
            ConfigDir = configDir,
            Edition = edition,
            Language = language,
            Services = services,
            TimeServer = time,
            MediaCacheMaxBytes = mediaCache,
            RemoteConfig = remote,
            AdSdkLines = o.AdSdkLines.ToArray(),
            FfmpegPath = o.FfmpegPath,
            Legacy = o.Legacy,
            Scene = new GameSceneOptions { LevelText = levelText, EditorMode = o.Editor },
        };
    }

    /// <summary>Selects this run's choices in the shared settings the game's parts read.</summary>
    internal void Apply()
    {
        if (Edition != null) Editions.TrySelect(Edition);
        if (Language != null) LanguageSettings.ForcedLanguage = Language;
        // One server for every online feature; the features' own settings below win where given.
        ServicesSettings.Reset();
        if (Services != null && ServicesSettings.TrySet(Services))
        {
            ProgressionSettings.TrySetTimeServer(ServicesSettings.TimeUrl);
            RemoteConfigSettings.Url = ServicesSettings.RemoteConfigUrl;
        }
        if (TimeServer != null) ProgressionSettings.TrySetTimeServer(TimeServer);
        if (MediaCacheMaxBytes is long cache) CatalogueSettings.MediaCacheMaxBytes = cache;
        if (RemoteConfig != null) RemoteConfigSettings.Url = RemoteConfig;
        SoliqAdSettings.ExtraLines.Clear();
        SoliqAdSettings.ExtraLines.AddRange(AdSdkLines);
        if (FfmpegPath != null) VideoDecoding.Factory = new FfmpegVideoDecoderFactory(FfmpegPath);
        LegacySettings.Enabled = Legacy;
    }

    /// <summary>Takes back what <see cref="Apply"/> selected: the shared settings this run chose go back to their defaults.</summary>
    internal void Undo()
    {
        if (Edition != null) Editions.Reset();
        if (Language != null) LanguageSettings.ForcedLanguage = null;
        if (Services != null) ServicesSettings.Reset();
        if (TimeServer != null || Services != null) ProgressionSettings.ClearTimeServer();
        if (RemoteConfig != null || Services != null) RemoteConfigSettings.Url = "";
        if (MediaCacheMaxBytes != null) CatalogueSettings.MediaCacheMaxBytes = CatalogueSettings.DefaultMediaCacheMaxBytes;
        SoliqAdSettings.ExtraLines.Clear();
        if (FfmpegPath != null) VideoDecoding.Factory = new FfmpegVideoDecoderFactory();
        LegacySettings.Enabled = false;
    }
}
