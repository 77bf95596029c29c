using FlipBox.Engine.Audio;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using Raylib_cs;

namespace FlipBox.Desktop;

/// <summary>
/// Plays audio sources on Raylib's sound device. Each clip becomes one device sound (16-bit PCM) the
/// first time it plays; each source plays through its own alias of it, so sources overlap freely.
/// Delays, loops and distance volume are kept up by <see cref="Update"/> once per frame.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    sealed class ClipSound
    {
        public Sound Sound;
        public RaylibAudio Owner = null!;
    }

    sealed class Voice
    {
        public AudioSource Source = null!;
        public AudioClip? Clip;
        public Sound Alias;
        public bool HasAlias;
        /// <summary>A looping source plays through a device-fed loop instead of its alias.</summary>
        public LoopStream? Loop;
        public double StartAt;
        public bool Pending, Playing;
    }

    readonly Dictionary<AudioSource, Voice> voices = new();
    readonly List<Voice> active = new(32);
    readonly List<AudioClip> clips = new();
    readonly List<AudioSource> dropScratch = new();
    long frames;

    RaylibAudio() { }

    /// <summary>
    /// How much sound the sound server holds for the game on Linux, unless the player set
    /// PULSE_LATENCY_MSEC: the device's own default (about 10 ms) runs dry whenever the machine is
    /// busy for a moment, and every time it does the music breaks off. The sound library mixes a whole
    /// buffer's worth ahead as well, so a sound started just after a mix waits for nearly two buffers.
    /// </summary>
    public const int ServerBufferMs = 50;

    /// <summary>
    /// The buffer asked for when the device thread can run at real-time priority: it then answers the
    /// server at once however busy the machine is, and a shorter buffer brings every sound sooner.
    /// </summary>
    public const int RealTimeServerBufferMs = 30;

    /// <summary>What the game asked the server to hold, in ms; 0 when it left the buffer to the player or the system.</summary>
    public static int AskedBufferMs { get; private set; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(byte[] name, byte[] value, int overwrite);

    static void AskForServerBuffer()
    {
        AskedBufferMs = 0;
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC") != null) return;
        int ms = SoundThreadPriority.RealTimeAllowed() ? RealTimeServerBufferMs : ServerBufferMs;
        try
        {
            // The sound server's client library reads the process environment, which .NET's own setter does not change.
            // A refused setting leaves the server's own buffer: the sound still plays.
            if (SetEnv("PULSE_LATENCY_MSEC\0"u8.ToArray(), System.Text.Encoding.ASCII.GetBytes(ms + "\0"), 0) == 0) AskedBufferMs = ms;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>Opens the sound device; null (after one log line) when there is none.</summary>
    public static RaylibAudio? TryOpen()
    {
        AskForServerBuffer();
        string noise = NativeOutputCapture.OneLine(NativeOutputCapture.Run(Raylib.InitAudioDevice));
        if (noise.Length > 0) Log.Info("Sound library: " + noise);
        if (AskedBufferMs > 0) Log.Info("Sound buffer: " + AskedBufferMs + " ms asked of the sound server");
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("Audio device unavailable; playing silently");
            return null;
        }
        SoundThreadPriority.Start();
        return new RaylibAudio();
    }

    public int ActiveVoices => active.Count;

    /// <summary>Which sounds reach the device; the others play on at volume zero with the same timing (sound measurements).</summary>
    public SoundSelection Selection { get; set; } = SoundSelection.All;

    /// <summary>When set, each sound started is written here with the wall-clock time it was handed to the device.</summary>
    public EventLog? Events { get; set; }

    float VolumeOf(AudioSource s)
    {
        bool audible = Selection switch
        {
            SoundSelection.Effects => !s.loop,
            SoundSelection.Music => s.loop,
            SoundSelection.None => false,
            _ => true,
        };
        return audible ? Math.Clamp(s.EffectiveVolume, 0, 1) : 0f;
    }

    /// <summary>
    /// Takes over sources that started before this device was installed (music set to play on
    /// awake while the scene was built): loops start over, short sounds still in their delay or
    /// just begun play out.
    /// </summary>
    public void Adopt(World world)
    {
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) AdoptTree(roots[i]);
    }

    void AdoptTree(SceneObject o)
    {
        if (!o.activeSelf || o.isDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not AudioSource s || !s.isActiveAndEnabled || !s.isPlaying || s.clip == null) continue;
            if (voices.TryGetValue(s, out var known) && active.Contains(known)) continue;
            float t = s.time;
            if (t < 0) Play(s, -t);
            else if (s.loop || t < 0.25f) Play(s, 0);
        }
        var ch = o.transform.Children;
        for (int i = 0; i < ch.Count; i++) AdoptTree(ch[i].gameObject);
    }

    public void Play(AudioSource source, float delay)
    {
        var clip = source.clip;
        if (clip == null || clip.Samples.Length == 0) return;
        if (!voices.TryGetValue(source, out var v))
        {
            v = new Voice { Source = source };
            voices.Add(source, v);
        }
        if (v.Clip != clip || !(v.HasAlias || v.Loop != null))
        {
            ReleaseAlias(v);
            v.Loop = source.loop ? LoopStream.TryCreate(Pcm(clip), clip.SampleRate) : null;
            if (v.Loop == null)
            {
                v.Alias = Raylib.LoadSoundAlias(SoundOf(clip));
                v.HasAlias = true;
            }
            v.Clip = clip;
        }
        else if (v.Loop != null) v.Loop.Stop();
        else Raylib.StopSound(v.Alias);
        v.Playing = false;
        v.Pending = true;
        v.StartAt = Time.timeAsDouble + Math.Max(0, delay);
        if (!active.Contains(v)) active.Add(v);
        if (delay <= 0) Start(v);
    }

    public void Stop(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v)) return;
        if (v.HasAlias) Raylib.StopSound(v.Alias);
        v.Loop?.Stop();
        v.Pending = v.Playing = false;
        active.Remove(v);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (!voices.TryGetValue(source, out var v)) return;
        float to = VolumeOf(source) > 0 ? Math.Clamp(volume, 0, 1) : 0f;
        if (v.Loop != null) v.Loop.Volume(to);
        else if (v.HasAlias) Raylib.SetSoundVolume(v.Alias, to);
    }

    void Start(Voice v)
    {
        v.Pending = false;
        v.Playing = true;
        if (v.Loop != null) v.Loop.Play(VolumeOf(v.Source), Math.Clamp(v.Source.pitch, 0.05f, 8f));
        else
        {
            Raylib.SetSoundVolume(v.Alias, VolumeOf(v.Source));
            Raylib.SetSoundPitch(v.Alias, Math.Clamp(v.Source.pitch, 0.05f, 8f));
            Raylib.PlaySound(v.Alias);
        }
        Events?.Write("sound", VolumeOf(v.Source) > 0 ? v.Clip?.name ?? "" : (v.Clip?.name ?? "") + " silenced");
    }

    /// <summary>Starts delayed sounds whose time came, restarts loops, follows distance volume.</summary>
    public void Update()
    {
        SoundThreadPriority.Poll();
        if (SoundThreadPriority.TakeOutcome() is { } priority) Log.Info(priority);
        double now = Time.timeAsDouble;
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var v = active[i];
            var s = v.Source;
            if (s.gameObject.isDestroyed)
            {
                if (v.Loop != null) v.Loop.Stop();
                else Raylib.StopSound(v.Alias);
                active.RemoveAt(i);
                continue;
            }
            if (v.Pending)
            {
                if (now >= v.StartAt) Start(v);
                continue;
            }
            if (v.Loop != null)
            {
                if (s.spatialBlend > 0) v.Loop.Volume(VolumeOf(s));
                continue;
            }
            if (!Raylib.IsSoundPlaying(v.Alias))
            {
                if (s.loop) Raylib.PlaySound(v.Alias);
                else { v.Playing = false; active.RemoveAt(i); continue; }
            }
            if (s.spatialBlend > 0) Raylib.SetSoundVolume(v.Alias, VolumeOf(s));
        }
        if (++frames % 600 == 0) DropDestroyed();
    }

    void DropDestroyed()
    {
        dropScratch.Clear();
        foreach (var kv in voices) if (kv.Key.gameObject.isDestroyed) dropScratch.Add(kv.Key);
        for (int i = 0; i < dropScratch.Count; i++)
        {
            var v = voices[dropScratch[i]];
            active.Remove(v);
            ReleaseAlias(v);
            voices.Remove(dropScratch[i]);
        }
        dropScratch.Clear();
    }

    static void ReleaseAlias(Voice v)
    {
        v.Loop?.Dispose();
        v.Loop = null;
        if (!v.HasAlias) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
        v.HasAlias = false;
    }

    static short[] Pcm(AudioClip clip)
    {
        var samples = clip.Samples;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), short.MinValue, short.MaxValue);
        return pcm;
    }

    Sound SoundOf(AudioClip clip)
    {
        if (clip.BackendHandle is ClipSound cs && cs.Owner == this) return cs.Sound;
        var pcm = Pcm(clip);
        Sound sound;
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)Math.Max(1, clip.SampleRate),
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        clip.BackendHandle = new ClipSound { Sound = sound, Owner = this };
        clips.Add(clip);
        return sound;
    }

    public void Dispose()
    {
        foreach (var kv in voices) ReleaseAlias(kv.Value);
        voices.Clear();
        active.Clear();
        for (int i = 0; i < clips.Count; i++)
        {
            if (clips[i].BackendHandle is ClipSound cs && cs.Owner == this)
            {
                Raylib.UnloadSound(cs.Sound);
                clips[i].BackendHandle = null;
            }
        }
        clips.Clear();
        SoundThreadPriority.Stop();
        if (AudioBackend.Current == this) AudioBackend.Current = new SilentAudio();
        Raylib.CloseAudioDevice();
    }
}
