/*
 * Runs the server as a separate process, kills it about 2.5 s into a 7 s load run and starts it
 * again on the same data folder and port. The load run continues across the outage, and its result
 * then shows whether accepted scores and ranks survived. Each StartServer call is followed by
 * WaitReady, because a started process is not yet listening.
 */
using System.Diagnostics;
using FlipBox.LoadTest;

namespace FlipBox.Server.Tests;

/// <summary>The server process killed outright in the middle of a load run, then started again on the same data.</summary>
public sealed class KillTests
{
    static Process StartServer(string data, int port)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "FlipBox.Server.dll"), "--data", data, "--urls", "http://127.0.0.1:" + port })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // The output is read and dropped: with redirected pipes that nobody reads, a full buffer
        // would block the server's writes.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    static async Task WaitReady(int port)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            // A refused connection and the 2 s request timeout both mean "not up yet", so the loop
            // tries again.
            try
            {
                if ((await http.GetAsync($"http://127.0.0.1:{port}/v1/time")).IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(100);
        }
        throw new TimeoutException("the server did not come up");
    }

    [Fact]
    public async Task A_server_killed_during_a_load_run_loses_no_accepted_score_and_starts_again_clean()
    {
        string data = Directory.CreateTempSubdirectory("flipbox-kill-").FullName;
        // Chosen once and used for both starts, so the load run's address stays valid after the
        // restart.
        int port = PostgresInstance.FreePort();
        Process? server = StartServer(data, port);
        try
        {
            await WaitReady(port);
            var o = new LoadOptions { Servers = new[] { $"http://127.0.0.1:{port}" }, Players = 30, Seconds = 7, Rate = 600, ReportEvery = 0.3 };
            // Not awaited yet, since the kill must land while requests are in flight.
            var run = LoadRun.RunAsync(o);
            await Task.Delay(2500);
            server.Kill();                       // SIGKILL: no shutdown of any kind
            // The old process must be gone before the new one takes over its port and data.
            await server.WaitForExitAsync();
            server.Dispose();
            server = StartServer(data, port);
            await WaitReady(port);
            var result = await run;

            // Without enough accepted scores and at least one error, an empty Lost list would
            // prove nothing.
            Assert.True(result.Accepted > 100, result.Describe(o));
            Assert.True(result.ErrorCount > 0, "the outage was never seen: " + result.Describe(o));
            Assert.Empty(result.Lost);
            Assert.Equal(30, result.Verified);
            // The counts behind the ranks survived the kill as well.
            Assert.Empty(result.RankMismatches());
        }
        finally
        {
            if (server != null && !server.HasExited) { server.Kill(); await server.WaitForExitAsync(); }
            Directory.Delete(data, true);
        }
    }
}
