using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using FlipBox.Advertising;
using FlipBox.Engine.Core;
using FlipBox.Engine.Net;
using WebRequest = FlipBox.Engine.Net.WebRequest;

namespace FlipBox.Services;

/// <summary>Where the values of a fetch came from.</summary>
public enum ConfigOrigin { Default = 0, Cached = 1, Remote = 2 }

public enum ConfigRequestStatus { None = 0, Failed = 1, Success = 2, Pending = 3 }

/// <summary>What a fetch reports to the fetch-completed listeners.</summary>
public readonly struct ConfigResponse
{
    public ConfigResponse(ConfigOrigin requestOrigin, ConfigRequestStatus status)
    {
        this.requestOrigin = requestOrigin;
        this.status = status;
    }

    public readonly ConfigOrigin requestOrigin;
    public readonly ConfigRequestStatus status;

    public override string ToString() => requestOrigin + "/" + status;
}

/// <summary>
/// The remote-configuration service. A fetch GETs the JSON document at
/// <see cref="RemoteConfigSettings.Url"/>: one object whose members are the application values
/// (<c>{"showIconAD": true, "adsRate": 90, ...}</c>). When it arrives and parses, its values become
/// <see cref="appConfig"/> and the document is kept as the cache file; when it does not, the cache
/// file of an earlier run is used, and without one the configuration is empty (every getter gives
/// its default). <see cref="FetchCompleted"/> is raised on the main thread, from
/// <see cref="GameServicesPump"/>.
/// </summary>
public sealed class RemoteConfigService
{
    public const string CacheFileName = "remote-config.json";


    readonly string folder;
    readonly object gate = new();
    (ConfigResponse response, RuntimeConfig config)? pending;
    volatile bool hasPending;

    internal RemoteConfigService(string folder) => this.folder = folder;

    /// <summary>Raised on the main thread when a fetch has finished, whatever its origin.</summary>
    public event Action<ConfigResponse>? FetchCompleted;

    /// <summary>The application values of the last completed fetch (empty before one).</summary>
    public RuntimeConfig appConfig { get; private set; } = RuntimeConfig.Empty;

    public string CachePath => Path.Combine(folder, CacheFileName);

    /// <summary>
    /// Starts a fetch. Attribute records with no fields send nothing; fields they carry travel as
    /// the query parameters "user" and "app" (JSON text). The task ends when the answer is ready to
    /// be handed over; the listeners hear of it on the next frame.
    /// </summary>
    public Task FetchConfigsAsync<TUser, TApp>(TUser userAttributes, TApp appAttributes)
        where TUser : struct where TApp : struct
    {
        // Settings are read on the caller's thread, at the call.
        string url = RemoteConfigSettings.Url ?? "";
        var options = new WebRequestOptions
        {
            Timeout = TimeSpan.FromSeconds(Math.Max(0.1f, RemoteConfigSettings.TimeoutSeconds)),
            MaxBytes = Math.Max(1, RemoteConfigSettings.MaxBytes),
        };
        string address = WithAttributes(url, userAttributes, appAttributes);
        return Task.Run(async () =>
        {
            var result = await FetchAsync(address, options).ConfigureAwait(false);
            lock (gate)
            {
                pending = result;
                hasPending = true;
            }
        });
    }

    async Task<(ConfigResponse, RuntimeConfig)> FetchAsync(string address, WebRequestOptions options)
    {
        try
        {
            if (string.IsNullOrWhiteSpace(address))
            {
                Log.Info("Remote configuration: no address is set; nothing is fetched");
            }
            else
            {
                using var request = WebRequest.Get(address, options);
                while (!request.isDone) await Task.Delay(5).ConfigureAwait(false);
                if (request.result == WebResult.Success)
                {
                    string text = request.text;
                    if (RuntimeConfig.TryParse(text, out var config, out string? problem))
                    {
                        SaveCache(text);
                        return (new ConfigResponse(ConfigOrigin.Remote, ConfigRequestStatus.Success), config);
                    }
                    Log.Warning("Remote configuration: the answer is not a configuration document (" + problem + ")");
                }
                else
                {
                    Log.Warning("Remote configuration: fetch failed: " + request.error);
                }
            }

            var cached = LoadCache();
            if (cached != null)
                return (new ConfigResponse(ConfigOrigin.Cached, ConfigRequestStatus.Failed), cached);
            return (new ConfigResponse(ConfigOrigin.Default, ConfigRequestStatus.Failed), RuntimeConfig.Empty);
        }
        catch (Exception e)
        {
            Log.Error("Remote configuration: fetch failed: " + e.Message);
            return (new ConfigResponse(ConfigOrigin.Default, ConfigRequestStatus.Failed), RuntimeConfig.Empty);
        }
    }

    void SaveCache(string text)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string temp = FlipBox.Engine.Storage.SafeFile.TempPathFor(CachePath);
            File.WriteAllText(temp, text, new UTF8Encoding(false));
            File.Move(temp, CachePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Remote configuration: cannot keep the cache file: " + e.Message);
        }
    }

    RuntimeConfig? LoadCache()
    {
        string path = CachePath;
        try
        {
            if (!File.Exists(path)) return null;
            var info = new FileInfo(path);
            if (info.Length > RemoteConfigSettings.MaxBytes)
            {
                Log.Warning("Remote configuration: the cache file is larger than the limit; not used");
                return null;
            }
            if (RuntimeConfig.TryParse(File.ReadAllText(path, Encoding.UTF8), out var config, out string? problem))
                return config;
            Log.Warning("Remote configuration: the cache file is damaged (" + problem + "); not used");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Remote configuration: cannot read the cache file: " + e.Message);
            return null;
        }
    }

    /// <summary>Main thread: applies a finished fetch and tells the listeners.</summary>
    internal void Pump()
    {
        if (!hasPending) return;
        (ConfigResponse response, RuntimeConfig config) result;
        lock (gate)
        {
            if (pending == null) { hasPending = false; return; }
            result = pending.Value;
            pending = null;
            hasPending = false;
        }
        appConfig = result.config;
        var handlers = FetchCompleted;
        if (handlers == null) return;
        foreach (Action<ConfigResponse> handler in handlers.GetInvocationList())
        {
            try { handler(result.response); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    static string WithAttributes<TUser, TApp>(string url, TUser user, TApp app)
    {
        string u = JsonSerializer.Serialize(user, AttributeJson.Info<TUser>());
        string a = JsonSerializer.Serialize(app, AttributeJson.Info<TApp>());
        bool sendUser = u != "{}", sendApp = a != "{}";
        if (!sendUser && !sendApp || string.IsNullOrWhiteSpace(url)) return url;
        var sb = new StringBuilder(url);
        char sep = url.Contains('?') ? '&' : '?';
        if (sendUser) { sb.Append(sep).Append("user=").Append(Uri.EscapeDataString(u)); sep = '&'; }
        if (sendApp) sb.Append(sep).Append("app=").Append(Uri.EscapeDataString(a));
        return sb.ToString();
    }
}

/// <summary>Application values of one configuration document, read with typed getters and defaults.</summary>
public sealed class RuntimeConfig
{
    public static readonly RuntimeConfig Empty = new(new Dictionary<string, JsonElement>(StringComparer.Ordinal));

    readonly Dictionary<string, JsonElement> values;

    RuntimeConfig(Dictionary<string, JsonElement> values) => this.values = values;

    public int Count => values.Count;

    public bool HasKey(string key) => key != null && values.ContainsKey(key);

    public IReadOnlyCollection<string> GetKeys() => values.Keys;

    /// <summary>true or false; also the texts "true" and "false" in any letter case.</summary>
    public bool GetBool(string key, bool defaultValue = false)
    {
        if (!TryGet(key, out var v)) return defaultValue;
        switch (v.ValueKind)
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.String:
                var s = v.GetString();
                if (string.Equals(s, "true", StringComparison.OrdinalIgnoreCase)) return true;
                if (string.Equals(s, "false", StringComparison.OrdinalIgnoreCase)) return false;
                return defaultValue;
            default: return defaultValue;
        }
    }

    /// <summary>A whole number in range (90 or 90.0), or a text holding one.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (!TryGet(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out int i)) return i;
            if (v.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
            return defaultValue;
        }
        if (v.ValueKind == JsonValueKind.String
            && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed))
            return parsed;
        return defaultValue;
    }

    public long GetLong(string key, long defaultValue = 0)
    {
        if (!TryGet(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l)) return l;
        if (v.ValueKind == JsonValueKind.String
            && long.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsed))
            return parsed;
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!TryGet(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d)) return (float)d;
        if (v.ValueKind == JsonValueKind.String
            && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed) && float.IsFinite(parsed))
            return parsed;
        return defaultValue;
    }

    /// <summary>A text value; numbers and true/false give their JSON spelling; null, objects and lists the default.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        if (!TryGet(key, out var v)) return defaultValue;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? defaultValue,
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
            _ => defaultValue,
        };
    }

    /// <summary>The raw JSON text of a value (objects and lists included), or the default.</summary>
    public string GetJson(string key, string defaultValue = "{}") =>
        TryGet(key, out var v) ? v.GetRawText() : defaultValue;

    bool TryGet(string key, out JsonElement value)
    {
        if (key == null) { value = default; return false; }
        return values.TryGetValue(key, out value);
    }

    /// <summary>Reads a document: one JSON object of values. Anything else is refused with a reason.</summary>
    public static bool TryParse(string text, out RuntimeConfig config, out string? problem)
    {
        config = Empty;
        try
        {
            using var doc = JsonDocument.Parse(text ?? "", ParseOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the document is a " + doc.RootElement.ValueKind.ToString().ToLowerInvariant() + ", not an object";
                return false;
            }
            var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A name or text value escaping half a surrogate pair ("\ud800") parses but cannot be read as text.
                if (p.Value.ValueKind == JsonValueKind.String) _ = p.Value.GetString();
                values[p.Name] = p.Value.Clone();
            }
            config = new RuntimeConfig(values);
            problem = null;
            return true;
        }
        catch (JsonException e)
        {
            problem = "not JSON: " + e.Message;
            return false;
        }
        catch (ArgumentException e)
        {
            // Text that is not valid UTF-16 (a lone surrogate) cannot be read as JSON at all.
            problem = "not JSON: " + e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            problem = "a name or text that is not valid Unicode: " + e.Message;
            return false;
        }
    }

    static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 32, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
}

/// <summary>
/// The JSON shapes of the attribute records sent with a fetch, made at compile time (fields
/// included), so the text is written without run-time reflection.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(MyConfigTool.userAttributes))]
[JsonSerializable(typeof(MyConfigTool.appAttributes))]
internal sealed partial class AttributeJson : JsonSerializerContext
{
    /// <summary>The shape of <typeparamref name="T"/>; a record not listed above is a programming error.</summary>
    public static JsonTypeInfo<T> Info<T>() =>
        Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new NotSupportedException(typeof(T).Name + " is not a listed attribute record");
}
