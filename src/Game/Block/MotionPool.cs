using System.Collections;
using FlipBox.Engine.Routines;
using PlayerState = FlipBox.Block.PlayerControl.PlayerState;

namespace FlipBox.Block;

/// <summary>
/// The bodies of the block's roll and wobble routines, reused: each MoveNext is one step of the
/// motion and yields the step wait. The pool keeps a few and hands a free one to each new motion,
/// so rolling allocates nothing once the first rolls have been made.
/// </summary>
internal sealed class MotionPool
{
    /// <summary>Names of the roll routines, by direction.</summary>
    public static readonly string[] RollNames = { "TurningRight", "TurningLeft", "TurningUp", "TurningDown" };

    /// <summary>Names of the wobble routines of refused attempts, by direction.</summary>
    public static readonly string[] WobbleNames = { "CanNotTurnRight", "CanNotTurnLeft", "CanNotTurnUp", "CanNotTurnDown" };

    /// <summary>One wait of a roll or wobble step.</summary>
    static readonly WaitSeconds stepWait = new(0.01f);

    readonly PlayerControl block;
    readonly List<Motion> motions = new(4);

    public MotionPool(PlayerControl block) => this.block = block;

    public static string NameOf(RollDirection d, bool wobble) => wobble ? WobbleNames[(int)d] : RollNames[(int)d];

    /// <summary>Starts the roll (or, with <paramref name="wobble"/>, the wobble) routine in direction <paramref name="d"/>.</summary>
    public void Start(RollDirection d, bool wobble) => block.StartPooledRoutine(NameOf(d, wobble), For(d, wobble));

    /// <summary>A motion body no live routine is stepping, set up for a new roll or wobble.</summary>
    Motion For(RollDirection d, bool wobble)
    {
        string routineName = NameOf(d, wobble);
        for (int i = 0; i < motions.Count; i++)
        {
            var m = motions[i];
            if (m.wobble != wobble || m.stepping) continue;
            // A routine stopped from outside never tells its body; the body is free once no routine of its name runs.
            if (m.running && block.IsRoutineRunning(m.name)) continue;
            return m.Begin(d, routineName);
        }
        var fresh = new Motion(block, wobble);
        motions.Add(fresh);
        return fresh.Begin(d, routineName);
    }

    /// <summary>The body of one roll or wobble; the block's <c>RollStep</c> or <c>WobbleStep</c> makes each step.</summary>
    internal sealed class Motion : IEnumerator
    {
        readonly PlayerControl block;
        public readonly bool wobble;
        public RollDirection dir;
        /// <summary>The orientation the motion started from, taken at its first step.</summary>
        public PlayerState start;
        public bool begun;
        /// <summary>Handed to a routine and not yet finished by it.</summary>
        public bool running;
        /// <summary>Inside MoveNext.</summary>
        public bool stepping;
        public string name = "";

        public Motion(PlayerControl block, bool wobble)
        {
            this.block = block;
            this.wobble = wobble;
        }

        public Motion Begin(RollDirection d, string routineName)
        {
            dir = d;
            name = routineName;
            begun = false;
            running = true;
            return this;
        }

        public object Current => stepWait;

        public bool MoveNext()
        {
            stepping = true;
            try
            {
                bool more = wobble ? block.WobbleStep(this) : block.RollStep(this);
                if (!more) running = false;
                return more;
            }
            finally
            {
                stepping = false;
            }
        }

        public void Reset() => begun = false;
    }
}
