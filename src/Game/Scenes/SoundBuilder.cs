using FlipBox.Assets;
using FlipBox.Engine.Audio;
using FlipBox.Engine.Scene;
using FlipBox.Services;

namespace FlipBox.Scenes;

/// <summary>Builds the sound manager and the object pool on one object, with the audio template under it.</summary>
public static class SoundBuilder
{
    public static SoundManager Build(Transform? parent)
    {
        var obj = new SceneObject("SoundManager", parent);
        var pool = obj.AddComponent<MyPoolManager>();
        var sound = obj.AddComponent<SoundManager>();

        // The template every sound object is copied from: one audio source that waits to be played.
        var template = new SceneObject("AudioSourcePrefab", obj.transform);
        var source = template.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = false;
        sound.audioSourcePrefab = template;

        sound.btnSound = SoundBank.Get("Click");
        sound.warningSOund = SoundBank.Get("Warning");
        sound.getMoneySound = SoundBank.Get("CurrencyIn");
        sound.getDiamondSound = SoundBank.Get("Star");
        sound.getWeaponSound = SoundBank.Get("PassEffect1");
        sound.unlockSound = SoundBank.Get("PassEffect2");
        sound.levelUpSound = SoundBank.Get("Win");
        sound.jumpSound = SoundBank.Get("Hop");
        sound.crouchSound = SoundBank.Get("Roll");
        sound.lowHealthSound = SoundBank.Get("Warning");
        sound.lowTimeSound = SoundBank.Get("Warning");
        sound.timeIsRunOutSound = SoundBank.Get("Death");
        _ = pool;
        return sound;
    }
}
