using System.Numerics;
using FlipBox.Block;

namespace FlipBox.Desktop;

/// <summary>
/// Writes the block's events to an <see cref="EventLog"/> as they happen: each roll, refusal, fall
/// and pass (from the block's own counters), and "moves" on the first frame the block moves after
/// standing still.
/// </summary>
sealed class BlockWatch
{
    PlayerControl? block;
    int rolls, refusals, falls, passes;
    Vector3 lastPosition;
    Quaternion lastRotation;
    bool still = true;

    public void Note(EventLog log)
    {
        var p = PlayerControl.instance;
        if (p == null || p.gameObject.isDestroyed) { block = null; return; }
        if (p != block)
        {
            block = p;
            (rolls, refusals, falls, passes) = (p.rollCount, p.refusalCount, p.fallCount, p.passCount);
            lastPosition = p.transform.position;
            lastRotation = p.transform.rotation;
            return;
        }
        Count(log, "roll", p.rollCount, ref rolls);
        Count(log, "refusal", p.refusalCount, ref refusals);
        Count(log, "fall", p.fallCount, ref falls);
        Count(log, "pass", p.passCount, ref passes);
        var pos = p.transform.position;
        var rot = p.transform.rotation;
        bool moved = Vector3.DistanceSquared(pos, lastPosition) > 1e-8f || MathF.Abs(Quaternion.Dot(rot, lastRotation)) < 0.9999999f;
        if (moved && still) log.Write("moves");
        still = !moved;
        lastPosition = pos;
        lastRotation = rot;
    }

    static void Count(EventLog log, string kind, int now, ref int seen)
    {
        for (; seen < now; seen++) log.Write(kind);
        seen = now;
    }
}
