namespace FlipBox.Services;

/// <summary>
/// The activity helper of the protection service's wrapper: one per process, it hands out the
/// current activity (on the desktop, the game's window) as a Java object.
/// </summary>
public sealed class DravelContext
{
    static DravelContext? instance;

    public static DravelContext Instance => instance ??= new DravelContext();

    readonly ActivityPeer activity = new();

    DravelContext() { }

    /// <summary>The current activity.</summary>
    public JavaObject GetCurrentActivity() => new(activity);

    /// <summary>True once the activity was asked to finish.</summary>
    public bool IsFinishing => activity.finishing;

    sealed class ActivityPeer : JavaRuntime.IPeer
    {
        internal bool finishing;

        public object? Call(string method, object?[] args)
        {
            switch (method)
            {
                case "finish": finishing = true; return null;
                case "isFinishing": return finishing;
                default: throw new JavaException("java.lang.NoSuchMethodError: Activity." + method);
            }
        }
    }

    /// <summary>A fresh helper (tests).</summary>
    public static void ResetForTests() => instance = null;
}

/// <summary>The wrapper's view of the signed-in player of the protection service.</summary>
public sealed class WardgateUser
{
    readonly JavaObject user;

    public WardgateUser(JavaObject user) => this.user = user;

    public int Age => user.Call<int>("getAge");
    public bool IsAdult => user.Call<bool>("isAdult");
    /// <summary>Play time left today in seconds; -1 when no limit applies.</summary>
    public int RemainingSeconds => user.Call<int>("getRemainingSeconds");
}
