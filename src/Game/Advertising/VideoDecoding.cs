using FlipBox.Engine.Audio;

namespace FlipBox.Advertising;

/// <summary>
/// A running decode of one video file into RGBA frames of a fixed size (the picture is fitted
/// inside, keeping its aspect, with black bars). Frames are produced off the main thread; the main
/// thread copies the newest one when it wants it.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    int Width { get; }
    int Height { get; }

    /// <summary>
    /// Copies the newest decoded frame into <paramref name="rgba"/> (Width × Height × 4 bytes) when it
    /// is newer than <paramref name="lastFrame"/>, and moves <paramref name="lastFrame"/> on.
    /// </summary>
    bool TryCopyLatestFrame(byte[] rgba, ref long lastFrame);

    /// <summary>The decode has stopped: the end of a file that does not loop, a failure, or disposal.</summary>
    bool HasEnded { get; }

    /// <summary>Why the decode failed; null while it runs or when it ended normally.</summary>
    string? Error { get; }
}

/// <summary>Opens video decodes and decodes a video's sound; the system's decoder or a test's fake.</summary>
public interface IVideoDecoderFactory
{
    /// <summary>Whether videos can be decoded on this machine.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts decoding <paramref name="path"/> in real time; null when it cannot start.</summary>
    IVideoDecoder? OpenVideo(string path, int width, int height, bool loop);

    /// <summary>The file's sound as one mono clip (at most <paramref name="maxSeconds"/>); null when it has none.</summary>
    Task<AudioClip?> DecodeAudioAsync(string path, float maxSeconds, CancellationToken cancel);

    /// <summary>Writes, once, the log line that says videos show a still poster.</summary>
    void ReportUnavailable();
}

/// <summary>The decoder factory the video players use.</summary>
public static class VideoDecoding
{
    public static IVideoDecoderFactory Factory { get; set; } = new FfmpegVideoDecoderFactory();
}
