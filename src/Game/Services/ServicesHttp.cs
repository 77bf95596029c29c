/*
 * Starts web requests with an optional bearer token, waits for them to finish and picks typed
 * fields out of the JSON that comes back. A caller awaits GetAsync or PostJsonAsync, hands the
 * finished request to Json, and reads members with String and Long, where null stands for a
 * missing member or one of the wrong kind. Problem turns a failed request into text for the log.
 * No state is kept between calls.
 */
using System.Text.Json;
using FlipBox.Engine.Net;
using WebRequest = FlipBox.Engine.Net.WebRequest;

namespace FlipBox.Services;

/// <summary>Requests to the services server, awaited off the main thread; nothing here throws to the caller.</summary>
internal static class ServicesHttp
{
    const long MaxAnswerBytes = 256 * 1024;

    /// <summary>
    /// Built anew on each read, so a changed ServicesSettings.Timeout applies from the next request
    /// on.
    /// </summary>
    public static WebRequestOptions Options => new() { Timeout = ServicesSettings.Timeout, MaxBytes = MaxAnswerBytes };

    public static IReadOnlyDictionary<string, string>? Bearer(string? token) =>
        string.IsNullOrEmpty(token) ? null : new Dictionary<string, string> { ["Authorization"] = "Bearer " + token };

    /// <summary>
    /// Polls every 5 ms without capturing the caller's context, so the wait itself needs no turn of
    /// the main thread to end.
    /// </summary>
    public static async Task<WebRequest> FinishAsync(WebRequest request)
    {
        while (!request.isDone) await Task.Delay(5).ConfigureAwait(false);
        return request;
    }

    public static Task<WebRequest> GetAsync(string url, string? token = null)
    {
        var headers = Bearer(token);
        return FinishAsync(headers == null ? WebRequest.Get(url, Options) : WebRequest.Get(url, headers, Options));
    }

    public static Task<WebRequest> PostJsonAsync(string url, string json, string? token) =>
        FinishAsync(WebRequest.Post(url, System.Text.Encoding.UTF8.GetBytes(json), "application/json", Bearer(token), Options));

    /// <summary>The answer's JSON object, or null when it is not one.</summary>
    public static JsonElement? Json(WebRequest request)
    {
        try
        {
            using var doc = JsonDocument.Parse(request.data, new JsonDocumentOptions { MaxDepth = 8 });
            // Clone detaches the object from the document, whose memory is given back when the
            // using ends.
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (JsonException) { return null; }
    }

    public static string? String(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public static long? Long(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l) ? l : null;

    /// <summary>What went wrong, for the log: the server's own "error" text when it sent one.</summary>
    public static string Problem(WebRequest request)
    {
        string? said = request.result == WebResult.ProtocolError && Json(request) is JsonElement j ? String(j, "error") : null;
        return said == null ? request.error ?? "no answer" : request.error + " (" + said + ")";
    }
}
