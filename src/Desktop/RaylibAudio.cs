using FlipBox.Engine;
using FlipBox.Engine.Audio;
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
        public double StartAt;
        public bool Pending, Playing;
    }

    readonly Dictionary<AudioSource, Voice> voices = new();
    readonly List<Voice> active = new(32);
    readonly List<AudioClip> clips = new();
    readonly List<AudioSource> dropScratch = new();
    long frames;

    RaylibAudio() { }

    /// <summary>Opens the sound device; null (after one log line) when there is none.</summary>
    public static RaylibAudio? TryOpen()
    {
        string noise = NativeOutputCapture.OneLine(NativeOutputCapture.Run(Raylib.InitAudioDevice));
        if (noise.Length > 0) Log.Info("Sound library: " + noise);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("Audio device unavailable; playing silently");
            return null;
        }
        return new RaylibAudio();
    }

    public int ActiveVoices => active.Count;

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
        if (v.Clip != clip || !v.HasAlias)
        {
            ReleaseAlias(v);
            v.Alias = Raylib.LoadSoundAlias(SoundOf(clip));
            v.HasAlias = true;
            v.Clip = clip;
        }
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
        v.Pending = v.Playing = false;
        active.Remove(v);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (voices.TryGetValue(source, out var v) && v.HasAlias) Raylib.SetSoundVolume(v.Alias, Math.Clamp(volume, 0, 1));
    }

    void Start(Voice v)
    {
        v.Pending = false;
        v.Playing = true;
        Raylib.SetSoundVolume(v.Alias, Math.Clamp(v.Source.EffectiveVolume, 0, 1));
        Raylib.SetSoundPitch(v.Alias, Math.Clamp(v.Source.pitch, 0.05f, 8f));
        Raylib.PlaySound(v.Alias);
    }

    /// <summary>Starts delayed sounds whose time came, restarts loops, follows distance volume.</summary>
    public void Update()
    {
        double now = Time.timeAsDouble;
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var v = active[i];
            var s = v.Source;
            if (s.gameObject.isDestroyed) { Raylib.StopSound(v.Alias); active.RemoveAt(i); continue; }
            if (v.Pending)
            {
                if (now >= v.StartAt) Start(v);
                continue;
            }
            if (!Raylib.IsSoundPlaying(v.Alias))
            {
                if (s.loop) Raylib.PlaySound(v.Alias);
                else { v.Playing = false; active.RemoveAt(i); continue; }
            }
            if (s.spatialBlend > 0) Raylib.SetSoundVolume(v.Alias, Math.Clamp(s.EffectiveVolume, 0, 1));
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
        if (!v.HasAlias) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
        v.HasAlias = false;
    }

    Sound SoundOf(AudioClip clip)
    {
        if (clip.BackendHandle is ClipSound cs && cs.Owner == this) return cs.Sound;
        var samples = clip.Samples;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), short.MinValue, short.MaxValue);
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
        if (AudioBackend.Current == this) AudioBackend.Current = new SilentAudio();
        Raylib.CloseAudioDevice();
    }
}
