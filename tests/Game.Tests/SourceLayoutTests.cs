/*
 * Reads the repository's C# sources as plain text and checks two layout rules, collecting the
 * offending paths so that a failure names them. Both tests walk the files through SourceFiles,
 * which starts from the folder RepoRoot finds. The namespace test also reads each project file for
 * its root namespace.
 */
using System.Text.RegularExpressions;

namespace FlipBox.Tests;

/// <summary>The source tree's own rules: a file's namespace is its project's root namespace plus its
/// folder, and only the desktop host touches the window library.</summary>
public sealed partial class SourceLayoutTests
{
    static string RepoRoot()
    {
        // Climbs from the test's output folder until the solution file appears; above the drive
        // root the parent is null, which ends the loop and fails the assert.
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "FlipBox.sln"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        return dir!;
    }

    static IEnumerable<(string Project, string File)> SourceFiles()
    {
        string src = Path.Combine(RepoRoot(), "src");
        foreach (var project in Directory.GetDirectories(src))
            foreach (var file in Directory.EnumerateFiles(project, "*.cs", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(project, file);
                // Skips build output, which holds generated sources. The trailing separator keeps
                // a folder such as "objects" in.
                if (rel.StartsWith("bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal) || rel.StartsWith("obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
                yield return (project, file);
            }
    }

    [GeneratedRegex(@"<RootNamespace>([\w.]+)</RootNamespace>")]
    private static partial Regex RootNamespaceElement();

    /// <summary>
    /// Accepts file-scoped and braced namespaces, the brace on the next line included, but only
    /// where the keyword starts a line.
    /// </summary>
    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*[;{]", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [Fact]
    public void Every_source_file_is_in_the_namespace_of_its_folder()
    {
        var wrong = new List<string>();
        int seen = 0;
        foreach (var (project, file) in SourceFiles())
        {
            var csproj = Directory.GetFiles(project, "*.csproj").Single();
            string root = RootNamespaceElement().Match(File.ReadAllText(csproj)).Groups[1].Value;
            string? folder = Path.GetDirectoryName(Path.GetRelativePath(project, file));
            // With root FlipBox.Engine, Audio/X.cs must be in FlipBox.Engine.Audio; a file beside
            // the project file takes the root alone.
            string expected = string.IsNullOrEmpty(folder) ? root : root + "." + folder.Replace(Path.DirectorySeparatorChar, '.');
            var found = NamespaceLine().Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value).ToList();
            seen++;
            // A file without a namespace holds top-level statements only; any other is in its folder's.
            if (found.Count == 0 ? !File.ReadAllText(file).Contains("class ", StringComparison.Ordinal) : found.All(n => n == expected)) continue;
            wrong.Add($"{Path.GetRelativePath(RepoRoot(), file)}: {string.Join(", ", found)} (expected {expected})");
        }
        // Without this, a walk that found no files would leave the list empty and pass.
        Assert.True(seen > 100, "the source tree was not found");
        Assert.Empty(wrong);
    }

    [Fact]
    public void Only_the_desktop_host_uses_the_window_library()
    {
        // The separator makes Desktop match as a whole folder name. The search is textual, so a
        // mention in a comment counts too.
        var users = SourceFiles()
            .Where(f => !f.Project.EndsWith(Path.DirectorySeparatorChar + "Desktop", StringComparison.Ordinal))
            .Where(f => File.ReadAllText(f.File).Contains("Raylib", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(RepoRoot(), f.File));
        Assert.Empty(users);
    }
}
