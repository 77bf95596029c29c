using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace FlipBox.Desktop;

/// <summary>
/// A looping sound fed by the sound device's own thread: the device asks for samples and gets them
/// from the clip's start again the moment the end is reached, so the loop never waits for a frame of
/// the game (a slow frame would otherwise leave a gap at every turn of the loop). The device's
/// callback carries no context, so a few fixed slots each have a callback of their own.
/// </summary>
sealed unsafe class LoopStream : IDisposable
{
    const int Slots = 4;
    static readonly LoopStream?[] slots = new LoopStream?[Slots];

    readonly int slot;
    readonly short* samples;
    readonly int length;
    AudioStream stream;
    int position;
    volatile bool playing;

    LoopStream(int slot, short[] pcm, int sampleRate)
    {
        this.slot = slot;
        length = pcm.Length;
        samples = (short*)NativeMemory.Alloc((nuint)length, sizeof(short));
        pcm.AsSpan().CopyTo(new Span<short>(samples, length));
        stream = Raylib.LoadAudioStream((uint)Math.Max(1, sampleRate), 16, 1);
        slots[slot] = this;
        Raylib.SetAudioStreamCallback(stream, slot switch
        {
            0 => &Fill0,
            1 => &Fill1,
            2 => &Fill2,
            _ => &Fill3,
        });
    }

    /// <summary>A loop on a free slot, or null when all are taken (the caller restarts the sound itself then).</summary>
    public static LoopStream? TryCreate(short[] pcm, int sampleRate)
    {
        if (pcm.Length == 0) return null;
        for (int i = 0; i < Slots; i++)
            if (slots[i] == null) return new LoopStream(i, pcm, sampleRate);
        return null;
    }

    public void Play(float volume, float pitch)
    {
        Volume(volume);
        Raylib.SetAudioStreamPitch(stream, pitch);
        Volatile.Write(ref position, 0);
        playing = true;
        Raylib.PlayAudioStream(stream);
    }

    public void Stop()
    {
        playing = false;
        Raylib.StopAudioStream(stream);
    }

    public void Volume(float volume) => Raylib.SetAudioStreamVolume(stream, volume);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill0(void* buffer, uint frames) => slots[0]?.Fill((short*)buffer, (int)frames);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill1(void* buffer, uint frames) => slots[1]?.Fill((short*)buffer, (int)frames);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill2(void* buffer, uint frames) => slots[2]?.Fill((short*)buffer, (int)frames);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill3(void* buffer, uint frames) => slots[3]?.Fill((short*)buffer, (int)frames);

    /// <summary>On the device's thread: the next samples of the loop, wrapping at its end.</summary>
    void Fill(short* buffer, int frames)
    {
        SoundThreadPriority.OnDeviceThread();
        if (!playing)
        {
            new Span<short>(buffer, frames).Clear();
            return;
        }
        int at = Volatile.Read(ref position);
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(frames - done, length - at);
            new Span<short>(samples + at, n).CopyTo(new Span<short>(buffer + done, n));
            done += n;
            at += n;
            if (at >= length) at = 0;
        }
        Volatile.Write(ref position, at);
    }

    public void Dispose()
    {
        playing = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        slots[slot] = null;
        NativeMemory.Free(samples);
    }
}
