using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using FlipBox.Engine.Core;
using Raylib_cs;

namespace FlipBox.Desktop;

/// <summary>
/// Every press and release of the left mouse button, in order, with the pointer's place at that
/// moment. Raylib keeps only the button's state at each frame, so a tap whose press and release
/// both arrive between two frames (a touchpad tap, a quick click on a slow frame) leaves no trace
/// there. This listens to the window system's button events themselves: it finds the windowing
/// library's callback setter inside the Raylib native library (linked in, not exported, but named
/// in the library's symbol table), puts itself in front of Raylib's own callback and passes every
/// event on. Where that cannot be done (another platform, a stripped library) <see cref="Active"/>
/// stays false and the caller reads Raylib's per-frame state as before.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    public readonly record struct Event(bool Down, float X, float Y);

    const int Capacity = 32;
    static readonly Event[] ring = new Event[Capacity];
    static int head, count;
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;

    /// <summary>The events are being recorded; read them with <see cref="TryTake"/>.</summary>
    public static bool Active { get; private set; }

    /// <summary>Stops reading events (the window is closing); a later window installs again.</summary>
    public static void Uninstall()
    {
        Active = false;
        previous = null;
        head = count = 0;
    }

    /// <summary>Starts listening to the current window; call after each window is opened.</summary>
    public static void TryInstall()
    {
        Uninstall();
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (setCallback == null && !Resolve()) return;
            nint window = getContext();
            if (window == 0) return;
            previous = setCallback(window, &OnButton);
            Active = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or DllNotFoundException or EntryPointNotFoundException)
        {
            Engine.Core.Log.Warning("Mouse button events: " + e.Message + "; reading the button state each frame instead");
        }
    }

    static delegate* unmanaged[Cdecl]<nint> getContext;
    static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>> setCallback;

    /// <summary>Finds the two windowing functions in the loaded Raylib library, once.</summary>
    static bool Resolve()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow)) return false;
        string? path = MappedFileOf(initWindow);
        if (path == null) return false;
        var symbols = ElfSymbols.Read(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
        if (symbols == null || symbols[0] == 0 || symbols[1] == 0 || symbols[2] == 0)
        {
            Engine.Core.Log.Info("Mouse button events: the windowing functions are not named in " + path + "; reading the button state each frame");
            return false;
        }
        nint bias = initWindow - (nint)symbols[0];
        getContext = (delegate* unmanaged[Cdecl]<nint>)(bias + (nint)symbols[1]);
        setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(bias + (nint)symbols[2]);
        Engine.Core.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Mouse button events: read from the window system ({0:0.0} ms to find them)", System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds));
        return true;
    }

    /// <summary>The oldest event not taken yet.</summary>
    public static bool TryTake(out Event e)
    {
        if (count == 0) { e = default; return false; }
        e = ring[head];
        head = (head + 1) % Capacity;
        count--;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnButton(nint window, int button, int action, int mods)
    {
        if (previous != null) previous(window, button, action, mods);
        // Left button only; press 1, release 0 (repeat, 2, is not a button action).
        if (button != 0 || (action != 0 && action != 1)) return;
        // Raylib's callback has just run and the pointer events before this one are in: this is where it was.
        var m = Raylib.GetMousePosition();
        if (count == Capacity) { head = (head + 1) % Capacity; count--; }
        ring[(head + count) % Capacity] = new Event(action == 1, m.X, m.Y);
        count++;
    }

    /// <summary>The file mapped at an address of this process, from /proc/self/maps.</summary>
    static string? MappedFileOf(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out ulong lo)) continue;
            if (!ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out ulong hi)) continue;
            if (a < lo || a >= hi) continue;
            int slash = line.IndexOf('/');
            return slash >= 0 ? line[slash..] : null;
        }
        return null;
    }
}

/// <summary>Values of named symbols in a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    /// <summary>One value per name (0 where it is missing), or null when the file has no symbol table.</summary>
    public static ulong[]? Read(string path, params string[] names)
    {
        var data = File.ReadAllBytes(path);
        var span = data.AsSpan();
        if (data.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F') return null;
        if (span[4] != 2 || span[5] != 1) return null; // 64-bit, little-endian
        ulong shoff = U64(span, 0x28);
        int shentsize = U16(span, 0x3A), shnum = U16(span, 0x3C);
        if (shentsize < 64 || shoff == 0 || shoff + (ulong)(shentsize * shnum) > (ulong)data.Length) return null;
        var result = new ulong[names.Length];
        var wanted = new byte[names.Length][];
        for (int k = 0; k < names.Length; k++) wanted[k] = System.Text.Encoding.ASCII.GetBytes(names[k]);
        bool found = false;
        for (int i = 0; i < shnum; i++)
        {
            int sh = (int)shoff + i * shentsize;
            if (U32(span, sh + 4) != 2) continue; // SHT_SYMTAB
            ulong off = U64(span, sh + 0x18), size = U64(span, sh + 0x20), entsize = U64(span, sh + 0x38);
            int link = (int)U32(span, sh + 0x28);
            if (entsize < 24 || link >= shnum || off + size > (ulong)data.Length) return null;
            int strSh = (int)shoff + link * shentsize;
            ulong strOff = U64(span, strSh + 0x18), strSize = U64(span, strSh + 0x20);
            if (strOff + strSize > (ulong)data.Length) return null;
            var strings = span.Slice((int)strOff, (int)strSize);
            found = true;
            for (ulong at = off; at + entsize <= off + size; at += entsize)
            {
                uint nameAt = U32(span, (int)at);
                if (nameAt >= strSize) continue;
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = rest[..end];
                for (int k = 0; k < names.Length; k++)
                    if (result[k] == 0 && name.SequenceEqual(wanted[k]))
                        result[k] = U64(span, (int)at + 8);
            }
        }
        return found ? result : null;
    }

    static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
    static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}
