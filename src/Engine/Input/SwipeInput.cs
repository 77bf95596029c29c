namespace FlipBox.Engine.Input;

/// <summary>Swipe directions as the recognizer reports them.</summary>
public enum SwipeDirection { None = 0, Left = 1, Right = 2, Up = 3, Down = 4 }

/// <summary>Where a direction came from; the block keeps one held-back roll per source.</summary>
public enum InputDevice { Script = 0, Pointer = 1, Keyboard = 2, Gamepad = 3 }

/// <summary>
/// The swipe-gesture layer: hosts push recognised swipes; each is reported as the current swipe
/// for exactly one fixed step, in the order they arrived.
/// </summary>
public sealed class SwipeInput
{
    /// <summary>Number of <see cref="InputDevice"/> values, for per-device tables.</summary>
    public const int DeviceCount = 4;

    // Never more than four wait, so the queue is sized once and never grows during play.
    readonly Queue<(SwipeDirection direction, InputDevice device)> queue = new(4);

    /// <summary>The swipe of the running fixed step, or None.</summary>
    public SwipeDirection Current { get; private set; }
    /// <summary>Where <see cref="Current"/> came from.</summary>
    public InputDevice CurrentDevice { get; private set; }
    public int Pending => queue.Count;
    /// <summary>Looser recognition thresholds for small or unusual screens.</summary>
    public bool compatibility;
    public int TotalSwipes { get; private set; }

    public void Push(SwipeDirection d, InputDevice device = InputDevice.Script)
    {
        if (d == SwipeDirection.None) return;
        if (queue.Count < 4) queue.Enqueue((d, device));
        TotalSwipes++;
    }

    public void Clear() => queue.Clear();

    internal void BeginFixedStep()
    {
        if (queue.Count > 0) (Current, CurrentDevice) = queue.Dequeue();
        else (Current, CurrentDevice) = (SwipeDirection.None, InputDevice.Script);
    }

    internal void EndFixedStep() => Current = SwipeDirection.None;
}

/// <summary>Turns a pointer drag into a swipe once it travels far enough along one axis.</summary>
public sealed class SwipeRecognizer
{
    float sx, sy;
    bool tracking, fired;

    /// <summary>Minimum travel in pixels (scaled by the caller for the window size).</summary>
    public float threshold = 40f;

    public void Down(float x, float y) { sx = x; sy = y; tracking = true; fired = false; }

    /// <summary>Returns a direction once per drag when the pointer has moved far enough.</summary>
    public SwipeDirection Move(float x, float y, bool compatibility = false)
    {
        if (!tracking || fired) return SwipeDirection.None;
        float dx = x - sx, dy = y - sy;
        float th = compatibility ? threshold * 0.6f : threshold;
        float ax = MathF.Abs(dx), ay = MathF.Abs(dy);
        if (MathF.Max(ax, ay) < th) return SwipeDirection.None;
        // Diagonal drags are ignored unless one axis clearly dominates.
        float ratio = compatibility ? 1.2f : 1.5f;
        if (ax >= ay * ratio) { fired = true; return dx > 0 ? SwipeDirection.Right : SwipeDirection.Left; }
        if (ay >= ax * ratio) { fired = true; return dy < 0 ? SwipeDirection.Up : SwipeDirection.Down; }
        return SwipeDirection.None;
    }

    public SwipeDirection Up(float x, float y, bool compatibility = false)
    {
        var d = Move(x, y, compatibility);
        tracking = false;
        return d;
    }

    public bool IsTracking => tracking;
}
