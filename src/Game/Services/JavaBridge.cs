using System.Collections.Concurrent;
using System.Reflection;
using FlipBox.Engine.Core;

namespace FlipBox.Services;

/// <summary>
/// The Java side of the bridge, as a store library sees it: classes published under their Java
/// names, objects made from them and static methods called on them. On the desktop the libraries
/// are managed code that registers its classes here; the game reaches them only through
/// <see cref="JavaObject"/>, <see cref="JavaClass"/> and <see cref="JavaProxy"/>, with boxed
/// arguments, exactly as it would reach a phone's Java runtime.
/// </summary>
public static class JavaRuntime
{
    /// <summary>A class published by a library.</summary>
    public interface IClass
    {
        /// <summary>A new instance; throws <see cref="JavaException"/> when the class has no such constructor.</summary>
        IPeer New(object?[] args);
        object? CallStatic(string method, object?[] args);
    }

    /// <summary>An instance living on the Java side.</summary>
    public interface IPeer
    {
        object? Call(string method, object?[] args);
    }

    static readonly ConcurrentDictionary<string, IClass> classes = new(StringComparer.Ordinal);
    static readonly ConcurrentQueue<Action> posted = new();
    static readonly List<Action<float>> tickers = new();

    public static void Register(string className, IClass cls) => classes[className] = cls;

    public static bool IsRegistered(string className) => classes.ContainsKey(className);

    internal static IClass Find(string className) =>
        classes.TryGetValue(className, out var c) ? c : throw new JavaException("java.lang.ClassNotFoundException: " + className);

    /// <summary>Runs <paramref name="action"/> on the game's thread at the next pump (the runtime's looper).</summary>
    public static void Post(Action action) => posted.Enqueue(action);

    /// <summary>A library's heartbeat: called at every pump with the seconds since the last one.</summary>
    public static void AddTicker(Action<float> tick)
    {
        lock (tickers) if (!tickers.Contains(tick)) tickers.Add(tick);
    }

    public static void RemoveTicker(Action<float> tick)
    {
        lock (tickers) tickers.Remove(tick);
    }

    /// <summary>
    /// The looper: the bridge's host calls it once per frame on the game's thread; library
    /// heartbeats and posted callbacks run inside it.
    /// </summary>
    public static void Pump(float seconds)
    {
        int n;
        lock (tickers) n = tickers.Count;
        for (int i = 0; i < n; i++)
        {
            Action<float> t;
            lock (tickers)
            {
                if (i >= tickers.Count) break;
                t = tickers[i];
            }
            try { t(seconds); }
            catch (Exception e) { Log.Exception(e); }
        }
        while (posted.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Forgets every class, ticker and posted call (tests).</summary>
    public static void Reset()
    {
        classes.Clear();
        while (posted.TryDequeue(out _)) { }
        lock (tickers) tickers.Clear();
    }

    /// <summary>Turns a Java return value into what the game side sees: objects become <see cref="JavaObject"/> handles.</summary>
    internal static object? Wrap(object? value) => value is IPeer p ? new JavaObject(p) : value;

    /// <summary>Turns game-side arguments into Java values: handles become their objects.</summary>
    internal static object?[] Unwrap(object?[]? args)
    {
        if (args == null || args.Length == 0) return Array.Empty<object?>();
        var r = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
            r[i] = args[i] is JavaObject o ? o.Peer : args[i];
        return r;
    }
}

/// <summary>A failure raised on the Java side (no such class, method or argument).</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message) : base(message) { }
}

/// <summary>A handle of a Java object.</summary>
public class JavaObject : IDisposable
{
    internal JavaRuntime.IPeer? Peer { get; private set; }

    /// <summary>Creates an object of the Java class <paramref name="className"/> with boxed constructor arguments.</summary>
    public JavaObject(string className, params object?[] args)
    {
        Peer = JavaRuntime.Find(className).New(JavaRuntime.Unwrap(args));
    }

    internal JavaObject(JavaRuntime.IPeer peer) => Peer = peer;

    /// <summary>For <see cref="JavaClass"/>, which has no instance.</summary>
    protected JavaObject() { }

    public void Call(string method, params object?[] args) => CallRaw(method, args);

    public T? Call<T>(string method, params object?[] args) => Cast<T>(CallRaw(method, args), method);

    object? CallRaw(string method, object?[] args)
    {
        if (Peer == null) throw new JavaException("java.lang.NullPointerException: " + method + " on a released object");
        return JavaRuntime.Wrap(Peer.Call(method, JavaRuntime.Unwrap(args)));
    }

    internal static T? Cast<T>(object? value, string method)
    {
        if (value == null) return default;
        if (value is T t) return t;
        throw new JavaException("java.lang.ClassCastException: " + method + " returned " + value.GetType().Name);
    }

    public virtual void Dispose()
    {
        Peer = null;
        GC.SuppressFinalize(this);
    }
}

/// <summary>A handle of a Java class, for its static methods.</summary>
public sealed class JavaClass : JavaObject
{
    readonly JavaRuntime.IClass cls;

    public JavaClass(string className)
    {
        ClassName = className;
        cls = JavaRuntime.Find(className);
    }

    public string ClassName { get; }

    public void CallStatic(string method, params object?[] args) => cls.CallStatic(method, JavaRuntime.Unwrap(args));

    public T? CallStatic<T>(string method, params object?[] args) =>
        Cast<T>(JavaRuntime.Wrap(cls.CallStatic(method, JavaRuntime.Unwrap(args))), method);
}

/// <summary>
/// Implements a Java interface, named by its Java name, in managed code: the Java side calls
/// <see cref="Invoke"/>, which forwards to the public method of the same name.
/// </summary>
/// <remarks>The annotation keeps the public methods of every proxy class for that lookup.</remarks>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class JavaProxy
{
    protected JavaProxy(string javaInterface) => JavaInterface = javaInterface;

    public string JavaInterface { get; }

    public virtual object? Invoke(string methodName, object?[] args)
    {
        var methods = GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public);
        foreach (var m in methods)
        {
            if (m.Name != methodName || m.GetParameters().Length != args.Length) continue;
            return m.Invoke(this, args);
        }
        throw new JavaException("java.lang.AbstractMethodError: " + JavaInterface + "." + methodName);
    }
}

/// <summary>Builds <see cref="JavaRuntime.IClass"/> and <see cref="JavaRuntime.IPeer"/> implementations from plain delegates.</summary>
public static class JavaClasses
{
    public sealed class Static : JavaRuntime.IClass
    {
        readonly string name;
        readonly Func<object?[], JavaRuntime.IPeer>? ctor;
        readonly Dictionary<string, Func<object?[], object?>> statics = new(StringComparer.Ordinal);

        public Static(string name, Func<object?[], JavaRuntime.IPeer>? ctor = null)
        {
            this.name = name;
            this.ctor = ctor;
        }

        public Static Method(string method, Func<object?[], object?> body)
        {
            statics[method] = body;
            return this;
        }

        public JavaRuntime.IPeer New(object?[] args) =>
            ctor != null ? ctor(args) : throw new JavaException("java.lang.InstantiationException: " + name);

        public object? CallStatic(string method, object?[] args) =>
            statics.TryGetValue(method, out var f) ? f(args) : throw new JavaException("java.lang.NoSuchMethodError: " + name + "." + method);
    }

    /// <summary>Reads argument <paramref name="i"/> as <typeparamref name="T"/>, or fails as the Java side would.</summary>
    public static T Arg<T>(object?[] args, int i, string method)
    {
        if (i < args.Length && args[i] is T t) return t;
        throw new JavaException("java.lang.IllegalArgumentException: " + method + " argument " + i);
    }
}
