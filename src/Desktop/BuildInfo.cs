using System.Reflection;

namespace FlipBox.Desktop;

/// <summary>
/// The version and commit this executable was built from. The release script sets the version;
/// other builds say 0.0.0-dev. The commit is the one the build tools found in the work tree.
/// </summary>
public static class BuildInfo
{
    static readonly string informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0-dev";

    /// <summary>The version without its build suffix, e.g. "1.2.0" or "0.0.0-dev".</summary>
    public static string Version { get; } = Split(informational).version;

    /// <summary>The commit's first 12 hex digits, or "unknown" when the build had no git work tree.</summary>
    public static string Commit { get; } = Split(informational).commit;

    /// <summary>"flipbox 1.2.0 (commit 0123456789ab)": what --version prints and the log's first line of a run.</summary>
    public static string Line => "flipbox " + Version + " (commit " + Commit + ")";

    /// <summary>"1.2.0+0123456789abcdef..." into the version and the shortened commit.</summary>
    public static (string version, string commit) Split(string informationalVersion)
    {
        int plus = informationalVersion.IndexOf('+');
        string version = plus >= 0 ? informationalVersion[..plus] : informationalVersion;
        string commit = plus >= 0 ? informationalVersion[(plus + 1)..] : "";
        if (commit.Length > 12) commit = commit[..12];
        return (version.Length > 0 ? version : "0.0.0-dev", commit.Length > 0 ? commit : "unknown");
    }
}
