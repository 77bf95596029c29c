using System.Text;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace FlipBox.Server;

/// <summary>
/// The published content: the remote configuration document, the level text, the catalogue texts
/// and their media, as files of one folder. Each request reads the folder as it is then, so
/// replacing a file publishes it. In the texts (.json, .txt) "{server}" stands for the address
/// players reach this server at, so one folder works wherever the server runs.
/// </summary>
public sealed class ContentFiles : IDisposable
{
    public const string Placeholder = "{server}";
    public const long MaxTextBytes = 4 * 1024 * 1024;

    readonly PhysicalFileProvider files;
    readonly FileExtensionContentTypeProvider types = new();

    public ContentFiles(string root)
    {
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
        // Hidden files and folders (".git", a half-written ".tmp" of an editor) are never served.
        files = new PhysicalFileProvider(Root, Microsoft.Extensions.FileProviders.Physical.ExclusionFilters.Sensitive);
    }

    public string Root { get; }

    public void Dispose() => files.Dispose();

    /// <summary>Copies the shipped sample into an empty content folder (first start).</summary>
    public static void SeedIfEmpty(string root, string sample)
    {
        if (!Directory.Exists(sample)) return;
        if (Directory.Exists(root) && Directory.EnumerateFileSystemEntries(root).Any()) return;
        Directory.CreateDirectory(root);
        foreach (var file in Directory.GetFiles(sample))
            File.Copy(file, Path.Combine(root, Path.GetFileName(file)), overwrite: false);
    }

    public async Task<IResult> ServeAsync(string? path, string baseUrl, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 256 || path.Contains('\\') || path.Contains('\0'))
            return Api.Error(StatusCodes.Status404NotFound, "no such content");
        IFileInfo info = files.GetFileInfo(path);
        if (!info.Exists || info.IsDirectory || info.PhysicalPath == null)
            return Api.Error(StatusCodes.Status404NotFound, "no such content");
        if (!types.TryGetContentType(path, out string? type)) type = "application/octet-stream";
        string ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is ".txt" or ".json")
        {
            if (info.Length > MaxTextBytes) return Api.Error(StatusCodes.Status500InternalServerError, "content text too large to serve");
            string text = await File.ReadAllTextAsync(info.PhysicalPath, Encoding.UTF8, ct);
            text = text.Replace(Placeholder, baseUrl.TrimEnd('/'), StringComparison.Ordinal);
            return Results.Text(text, ext == ".json" ? "application/json; charset=utf-8" : "text/plain; charset=utf-8");
        }
        return Results.File(info.PhysicalPath, type, enableRangeProcessing: true);
    }
}
