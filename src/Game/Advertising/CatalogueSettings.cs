namespace FlipBox.Advertising;

/// <summary>Limits of the cross-promotion catalogue's downloads; the defaults suit real catalogues.</summary>
public static class CatalogueSettings
{
    public const float DefaultTextTimeoutSeconds = 10f;
    public const long DefaultTextMaxBytes = 256 * 1024;
    public const float DefaultIconTimeoutSeconds = 15f;
    public const long DefaultIconMaxBytes = 4L * 1024 * 1024;
    public const float DefaultVideoTimeoutSeconds = 60f;
    public const long DefaultVideoMaxBytes = 64L * 1024 * 1024;
    public const int DefaultMaxPictureSide = 2048;
    public const long DefaultMediaCacheMaxBytes = 256L * 1024 * 1024;

    /// <summary>Time for one configuration text, redirects included.</summary>
    public static float TextTimeoutSeconds { get; set; } = DefaultTextTimeoutSeconds;
    public static long TextMaxBytes { get; set; } = DefaultTextMaxBytes;
    public static float IconTimeoutSeconds { get; set; } = DefaultIconTimeoutSeconds;
    public static long IconMaxBytes { get; set; } = DefaultIconMaxBytes;
    public static float VideoTimeoutSeconds { get; set; } = DefaultVideoTimeoutSeconds;
    public static long VideoMaxBytes { get; set; } = DefaultVideoMaxBytes;
    /// <summary>Largest width or height of an icon picture; a larger one is refused before it is decoded.</summary>
    public static int MaxPictureSide { get; set; } = DefaultMaxPictureSide;
    /// <summary>Total size of the media cache (icons and videos); beyond it the least recently used files go.</summary>
    public static long MediaCacheMaxBytes { get; set; } = DefaultMediaCacheMaxBytes;

    public static void Reset()
    {
        TextTimeoutSeconds = DefaultTextTimeoutSeconds;
        TextMaxBytes = DefaultTextMaxBytes;
        IconTimeoutSeconds = DefaultIconTimeoutSeconds;
        IconMaxBytes = DefaultIconMaxBytes;
        VideoTimeoutSeconds = DefaultVideoTimeoutSeconds;
        VideoMaxBytes = DefaultVideoMaxBytes;
        MaxPictureSide = DefaultMaxPictureSide;
        MediaCacheMaxBytes = DefaultMediaCacheMaxBytes;
    }
}
