/*
 * Turns a local video file into RGBA frames and a mono sound clip by running ffmpeg as a child
 * process and reading its standard output. The factory locates the program, builds the arguments
 * and returns a decoder for the picture, while sound is collected by a separate run within one
 * async call. A decoder owns its process and a worker thread that fills a back buffer and swaps it
 * in under a lock. Its user polls for new frames, the end and the error text, then disposes it to
 * stop the process.
 */
using System.Diagnostics;
using System.Globalization;
using FlipBox.Engine.Audio;
using FlipBox.Engine.Core;

namespace FlipBox.Advertising;

/// <summary>
/// Video decoding through the system's ffmpeg program, when one is installed: a process started
/// with an argument list (no shell) decodes the file in real time to raw RGBA frames on its
/// standard output, which a worker thread reads into a frame buffer. Only local files are opened
/// (the file protocol alone is allowed) and only video container formats are read.
/// </summary>
public sealed class FfmpegVideoDecoderFactory : IVideoDecoderFactory
{
    /// <summary>The container formats ffmpeg may open.</summary>
    public const string FormatWhitelist = "mov,mp4,m4a,3gp,3g2,mj2,matroska,webm";

    /// <summary>
    /// Both the rate asked of ffmpeg and the rate given to the clip; if the two differed, the sound
    /// would play at the wrong speed.
    /// </summary>
    public const int AudioSampleRate = 44100;

    readonly string? givenPath;
    string? resolvedPath;
    /// <summary>
    /// Tells "not searched yet" from "searched and not found", as resolvedPath is null in both
    /// cases. A program installed after the first look is not noticed by this factory.
    /// </summary>
    bool resolved;
    int reported;

    /// <param name="ffmpegPath">The program to run; null looks for "ffmpeg" on the PATH.</param>
    public FfmpegVideoDecoderFactory(string? ffmpegPath = null) => givenPath = ffmpegPath;

    /// <summary>The ffmpeg program found, or null.</summary>
    public string? ProgramPath
    {
        get
        {
            if (!resolved)
            {
                resolvedPath = givenPath != null ? (File.Exists(givenPath) ? givenPath : null) : FindOnPath("ffmpeg");
                resolved = true;
            }
            return resolvedPath;
        }
    }

    public bool IsAvailable => ProgramPath != null;

    public void ReportUnavailable()
    {
        // The exchange lets one caller through per factory, even when several threads report at
        // once.
        if (Interlocked.Exchange(ref reported, 1) == 0)
            Log.Info("Cross-promotion: ffmpeg was not found, so promotion videos show a still poster instead of playing");
    }

    public IVideoDecoder? OpenVideo(string path, int width, int height, bool loop)
    {
        string? program = ProgramPath;
        if (program == null || width <= 0 || height <= 0) return null;
        // "-re" paces reading at the video's own frame rate; without it the worker would race
        // through the file and viewers would catch only scattered frames. The sound decode leaves
        // it out to finish sooner.
        var args = new List<string> { "-hide_banner", "-loglevel", "error", "-nostdin", "-threads", "2", "-re" };
        // An input option, so it has to come before the "-i" that AddInput appends.
        if (loop) { args.Add("-stream_loop"); args.Add("-1"); }
        AddInput(args, path);
        string w = width.ToString(CultureInfo.InvariantCulture), h = height.ToString(CultureInfo.InvariantCulture);
        // Scaling and padding make each frame exactly width x height, the fixed size by which the
        // worker cuts the byte stream. A 1280x720 video in a 640x480 box becomes 640x360 with
        // black bars of (480-360)/2 = 60 rows above and below.
        args.AddRange(new[]
        {
            "-an", "-sn", "-dn",
            "-vf", "scale=" + w + ":" + h + ":force_original_aspect_ratio=decrease,pad=" + w + ":" + h + ":(ow-iw)/2:(oh-ih)/2:color=black,format=rgba",
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
        });
        try
        {
            return new FfmpegVideoDecoder(program, args, width, height);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning("Cross-promotion: ffmpeg could not be started: " + e.Message);
            return null;
        }
    }

    public async Task<AudioClip?> DecodeAudioAsync(string path, float maxSeconds, CancellationToken cancel)
    {
        string? program = ProgramPath;
        if (program == null) return null;
        float seconds = Math.Clamp(maxSeconds, 0.1f, 600f);
        var args = new List<string> { "-hide_banner", "-loglevel", "error", "-nostdin", "-threads", "2" };
        AddInput(args, path);
        args.AddRange(new[]
        {
            "-vn", "-sn", "-dn", "-ac", "1", "-ar", AudioSampleRate.ToString(CultureInfo.InvariantCulture),
            "-t", seconds.ToString("0.###", CultureInfo.InvariantCulture),
            "-f", BitConverter.IsLittleEndian ? "f32le" : "f32be", "pipe:1",
        });
        // Four bytes a sample plus some slack: 10 seconds give 441000 samples, so 1764000 + 4096 =
        // 1768096 bytes. A chunk that would pass this is dropped whole and the sound read before
        // it is kept.
        long maxBytes = (long)(seconds * AudioSampleRate) * 4 + 4096;

        using var process = FfmpegVideoDecoder.Start(program, args, out var stderr);
        using var registration = cancel.Register(() => FfmpegVideoDecoder.TryKill(process));
        using var pcm = new MemoryStream();
        var buffer = new byte[65536];
        Stream output = process.StandardOutput.BaseStream;
        try
        {
            while (true)
            {
                int n = await output.ReadAsync(buffer, cancel).ConfigureAwait(false);
                if (n <= 0) break;
                if (pcm.Length + n > maxBytes) break;
                pcm.Write(buffer, 0, n);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException)
        {
            return null;
        }
        finally
        {
            // Needed after the size limit too, where ffmpeg may still be running with nobody
            // reading its output.
            FfmpegVideoDecoder.TryKill(process);
        }
        int count = (int)(pcm.Length / 4);
        if (count == 0)
        {
            // A video without sound, or a file ffmpeg cannot read: the player shows it silent.
            return null;
        }
        var samples = new float[count];
        // The sample format was requested in this machine's byte order, so the bytes can be copied
        // straight into floats. GetBuffer may be longer than the data, hence the explicit length.
        Buffer.BlockCopy(pcm.GetBuffer(), 0, samples, 0, count * 4);
        return new AudioClip("PromotionVideoSound", samples, AudioSampleRate);
    }

    static void AddInput(List<string> args, string path)
    {
        args.Add("-protocol_whitelist"); args.Add("file");
        args.Add("-format_whitelist"); args.Add(FormatWhitelist);
        // "file:" keeps a name from being read as an option or as another protocol.
        args.Add("-i"); args.Add("file:" + Path.GetFullPath(path));
    }

    /// <summary>The first file named <paramref name="program"/> (".exe" added on Windows) in a folder of the PATH.</summary>
    public static string? FindOnPath(string program)
    {
        string? pathVar = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(pathVar)) return null;
        string name = OperatingSystem.IsWindows() ? program + ".exe" : program;
        foreach (string dir in pathVar.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                string candidate = Path.Combine(dir.Trim('"'), name);
                if (File.Exists(candidate)) return candidate;
            }
            catch (ArgumentException) { }
        }
        return null;
    }
}

/// <summary>One running ffmpeg decode; frames land in a double buffer that the main thread copies from.</summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    readonly Process process;
    readonly Thread worker;
    /// <summary>
    /// Guards latest and frameNumber. The worker fills back outside the lock, since no other thread
    /// touches that array until the swap.
    /// </summary>
    readonly object gate = new();
    readonly int frameBytes;
    byte[] latest;
    byte[] back;
    long frameNumber;
    volatile bool ended;
    volatile bool disposed;
    volatile string? error;
    readonly StderrTail stderr;

    internal FfmpegVideoDecoder(string program, IReadOnlyList<string> args, int width, int height)
    {
        Width = width;
        Height = height;
        // Checked, so an oversized picture throws before a process exists instead of wrapping to a
        // wrong size; 640x360 gives 921600 bytes.
        frameBytes = checked(width * height * 4);
        latest = new byte[frameBytes];
        back = new byte[frameBytes];
        process = Start(program, args, out stderr);
        worker = new Thread(ReadFrames) { IsBackground = true, Name = "ffmpeg video frames" };
        worker.Start();
    }

    public int Width { get; }
    public int Height { get; }
    public bool HasEnded => ended;
    public string? Error => error;

    /// <summary>Frames decoded so far.</summary>
    public long FramesDecoded => Interlocked.Read(ref frameNumber);

    /// <summary>
    /// Copies only when the frame number differs from the caller's, so a caller starting at 0 gets
    /// false until the first frame arrives. Frames decoded between two calls are skipped: after 5,
    /// 6 and 7, only 7 is copied.
    /// </summary>
    public bool TryCopyLatestFrame(byte[] rgba, ref long lastFrame)
    {
        if (rgba.Length < frameBytes) return false;
        lock (gate)
        {
            if (frameNumber == lastFrame) return false;
            Buffer.BlockCopy(latest, 0, rgba, 0, frameBytes);
            lastFrame = frameNumber;
            return true;
        }
    }

    void ReadFrames()
    {
        try
        {
            Stream output = process.StandardOutput.BaseStream;
            while (!disposed)
            {
                int filled = 0;
                // A pipe read may return part of a frame, so reads repeat until it is full; a
                // partial frame at the end of the stream is discarded.
                while (filled < frameBytes)
                {
                    int n = output.Read(back, filled, frameBytes - filled);
                    if (n <= 0) break;
                    filled += n;
                }
                if (filled < frameBytes) break;
                lock (gate)
                {
                    (latest, back) = (back, latest);
                    frameNumber++;
                }
            }
            if (!disposed)
            {
                // Output can close shortly before the process exits, and ExitCode is readable only
                // after the exit.
                process.WaitForExit(2000);
                if (process.HasExited && process.ExitCode != 0)
                    error = stderr.Last ?? "ffmpeg ended with code " + process.ExitCode.ToString(CultureInfo.InvariantCulture);
                else if (FramesDecoded == 0)
                    error = stderr.Last ?? "no frames in the file";
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Once disposed, a broken pipe is the expected result of the kill and is not an error.
            if (!disposed) error = e.Message;
        }
        finally
        {
            ended = true;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        // Set before the kill, so the worker takes the closing pipe as a stop. The kill then frees
        // a blocked read, which lets the join finish before the process object is released.
        disposed = true;
        TryKill(process);
        if (Thread.CurrentThread != worker) worker.Join(1000);
        try { process.Dispose(); } catch (InvalidOperationException) { }
        ended = true;
    }

    internal static Process Start(string program, IReadOnlyList<string> args, out StderrTail stderr)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        var process = new Process { StartInfo = info };
        var tail = new StderrTail();
        process.ErrorDataReceived += (_, e) => tail.Add(e.Data);
        process.Start();
        // Error output is drained in the background; otherwise a full pipe would block ffmpeg and
        // stall the frames.
        process.BeginErrorReadLine();
        stderr = tail;
        return process;
    }

    internal static void TryKill(Process process)
    {
        // The process may exit between the check and the kill, so the resulting exceptions are
        // ignored.
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
    }

    /// <summary>The last line ffmpeg wrote to its error output.</summary>
    internal sealed class StderrTail
    {
        volatile string? last;
        public string? Last => last;

        public void Add(string? line)
        {
            // The event sends null when the stream closes; ignoring it keeps the last real
            // message.
            if (string.IsNullOrWhiteSpace(line)) return;
            last = line.Length > 300 ? line[..300] : line;
        }
    }
}
