using System.Diagnostics;
using System.Runtime.InteropServices;

namespace FlipBox.Tests;

/// <summary>
/// The built game as a child process: its exit code, stdout and stderr. Checks of permissions run
/// it as the unprivileged user "nobody" when the tests run as root (root may write anywhere).
/// </summary>
static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string[] ErrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public static string Dll
    {
        get
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "flipbox.dll");
            Assert.True(File.Exists(dll), "the game is not built next to the tests: " + dll);
            return dll;
        }
    }

    [DllImport("libc")] static extern uint geteuid();

    public static bool IsRoot => OperatingSystem.IsLinux() && geteuid() == 0;

    /// <summary>True when a file or folder can be made unreadable or unwritable for the child.</summary>
    public static bool CanDropPrivileges => !IsRoot || File.Exists("/usr/bin/setpriv");

    public static Result Run(IEnumerable<string> args, bool unprivileged = false, IDictionary<string, string?>? env = null, int timeoutMs = 60_000)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (unprivileged && IsRoot)
        {
            psi.FileName = "/usr/bin/setpriv";
            foreach (var a in new[] { "--reuid", "nobody", "--regid", "nogroup", "--clear-groups", "--", host }) psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = Path.GetTempPath();
            psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        }
        else psi.FileName = host;
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(true);
            Assert.Fail("the game did not exit in time: " + string.Join(' ', args));
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A folder that the unprivileged child may write in.</summary>
    public static string OpenFolder(string parent, string name)
    {
        string d = Path.Combine(parent, name);
        Directory.CreateDirectory(d);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(d, (UnixFileMode)0x1FF); // 0777
        return d;
    }
}
