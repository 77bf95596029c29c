using System.Globalization;
using FlipBox.Desktop;

namespace FlipBox.Tests;

public class SoundThreadPriorityTests
{
    /// <summary>Scheduling policy, real-time priority and nice value of a thread, from /proc.</summary>
    static (int Policy, int RtPriority, int Nice) Sched(string statPath)
    {
        string stat = File.ReadAllText(statPath);
        // Fields after the command name in parentheses, which may itself hold spaces: state is field 3.
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        int Field(int n) => int.Parse(f[n - 3], CultureInfo.InvariantCulture);
        return (Field(41), Field(40), Field(19));
    }

    [Fact]
    public void Only_the_calling_thread_is_raised_and_the_outcome_says_how()
    {
        if (!OperatingSystem.IsLinux()) return;
        var before = Sched("/proc/thread-self/stat");
        SoundThreadPriority.Outcome outcome = default;
        (int Policy, int RtPriority, int Nice) raised = default;
        var t = new Thread(() =>
        {
            outcome = SoundThreadPriority.RaiseCallingThread();
            raised = Sched("/proc/thread-self/stat");
        });
        t.Start();
        t.Join();
        var otherDuring = Sched("/proc/thread-self/stat");

        switch (outcome)
        {
            case SoundThreadPriority.Outcome.RealTime:
                Assert.Equal((2, SoundThreadPriority.RealTimePriority), (raised.Policy, raised.RtPriority));
                break;
            case SoundThreadPriority.Outcome.Nice:
                Assert.Equal(0, raised.Policy);
                Assert.True(raised.Nice < before.Nice, $"nice {raised.Nice}, was {before.Nice}");
                break;
            case SoundThreadPriority.Outcome.Refused:
                Assert.Equal(before, raised);
                break;
            default:
                Assert.Fail("on Linux the outcome is known: " + outcome);
                break;
        }
        // The thread that asked for nothing keeps its scheduling: the process as a whole is untouched.
        Assert.Equal(before, otherDuring);

        // The check made before the device opens agrees, and leaves its caller as it was too.
        Assert.Equal(outcome == SoundThreadPriority.Outcome.RealTime, SoundThreadPriority.RealTimeAllowed());
        Assert.Equal(before, Sched("/proc/thread-self/stat"));
    }
}
