using FlipBox.Core;
using FlipBox.Engine.Audio;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Services;

namespace FlipBox.Progression;

/// <summary>
/// The music's own switch and volume in the settings, beside the sound switch (which keeps its
/// behaviour: it sets the effects' volume and leaves the music alone). Both are saved and apply at
/// once. Until the player sets a music volume, it is the one the music gets at start-up: half the
/// effects' volume.
/// </summary>
public sealed class MusicSwitch : Component
{
    /// <summary>One press of the volume buttons.</summary>
    public const float Step = 0.1f;

    public AudioSource? music;
    [ScenePart] public UiButton toggleBtn = null!, downBtn = null!, upBtn = null!;
    /// <summary>The switch's "off" mark, shown while the music is off.</summary>
    [ScenePart] public SceneObject lockObj = null!;
    [ScenePart] public UiText volumeText = null!;

    public bool isOn = true;
    /// <summary>The music's volume while it is on, 0 to 1.</summary>
    public float volume = 0.5f;

    protected override void Awake()
    {
        if (toggleBtn != null) toggleBtn.onClick += OnClickToggle;
        if (downBtn != null) downBtn.onClick += OnClickDown;
        if (upBtn != null) upBtn.onClick += OnClickUp;
    }

    protected override void Start()
    {
        isOn = SavedKeys.MusicOn.Get() != 0;
        volume = SoundManager.soundVolume * 0.5f;
        SavedKeys.MusicVolume.Refresh(ref volume);
        volume = Clamp(volume);
        Apply();
    }

    public void OnClickToggle()
    {
        SoundManager.PlayBtnSound();
        isOn = !isOn;
        SavedKeys.MusicOn.Set(isOn ? 1 : 0);
        Apply();
    }

    public void OnClickDown() => Change(-Step);

    public void OnClickUp() => Change(Step);

    void Change(float by)
    {
        SoundManager.PlayBtnSound();
        volume = Clamp(MathF.Round((volume + by) / Step) * Step);
        SavedKeys.MusicVolume.Set(volume);
        Apply();
    }

    static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0.5f;

    /// <summary>The music plays at the set volume while the switch is on, silent while it is off.</summary>
    void Apply()
    {
        if (music != null) music.volume = isOn ? volume : 0f;
        lockObj?.SetActive(!isOn);
        if (volumeText != null) volumeText.text = NumberText.Of((int)MathF.Round(volume * 100)) + "%";
        if (downBtn != null) downBtn.interactable = volume > 0;
        if (upBtn != null) upBtn.interactable = volume < 1;
    }
}
