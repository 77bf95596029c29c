namespace FlipBox.Engine.Audio;

/// <summary>A mono sound: 32-bit float samples in [-1, 1] at <see cref="SampleRate"/>.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        this.name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float length => Samples.Length / (float)SampleRate;

    /// <summary>Backend data (a loaded device sound); owned by the host.</summary>
    public object? BackendHandle { get; set; }
}
