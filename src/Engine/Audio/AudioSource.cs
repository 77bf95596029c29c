/*
 * Derives a clip's playback state from game-time stamps and tells the current backend when to
 * start, stop or change volume. PlayDelayed records the stamps, and isPlaying and time are worked
 * out from them on each read, so the device is never asked. AudioBackend is static, so sources
 * share one device and one listener position.
 */
using System.Numerics;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;

namespace FlipBox.Engine.Audio;

/// <summary>Plays a clip. State and timing run on game time whether or not a device plays it.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    float volumeValue = 1f;
    public bool loop;
    public bool playOnAwake;
    /// <summary>0 plain, 1 fully positional.</summary>
    public float spatialBlend;
    public float minDistance = 1f, maxDistance = 500f;
    public float pitch = 1f;
    /// <summary>
    /// Negative means not started. Stop resets it, but a clip that runs out leaves it set.
    /// </summary>
    double startedAt = -1;
    double delayUntil = -1;

    public float volume
    {
        get => volumeValue;
        set { volumeValue = value; if (isPlaying) AudioBackend.Current.SetVolume(this, EffectiveVolume); }
    }

    /// <summary>Volume after distance attenuation to the listener.</summary>
    public float EffectiveVolume
    {
        get
        {
            // Without a listener there is no distance to measure, so the plain volume is used.
            if (spatialBlend <= 0 || AudioBackend.ListenerPosition == null) return volumeValue;
            float d = Vector3.Distance(transform.position, AudioBackend.ListenerPosition.Value);
            // With minDistance 1 and maxDistance 500, a distance of 4 gives 0.25, and beyond 500
            // it stays at 0.002. At spatialBlend 0.5, that 0.25 scales the volume by 0.625.
            float att = d <= minDistance ? 1f : minDistance / MathF.Max(minDistance, MathF.Min(d, maxDistance));
            return volumeValue * (1 - spatialBlend + spatialBlend * att);
        }
    }

    public bool isPlaying
    {
        get
        {
            if (startedAt < 0 || clip == null) return false;
            // The wait before a delayed start counts as playing, so volume changes still reach the
            // backend.
            if (Time.timeAsDouble < delayUntil) return true;
            if (loop) return true;
            // A 3 second clip at pitch 2 ends after 1.5 seconds. The 0.01 floor keeps a zero or
            // negative pitch from breaking the division.
            return Time.timeAsDouble - Math.Max(startedAt, delayUntil) < clip.length / MathF.Max(0.01f, pitch);
        }
    }

    /// <summary>Seconds into the clip.</summary>
    public float time => startedAt < 0 || clip == null ? 0f : (float)((Time.timeAsDouble - Math.Max(startedAt, delayUntil)) % Math.Max(1e-6, clip.length));

    public int PlayCount { get; private set; }

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }

    public void Play() => PlayDelayed(0);

    public void PlayDelayed(float delay)
    {
        // Without a clip nothing changes, not even PlayCount.
        if (clip == null) return;
        startedAt = Time.timeAsDouble;
        delayUntil = startedAt + delay;
        PlayCount++;
        AudioBackend.Current.Play(this, delay);
    }

    public void Stop()
    {
        // Keeps OnDisable from sending a stop for a source that is not started.
        if (startedAt < 0) return;
        startedAt = -1;
        AudioBackend.Current.Stop(this);
    }

    protected internal override void OnDisable() => Stop();
}

/// <summary>The sound device. The host installs a real one; the default is silent.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source, float delay);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
}

public static class AudioBackend
{
    public static IAudioBackend Current { get; set; } = new SilentAudio();
    public static Vector3? ListenerPosition { get; set; }
}

/// <summary>Plays nothing; timing and state are kept by the sources themselves.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public int Plays { get; private set; }
    public void Play(AudioSource source, float delay) => Plays++;
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
}
