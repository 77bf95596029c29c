/*
 * Starts the built game 24 times on one data folder, kills each run at a random moment and then
 * opens prefs.txt with the game's own PreferenceStore. The nested Child reads the game's stderr on
 * background threads and counts the reported saves; the test thread waits for the first of them,
 * sleeps a little, kills the process and compares. The rule checked is that the stored play count
 * is at least the last one reported and does not fall from round to round.
 */
using System.Diagnostics;
using System.Globalization;
using FlipBox.Engine.Core;
using FlipBox.Engine.Storage;
using Xunit.Abstractions;

namespace FlipBox.Tests;

/// <summary>
/// The built game, killed again and again (SIGKILL) while autoplay passes levels and saves several
/// keys a level, in one data folder: after each kill the preference file must read back whole and
/// hold every play count that the child reported as saved before it died.
/// </summary>
public sealed class CrashSafetyTests
{
    /// <summary>
    /// Must match the text the game logs, including the trailing space, since OnLine parses the
    /// number right after it.
    /// </summary>
    const string SavedLine = "Autoplay: playTimes ";
    readonly ITestOutputHelper output;
    public CrashSafetyTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Kills_at_random_moments_never_damage_the_file_nor_lose_a_completed_write()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "flipbox.dll");
        Assert.True(File.Exists(dll), "the game is not built next to the tests: " + dll);
        string dir = Path.Combine(Path.GetTempPath(), "flipbox-kill-" + Guid.NewGuid().ToString("N"));
        string prefs = Path.Combine(dir, "prefs.txt");
        var rng = new Random(20240611);
        var clock = Stopwatch.StartNew();
        int kills = 0, reportedSaves = 0, cutMidSave = 0, lastKnown = 0;
        try
        {
            for (int round = 0; round < 24; round++)
            {
                var child = Child.Start(dll, dir, round);
                int lastPrinted;
                try
                {
                    // Playing and saving: then a random moment within the next few level passes.
                    Assert.True(child.WaitForSaves(1, TimeSpan.FromSeconds(20)), "round " + round + ": no save reported\n" + child.Tail());
                    Thread.Sleep(rng.Next(0, 400));
                }
                finally
                {
                    // Also runs when no save was reported, so a failed round leaves no game
                    // process behind.
                    child.Kill();
                }
                kills++;
                // Read after Kill, which waits for the remaining output; earlier, the last reports
                // could be missing.
                lastPrinted = child.LastSaved;
                reportedSaves += child.Saves;
                Assert.DoesNotContain(child.Lines, l => l.Contains("damaged", StringComparison.Ordinal));
                // A leftover temporary file is only counted for the report, not treated as damage.
                if (Directory.GetFiles(dir, "prefs.txt.*.tmp").Length > 0) cutMidSave++;

                // The file reads back whole: nothing set aside, no complaint, and the last completed write is in it.
                Log.ClearRecent();
                var store = new PreferenceStore(prefs);
                Assert.DoesNotContain(Log.Recent, l => l.Contains("damaged", StringComparison.Ordinal));
                Assert.True(File.Exists(prefs), "round " + round + ": the preference file is gone");
                Assert.Empty(Directory.GetFiles(dir, "prefs.txt.damaged*"));
                int stored = store.GetInt("playTimes", -1);
                // More than reported is fine, because the kill can fall between the write and its
                // log line: 8 stored after 7 reported passes, 6 fails.
                Assert.True(stored >= lastPrinted, $"round {round}: the file holds playTimes {stored}, but {lastPrinted} was reported saved");
                Assert.True(stored >= lastKnown, $"round {round}: playTimes went back from {lastKnown} to {stored}");
                lastKnown = stored;
            }
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{kills} kills in {clock.Elapsed.TotalSeconds:F1} s; {reportedSaves} saves reported; {cutMidSave} kills left a half-written temporary file; final playTimes {lastKnown}"));
            Assert.True(kills >= 20);
            // Each round waits for at least one save, so the count should have grown by one or
            // more per kill.
            Assert.True(lastKnown >= kills, "the runs made too little progress to mean anything: playTimes " + lastKnown);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The game in a child process, its log echoed on stderr and read line by line.</summary>
    sealed class Child
    {
        readonly Process process;
        readonly List<string> lines = new();
        /// <summary>
        /// Guards lines, saves and lastSaved, which output callbacks write while the test thread
        /// reads them.
        /// </summary>
        readonly object gate = new();
        int saves, lastSaved;

        Child(Process p) => process = p;

        public static Child Start(string dll, string dir, int seed)
        {
            var psi = new ProcessStartInfo(DotnetHost())
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                WorkingDirectory = Path.GetDirectoryName(dll)!,
            };
            // The huge frame count keeps the game from ending by itself before the kill, and the
            // round number as seed varies the play.
            foreach (var a in new[] { dll, "--headless", "--autoplay", "--verbose", "--data-dir", dir, "--frames", "100000000", "--seed", seed.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            var p = new Process { StartInfo = psi };
            var child = new Child(p);
            // The handlers are attached before the process starts, so early lines are not lost;
            // null data marks the end of the stream.
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) child.OnLine(e.Data); };
            // Stdout is read and dropped, because a full pipe would block the child.
            p.OutputDataReceived += (_, e) => { };
            Assert.True(p.Start());
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            return child;
        }

        static string DotnetHost()
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
        }

        void OnLine(string line)
        {
            lock (gate)
            {
                lines.Add(line);
                if (!line.StartsWith(SavedLine, StringComparison.Ordinal)) return;
                var rest = line.AsSpan(SavedLine.Length);
                int space = rest.IndexOf(' ');
                // Needs a space after the digits: "Autoplay: playTimes 12 " gives 12, while a line
                // cut off inside the number is ignored.
                if (space > 0 && int.TryParse(rest[..space], NumberStyles.None, CultureInfo.InvariantCulture, out int v))
                {
                    saves++;
                    lastSaved = Math.Max(lastSaved, v);
                    Monitor.PulseAll(gate);
                }
            }
        }

        public bool WaitForSaves(int count, TimeSpan timeout)
        {
            var until = DateTime.UtcNow + timeout;
            lock (gate)
            {
                while (saves < count)
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || process.HasExited) return saves >= count;
                    // Wait releases the lock so that OnLine can record lines. It sleeps 200 ms at
                    // most, because a child that exits sends no pulse and is noticed by the
                    // HasExited check.
                    Monitor.Wait(gate, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
                }
                return true;
            }
        }

        /// <summary>SIGKILL, then every line the child wrote before it died.</summary>
        public void Kill()
        {
            try { process.Kill(); }
            catch (InvalidOperationException) { }
            // Without a timeout this also waits until the redirected output has been read to its
            // end, which makes Lines and LastSaved final.
            process.WaitForExit();
            process.Dispose();
        }

        public int Saves { get { lock (gate) return saves; } }
        public int LastSaved { get { lock (gate) return lastSaved; } }
        public List<string> Lines { get { lock (gate) return new List<string>(lines); } }
        public string Tail() { lock (gate) return string.Join("\n", lines.Skip(Math.Max(0, lines.Count - 20))); }
    }
}
