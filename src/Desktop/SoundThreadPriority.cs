using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace FlipBox.Desktop;

/// <summary>
/// Lifts the sound device's own thread above the rest of the process. That thread fills the sound
/// server's buffer; the game's other threads (the software renderer alone runs one per core) share
/// its scheduling slot, so on a busy machine it can wait for a turn longer than the server holds,
/// and the music stops for a moment. On Linux the thread asks, on its first callback, for round-robin
/// real-time scheduling at a low priority; where that is refused, for the highest nice value it may
/// take; where that is refused too, it plays on as before. The device thread only records the
/// outcome; <see cref="TakeOutcome"/> hands it to the main thread once, for the log.
/// <para>
/// The device calls a stream's callback only while it plays, so a silent stream of its own plays
/// until the first callback has come (<see cref="Start"/>, <see cref="Poll"/>); a looping stream
/// also calls <see cref="OnDeviceThread"/> from its own callback, in case the device thread changed.
/// </para>
/// </summary>
public static unsafe class SoundThreadPriority
{
    /// <summary>Low in the real-time range: above every ordinary thread, below the sound server's own.</summary>
    public const int RealTimePriority = 4;
    /// <summary>The nice values tried, in order, when real-time scheduling is refused.</summary>
    static readonly int[] niceSteps = { -15, -10, -5 };

    const int SchedRr = 2;
    const int SchedResetOnFork = 0x40000000;
    const int PrioProcess = 0;

    public enum Outcome { Unknown, RealTime, Nice, Refused, NotAvailable }

    [ThreadStatic] static bool raised;
    static volatile int outcome;      // Outcome, written by the device thread
    static volatile int niceTaken;
    static volatile bool reported;
    static AudioStream probe;
    static bool probing;

    struct SchedParam { public int Priority; }

    [DllImport("libc", EntryPoint = "sched_setscheduler", SetLastError = true)]
    static extern int SchedSetScheduler(int pid, int policy, SchedParam* param);

    [DllImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    static extern int SetPriority(int which, uint who, int prio);

    /// <summary>On the device thread: raises it the first time this thread comes by. Allocates nothing after that.</summary>
    public static void OnDeviceThread()
    {
        if (raised) return;
        raised = true;
        outcome = (int)RaiseCallingThread();
    }

    /// <summary>Raises the calling thread alone, as far as the system allows, and says how far that was.</summary>
    public static Outcome RaiseCallingThread()
    {
        if (!OperatingSystem.IsLinux()) return Outcome.NotAvailable;
        try
        {
            // On Linux both calls with 0 change the calling thread only, not the whole process.
            var param = new SchedParam { Priority = RealTimePriority };
            if (SchedSetScheduler(0, SchedRr | SchedResetOnFork, &param) == 0) return Outcome.RealTime;
            for (int i = 0; i < niceSteps.Length; i++)
            {
                if (SetPriority(PrioProcess, 0, niceSteps[i]) == 0)
                {
                    niceTaken = niceSteps[i];
                    return Outcome.Nice;
                }
            }
            return Outcome.Refused;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Outcome.NotAvailable;
        }
    }

    /// <summary>
    /// Whether this process may give a thread real-time priority: a short-lived thread of its own
    /// tries, and its priority ends with it. False where the system refuses or is not Linux.
    /// </summary>
    public static bool RealTimeAllowed()
    {
        if (!OperatingSystem.IsLinux()) return false;
        var outcome = Outcome.Unknown;
        var t = new Thread(() => outcome = RaiseCallingThread()) { IsBackground = true, Name = "sound priority probe" };
        t.Start();
        t.Join();
        return outcome == Outcome.RealTime;
    }

    /// <summary>Plays the silent stream that brings the device thread by (sample rate of the device's streams).</summary>
    public static void Start()
    {
        if (probing || !OperatingSystem.IsLinux()) return;
        // A device opened again has a thread of its own: its outcome is logged afresh.
        outcome = (int)Outcome.Unknown;
        reported = false;
        probe = Raylib.LoadAudioStream(48000, 16, 1);
        Raylib.SetAudioStreamCallback(probe, &Silence);
        Raylib.PlayAudioStream(probe);
        probing = true;
    }

    /// <summary>Main thread, once a frame: ends the silent stream once the device thread came by.</summary>
    public static void Poll()
    {
        if (probing && outcome != (int)Outcome.Unknown) Stop();
    }

    public static void Stop()
    {
        if (!probing) return;
        probing = false;
        Raylib.StopAudioStream(probe);
        Raylib.UnloadAudioStream(probe);
    }

    /// <summary>The outcome once, after the device thread has set it, for the log; null before and after.</summary>
    public static string? TakeOutcome()
    {
        var o = (Outcome)outcome;
        if (reported || o == Outcome.Unknown) return null;
        reported = true;
        return o switch
        {
            Outcome.RealTime => "Sound thread: real-time priority " + RealTimePriority,
            Outcome.Nice => "Sound thread: nice " + niceTaken + " (real-time scheduling refused)",
            Outcome.Refused => "Sound thread: normal priority (raising it was refused)",
            _ => "Sound thread: normal priority",
        };
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Silence(void* buffer, uint frames)
    {
        OnDeviceThread();
        new Span<short>(buffer, (int)frames).Clear();
    }
}
