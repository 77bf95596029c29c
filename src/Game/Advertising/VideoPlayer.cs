using FlipBox.Engine.Audio;
using FlipBox.Engine.Core;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;

namespace FlipBox.Advertising;

/// <summary>
/// Plays a local video file into an image of the interface while its object is shown: frames come
/// from a <see cref="IVideoDecoder"/> (the newest is copied into one texture each frame), the sound
/// is decoded once into a clip for the <see cref="AudioSource"/> on the same object. Without a
/// decoder the image shows <see cref="poster"/>.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "soundCancel is released by Stop, which OnDisable and OnDestroy call: a component's life ends there, not in a Dispose.")]
public sealed class VideoPlayer : Component
{
    string source = "";

    /// <summary>The image the frames are shown in.</summary>
    [ScenePart] public UiImage targetImage = null!;
    /// <summary>Shown until the first frame arrives, and instead of the video when it cannot be decoded.</summary>
    public Texture? poster;
    public bool playOnAwake = true;
    public bool isLooping = true;
    /// <summary>Size of the decoded frames; the picture is fitted inside with black bars.</summary>
    public int frameWidth = 480, frameHeight = 270;
    /// <summary>Longest stretch of sound decoded for one video.</summary>
    public float maxSoundSeconds = 120f;

    IVideoDecoder? decoder;
    Texture? frameTexture;
    long lastFrame;
    Task<AudioClip?>? soundTask;
    CancellationTokenSource? soundCancel;
    AudioSource? audioOut;
    bool failureReported;

    /// <summary>The file played; changing it while playing starts the new file.</summary>
    public string url
    {
        get => source;
        set
        {
            value ??= "";
            if (source == value) return;
            source = value;
            if (isPlaying) Play();
        }
    }

    public bool isPlaying { get; private set; }
    /// <summary>Frames copied to the screen since the last <see cref="Play"/>.</summary>
    public int FramesShown { get; private set; }
    /// <summary>The texture the frames go to; null before the first play.</summary>
    public Texture? FrameTexture => frameTexture;
    /// <summary>Whether the current play shows the poster only (no decoder, missing file, failed start).</summary>
    public bool ShowsPosterOnly { get; private set; }

    protected override void Awake() => audioOut = GetComponent<AudioSource>();

    protected override void OnEnable()
    {
        if (playOnAwake && source.Length > 0) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    public void Play()
    {
        Stop();
        isPlaying = true;
        FramesShown = 0;
        lastFrame = 0;
        failureReported = false;
        ShowsPosterOnly = true;
        ShowPoster();

        if (source.Length == 0 || !File.Exists(source))
        {
            Log.Warning("Cross-promotion: video file " + MyAds.Shown(source) + " is missing; a poster is shown");
            return;
        }
        var factory = VideoDecoding.Factory;
        if (!factory.IsAvailable)
        {
            factory.ReportUnavailable();
            return;
        }
        decoder = factory.OpenVideo(source, frameWidth, frameHeight, isLooping);
        if (decoder == null) return;
        ShowsPosterOnly = false;
        if (frameTexture == null || frameTexture.Width != decoder.Width || frameTexture.Height != decoder.Height)
            frameTexture = new Texture("PromotionVideo", decoder.Width, decoder.Height);

        if (audioOut != null)
        {
            soundCancel = new CancellationTokenSource();
            try { soundTask = factory.DecodeAudioAsync(source, maxSoundSeconds, soundCancel.Token); }
            catch (Exception e) { Log.Warning("Cross-promotion: video sound could not be decoded: " + e.Message); }
        }
    }

    public void Stop()
    {
        if (!isPlaying && decoder == null && soundTask == null) return;
        isPlaying = false;
        decoder?.Dispose();
        decoder = null;
        soundCancel?.Cancel();
        soundCancel?.Dispose();
        soundCancel = null;
        soundTask = null;
        if (audioOut != null)
        {
            audioOut.Stop();
            audioOut.clip = null;
        }
    }

    protected override void Update()
    {
        var d = decoder;
        if (d == null) return;
        if (frameTexture != null && d.TryCopyLatestFrame(frameTexture.Pixels, ref lastFrame))
        {
            frameTexture.MarkChanged();
            if (targetImage != null && targetImage.texture != frameTexture) targetImage.texture = frameTexture;
            FramesShown++;
        }
        if (soundTask != null && soundTask.IsCompleted)
        {
            var clip = soundTask.IsCompletedSuccessfully ? soundTask.Result : null;
            soundTask = null;
            if (clip != null && audioOut != null)
            {
                audioOut.clip = clip;
                audioOut.loop = isLooping;
                audioOut.Play();
            }
        }
        if (d.HasEnded && d.Error != null && !failureReported)
        {
            failureReported = true;
            Log.Warning("Cross-promotion: video " + MyAds.Shown(Path.GetFileName(source)) + " could not be decoded: " + d.Error);
        }
    }

    void ShowPoster()
    {
        if (targetImage != null) targetImage.texture = poster ?? VideoPoster.Default;
    }
}

/// <summary>The still picture shown in place of a video: a dark card with a play mark.</summary>
public static class VideoPoster
{
    static Texture? made;

    public static Texture Default => made ??= Make(320, 180);

    public static Texture Make(int w, int h)
    {
        var t = new Texture("VideoPoster", w, h);
        float cx = w * 0.5f, cy = h * 0.5f, r = h * 0.22f;
        for (int y = 0; y < h; y++)
        {
            float v = y / (float)(h - 1);
            byte br = (byte)(34 + 30 * v), bg = (byte)(48 + 36 * v), bb = (byte)(78 + 52 * v);
            for (int x = 0; x < w; x++)
            {
                float dx = x - cx, dy = y - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                byte r0 = br, g0 = bg, b0 = bb;
                if (d < r)
                {
                    // A soft disc with a triangle pointing right.
                    r0 = (byte)(r0 + 40); g0 = (byte)(g0 + 40); b0 = (byte)(b0 + 40);
                    float tx = dx + r * 0.15f;
                    if (tx > -r * 0.35f && tx < r * 0.5f && MathF.Abs(dy) < (r * 0.5f - tx) * 0.75f)
                    {
                        r0 = 255; g0 = 255; b0 = 255;
                    }
                }
                t.SetPixel(x, y, r0, g0, b0);
            }
        }
        return t;
    }
}
