using System.Numerics;
using FlipBox.Engine.Audio;
using FlipBox.Engine.Scene;

namespace FlipBox.Services;

/// <summary>
/// Plays short sound effects. Each effect takes a sound object (a copy of the audio template) from
/// the pool, plays its clip and goes back to the pool when the clip has run its length. Every
/// operation is static and does nothing while no live sound manager exists.
/// </summary>
public sealed class SoundManager : Component
{
    public AudioClip? btnSound;
    public AudioClip? warningSOund;
    public AudioClip? getMoneySound;
    public AudioClip? getDiamondSound;
    public AudioClip? getWeaponSound;
    public AudioClip? unlockSound;
    public AudioClip? levelUpSound;
    public AudioClip? jumpSound;
    public AudioClip? crouchSound;
    public AudioClip? lowHealthSound;
    public AudioClip? lowTimeSound;
    public AudioClip? timeIsRunOutSound;
    /// <summary>The sound object: a scene object carrying one audio source that does not play by itself.</summary>
    public SceneObject? audioSourcePrefab;

    /// <summary>The player's effect volume; 0 means sound is off.</summary>
    public static float soundVolume = 1f;
    /// <summary>When true nothing plays at all.</summary>
    public static bool isMute;

    static SoundManager? instance;

    /// <summary>The live instance, or none (a destroyed one, or one of an earlier world, counts as absent).</summary>
    public static SoundManager? Instance
    {
        get => IsLive(instance) ? instance : null;
        set => instance = value;
    }

    static bool IsLive(SoundManager? s) =>
        s != null && !s.gameObject.isDestroyed && s.gameObject.world == World.Current;

    protected override void Awake()
    {
        if (IsLive(instance) && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
    }

    // ---------------------------------------------------------------- the play family

    public static void PlaySound(AudioClip? sound) => Instance?.PlaySoundInternal(sound, soundVolume, null, 0f);

    public static void PlaySound(AudioClip? sound, float volume) => Instance?.PlaySoundInternal(sound, volume, null, 0f);

    public static void PlaySound(AudioClip? sound, float volume, float delay) => Instance?.PlaySoundInternal(sound, volume, null, delay);

    public static void PlaySound(AudioClip? sound, Transform? pos) => Instance?.PlaySoundInternal(sound, soundVolume, pos, 0f);

    public static void PlaySound(AudioClip? sound, float volume, Transform? pos) => Instance?.PlaySoundInternal(sound, volume, pos, 0f);

    public static void PlaySound(AudioClip? sound, Transform? pos, float delay) => Instance?.PlaySoundInternal(sound, soundVolume, pos, delay);

    public static void PlaySound(AudioClip? sound, float volume, Transform? pos, float delay) => Instance?.PlaySoundInternal(sound, volume, pos, delay);

    /// <summary>
    /// Plays <paramref name="sound"/> at <paramref name="volume"/> as given (not scaled by
    /// <see cref="soundVolume"/>), flat when <paramref name="pos"/> is missing, positional at its
    /// position otherwise. A delay of exactly 0 plays at once; any other delay waits on this component.
    /// </summary>
    public void PlaySoundInternal(AudioClip? sound, float volume, Transform? pos, float delay)
    {
        if (!(volume > 0f) || isMute || sound == null || audioSourcePrefab == null) return;
        var pool = MyPoolManager.Instance;
        if (pool == null) return;
        Vector3 p = pos != null ? pos.position : pool.transform.position;
        var obj = MyPoolManager.Spawn(audioSourcePrefab, p, Quaternion.Identity, pool.myTransform);
        if (obj == null) return;
        var source = obj.GetComponent<AudioSource>();
        if (source == null)
        {
            MyPoolManager.Despawn(obj, 0f);
            return;
        }
        source.clip = sound;
        if (pos == null)
        {
            source.spatialBlend = 0f;
        }
        else
        {
            source.spatialBlend = 1f;
            source.minDistance = 5f;
            source.maxDistance = 15f;
        }
        source.volume = volume;
        if (delay == 0f)
        {
            source.Play();
            MyPoolManager.Despawn(obj, sound.length);
        }
        else
        {
            // The delayed play waits on this component, as a delayed action would.
            var job = freeDelayedPlays.Count > 0 ? freeDelayedPlays.Pop() : new DelayedPlay(this);
            job.Arm(source, obj, sound.length, delay > 0f ? delay : 0f);
            StartPooledRoutine(null, job);
        }
    }

    readonly Stack<DelayedPlay> freeDelayedPlays = new();

    /// <summary>
    /// The routine of one delayed play: waits, plays the source and hands its object back after the
    /// clip's length. It goes back to the free list when it has run; one whose routine was stopped
    /// first is dropped, so it is never reused while a routine still steps it.
    /// </summary>
    sealed class DelayedPlay : FlipBox.Engine.Routines.DelayedStep
    {
        readonly SoundManager owner;
        AudioSource? source;
        SceneObject? obj;
        float length;

        public DelayedPlay(SoundManager owner) => this.owner = owner;

        public void Arm(AudioSource s, SceneObject o, float clipLength, float seconds)
        {
            source = s;
            obj = o;
            length = clipLength;
            ArmDelay(seconds);
        }

        protected override void Run()
        {
            var s = source;
            var o = obj;
            source = null;
            obj = null;
            try
            {
                s!.Play();
                MyPoolManager.Despawn(o, length);
            }
            finally
            {
                if (owner.freeDelayedPlays.Count < 256) owner.freeDelayedPlays.Push(this);
            }
        }
    }

    // ---------------------------------------------------------------- named players

    public static void PlayBtnSound() => PlayNamed(Instance?.btnSound);
    public static void PlayWarningSound() => PlayNamed(Instance?.warningSOund);
    public static void PlayGetMoneySound() => PlayNamed(Instance?.getMoneySound);
    public static void PlayGetDiamondSound() => PlayNamed(Instance?.getDiamondSound);
    public static void PlayGetWeaponSound() => PlayNamed(Instance?.getWeaponSound);
    public static void PlayUnlockSound() => PlayNamed(Instance?.unlockSound);
    public static void PlayJumpSound() => PlayNamed(Instance?.jumpSound);
    public static void PlayCrouchSound() => PlayNamed(Instance?.crouchSound);
    public static void PlayLowHealthSound() => PlayNamed(Instance?.lowHealthSound);
    public static void PlayLowTimeSound() => PlayNamed(Instance?.lowTimeSound);
    public static void PlayTimeRunOutSound() => PlayNamed(Instance?.timeIsRunOutSound);
    public static void PlayLevelUpSound() => PlayNamed(Instance?.levelUpSound);

    static void PlayNamed(AudioClip? clip) => PlaySound(clip);
}
