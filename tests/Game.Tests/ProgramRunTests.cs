using System.Diagnostics;
using System.Globalization;

namespace FlipBox.Tests;

/// <summary>The built game run as a child process in a fresh data folder, as a player or a script would start it.</summary>
internal sealed class ProgramRun : IDisposable
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "flipbox-run-" + Guid.NewGuid().ToString("N"));
    public int ExitCode { get; private set; }
    public string Stdout { get; private set; } = "";
    public string Stderr { get; private set; } = "";

    public ProgramRun() => Directory.CreateDirectory(DataDir);

    public static string Dll
    {
        get
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "flipbox.dll");
            Assert.True(File.Exists(dll), "the game is not built next to the tests: " + dll);
            return dll;
        }
    }

    /// <summary>Runs the game with <paramref name="args"/> (and <c>--data-dir</c>) and waits for it to end.</summary>
    public ProgramRun Run(IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutSeconds = 120)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(!string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = Path.GetDirectoryName(Dll)!,
        };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(DataDir);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(true);
            Assert.Fail("the game did not end within " + timeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        }
        p.WaitForExit();
        ExitCode = p.ExitCode;
        Stdout = output.Result;
        Stderr = err.Result;
        return this;
    }

    public string LogText
    {
        get
        {
            var path = Directory.EnumerateFiles(DataDir, "Player.log", SearchOption.AllDirectories).FirstOrDefault();
            return path == null ? "" : File.ReadAllText(path);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public class ProgramRunTests
{
    [Fact]
    public void When_a_headless_run_ends_the_protection_service_is_released_and_the_minors_play_time_stored()
    {
        using var run = new ProgramRun();
        var env = new Dictionary<string, string>
        {
            [WardgateSettings.GameIdVariable] = "40213",
            [WardgateSettings.DefaultPasswordVariable] = "7305",
            [WardgateSettings.ContactVariable] = "guard-desk@flipbox.example",
            [WardgateSettings.PlayerAgeVariable] = "12",
        };
        // Ten seconds of play: well under the service's own 30 s saving interval.
        run.Run(new[] { "--headless", "--edition", "Dravel", "--frames", "600" }, env);
        Assert.True(run.ExitCode == 0, run.Stderr);
        var log = run.LogText;
        int released = log.IndexOf("Wardgate: released", StringComparison.Ordinal);
        int destroyed = log.IndexOf("destroy : 游戏对象被销毁了", StringComparison.Ordinal);
        Assert.True(released >= 0, "the service was not released:\n" + log);
        Assert.True(destroyed > released, "no destroy line after the release:\n" + log);

        var stored = File.ReadAllText(Path.Combine(run.DataDir, WardgateSDK.PlayTimeFile)).Trim().Split('\t');
        Assert.Equal(2, stored.Length);
        double seconds = double.Parse(stored[1], CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 9.5, 10.5);
    }
}
