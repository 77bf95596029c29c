/*
 * Checks that pictures unpacking past their declared size are refused cheaply, that icons are
 * decoded away from the frame loop's thread, and that the media cache is trimmed to the catalogue
 * and to a byte limit. A hand-built PNG goes straight to PictureCodec and also through a real icon
 * download. The download tests serve a catalogue and its media from a LoopbackServer, point the
 * ads object at it, then pump the run until a log line or a state shows that the work is done. The
 * cache limit lives in the static CatalogueSettings, and the settings test resets it before and
 * after.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using FlipBox.Advertising;
using FlipBox.Core;
using FlipBox.Engine.Core;

namespace FlipBox.Tests;

/// <summary>Pictures are decoded within what their declared size allows, and the media cache keeps to its size.</summary>
public sealed class MediaLimitsTests
{
    /// <summary>A PNG declaring <paramref name="side"/>x<paramref name="side"/> pixels whose pixel data unpacks to <paramref name="rawBytes"/> bytes of zeros.</summary>
    static byte[] PngBomb(int side, long rawBytes)
    {
        var idat = new MemoryStream();
        // The block must end before idat is read, because disposing the compressor is what writes
        // its last bytes.
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            // One block of 1 MiB is written again and again, and Min shortens the last write: 64
            // KiB takes a single write of 65,536 bytes, after which left is negative and the loop
            // ends.
            for (long left = rawBytes; left > 0; left -= zeros.Length) z.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
        }
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Writes one PNG chunk: a big-endian length that counts the data alone, the four-letter
        // type, the data and four bytes of checksum.
        void Chunk(string type, byte[] data)
        {
            Span<byte> n = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
            png.Write(n);
            png.Write(Encoding.ASCII.GetBytes(type));
            png.Write(data);
            png.Write(new byte[4]); // the checksum is not what is tested here
        }
        // Width and height take the first eight bytes, then depth and colour type. The last three
        // stay zero: standard compression, standard filtering, no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, side);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), side);
        ihdr[8] = 8; ihdr[9] = 6; // 8-bit RGBA
        Chunk("IHDR", ihdr);
        Chunk("IDAT", idat.ToArray());
        Chunk("IEND", []);
        return png.ToArray();
    }

    [Fact]
    public void A_picture_that_unpacks_past_its_declared_size_is_refused_in_bounded_memory_and_time()
    {
        // A 16x16 RGBA picture needs 16 * (1 + 64) = 1,040 bytes with its filter bytes, so even
        // the 64 KiB case is far over. The 512x512 one needs about 1 MiB and is given 64.
        foreach (var (side, raw) in new[] { (16, 266L << 20), (16, 64L << 10), (512, 64L << 20) })
        {
            byte[] bomb = PngBomb(side, raw);
            // Read after the file is built, so that only the decoder's own allocations count. The
            // counter covers this thread alone, the one TryDecode is called on.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            bool ok = PictureCodec.TryDecode(bomb, CatalogueSettings.MaxPictureSide, out _, out string problem);
            clock.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.False(ok, $"a {side}x{side} picture unpacking to {raw} bytes was taken");
            // The message has to name the size limit, which proves that the picture was not turned
            // down for something else, such as its zero checksums.
            Assert.Contains("unpacks past the " + PictureCodec.PngRawLimit(side, side) + " bytes", problem);
            // The compressed data is copied once and inflated through a small buffer.
            Assert.True(allocated < bomb.Length * 2L + (1 << 20), $"{allocated} bytes allocated for a {bomb.Length}-byte file");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"{clock.Elapsed} to refuse it");
        }

        // Pictures that keep to their size still decode, at the smallest and the largest pixel data.
        var rgba = new byte[64 * 48 * 4];
        // Random bytes hardly compress, so this picture has about the largest pixel data for its
        // size. The fixed seed gives the same bytes on each run.
        new Random(5).NextBytes(rgba);
        Assert.True(PictureCodec.TryDecode(PictureCodec.EncodePng(new DecodedPicture(64, 48, rgba)), 2048, out var back, out _));
        Assert.Equal(rgba, back.Rgba);
        Assert.True(PictureCodec.TryDecode(Cat.Png(1, 2, 3, 1), 2048, out _, out _));
    }

    [Fact]
    public void An_icon_that_unpacks_past_its_size_is_refused_by_the_download_and_nothing_is_cached()
    {
        using var server = new LoopbackServer();
        using var run = PromoRun.Start();
        server.Bytes("/i/bomb", PngBomb(16, 266L << 20));
        server.Text("/icons.txt", Cat.Text(Cat.IconHeader, Cat.Icon("Bomb", "GP", server.Url("/i/bomb"), "https://store.example/b", "com.other.b", "10")));
        run.Ads.iconADConfigURL = server.Url("/icons.txt");
        run.Ads.DownloadIconADConfigTxt();
        // The refusal comes while frames are pumped, so the test waits for the warning about row 1
        // before it looks at the reason and the cache.
        Assert.True(run.PumpUntil(() => PromoRun.HasLine("Warning: Cross-promotion: icon of row 1")));
        Assert.Contains(Log.Recent, l => l.Contains("is refused: picture data unpacks past", StringComparison.Ordinal));
        Assert.False(run.Ads.HasDownloadIconAD(1));
    }

    [Fact]
    public void Icons_are_decoded_off_the_frame_loop_when_downloaded_and_when_cached_by_an_earlier_run()
    {
        using var server = new LoopbackServer();
        // Both runs share this folder, so the second finds the icon that the first one stored.
        string dataDir = Path.Combine(Path.GetTempPath(), "flipbox-icons-" + Guid.NewGuid().ToString("N"));
        server.Bytes("/i/1", Cat.Png(200, 20, 20, 256));
        server.Text("/icons.txt", Cat.Text(Cat.IconHeader, Cat.Icon("One", "GP", server.Url("/i/1"), "https://store.example/1", "com.other.1", "10")));
        void ShowWithoutDecoding(PromoRun run, string which)
        {
            // The counter belongs to the calling thread, which is also the one pumping the frames.
            // If it has not moved by the end, the decoding was done on another thread.
            int before = PictureCodec.DecodesOnThisThread;
            run.Ads.iconADConfigURL = server.Url("/icons.txt");
            run.Ads.DownloadIconADConfigTxt();
            // The icon must be ready before it is loaded, since the check is that loading a
            // prepared icon decodes nothing here.
            Assert.True(run.PumpUntil(() => run.Ads.IconPrepared(run.Ads.IconADLocalURL(1))), which + ": the icon was never made ready");
            var texture = run.Ads.LoadTextureByIO(run.Ads.IconADLocalURL(1));
            Assert.NotNull(texture);
            Assert.Equal(256, texture.Width);
            Assert.True(PictureCodec.DecodesOnThisThread == before, $"{which}: {PictureCodec.DecodesOnThisThread - before} pictures decoded on the frame loop");
        }
        var first = PromoRun.Start(dataDir: dataDir);
        try
        {
            ShowWithoutDecoding(first, "downloaded");
            // Disposed at the end of the try block, so before the first run, which stays open
            // until the finally.
            using var second = PromoRun.Start(dataDir: dataDir);
            ShowWithoutDecoding(second, "cached by an earlier run");
        }
        finally
        {
            first.Dispose();
        }
        // One request in all: the second run took the icon from the folder and did not download it
        // again.
        Assert.Single(Cat.Paths(server, "/i/"));
    }

    [Fact]
    public void The_media_cache_drops_what_is_no_longer_listed_and_keeps_to_its_size_least_recently_used_first()
    {
        using var server = new LoopbackServer();
        using var run = PromoRun.Start();
        var ads = run.Ads;
        string cache = ads.ADCachePath();
        Directory.CreateDirectory(cache);
        File.WriteAllBytes(Path.Combine(cache, "12345.mp4"), new byte[500]); // a video of an older catalogue
        File.WriteAllBytes(Path.Combine(cache, "777.mp4.part"), new byte[50]); // a write cut short
        // Room for two videos of 1,000 bytes but not for three, so the third download forces one
        // out.
        CatalogueSettings.MediaCacheMaxBytes = 2500;
        var lines = new string[4];
        for (int i = 0; i < 4; i++)
        {
            server.Bytes("/v/" + (i + 1), new byte[1000]);
            // The last column falls from 40 to 37, which puts the first row first in the download
            // order.
            lines[i] = Cat.Video("App" + (i + 1), "GP", "1", "Title", server.Url("/v/" + (i + 1)), "https://store.example/" + i, "com.other." + i, (40 - i).ToString(CultureInfo.InvariantCulture));
        }
        server.Text("/videos.txt", Cat.Text(Cat.VideoHeader, lines));
        ads.videoADConfigURL = server.Url("/videos.txt");
        ads.DownloadVideoADConfigTxt();
        // This is the later trim, after the third video. The two stray files had already gone in
        // an earlier one, so it counts 0 unlisted files.
        Assert.True(run.PumpUntil(() => PromoRun.HasLine("Cross-promotion: media cache trimmed: 0 files no longer listed, 1 least recently used")), string.Join("\n", Log.Recent.Where(l => l.Contains("Cross"))));
        // Leaves time for a fourth download to begin, so that the count of three requests below
        // shows that the chain really stopped.
        run.PumpFor(0.3);

        var left = Directory.GetFiles(cache).Select(Path.GetFileName).Order().ToArray();
        Assert.DoesNotContain("12345.mp4", left);
        Assert.DoesNotContain("777.mp4.part", left);
        Assert.Contains(Log.Recent, l => l.StartsWith("Cross-promotion: media cache trimmed: 2 files no longer listed", StringComparison.Ordinal));
        long total = Directory.GetFiles(cache).Sum(f => new FileInfo(f).Length);
        // The lower bound of 1 rules out a cache that kept its limit by dropping everything.
        Assert.InRange(total, 1, CatalogueSettings.MediaCacheMaxBytes);
        // Downloaded by priority 1, 2, 3: the third filled it past the limit and the first (least recently used) went; the chain stopped there.
        Assert.Equal(3, Cat.Paths(server, "/v/").Length);
        Assert.False(ads.HasDownloadVideoAD(1));
        Assert.True(ads.HasDownloadVideoAD(2) && ads.HasDownloadVideoAD(3));
    }

    [Theory]
    [InlineData("5", 5L << 20, false)]
    [InlineData("0", CatalogueSettings.DefaultMediaCacheMaxBytes, true)]
    [InlineData("lots", CatalogueSettings.DefaultMediaCacheMaxBytes, true)]
    [InlineData("-3", CatalogueSettings.DefaultMediaCacheMaxBytes, true)]
    public void The_media_cache_size_is_a_setting_and_a_bad_one_is_said_and_ignored(string value, long expected, bool said)
    {
        string dir = Path.Combine(Path.GetTempPath(), "flipbox-cachesize-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, SettingsFile.FileName), "media-cache-mb = " + value + "\n");
        // Cleared first, so that the value checked comes from this settings file, and again in the
        // finally, so that it does not reach other tests.
        CatalogueSettings.Reset();
        try
        {
            using var g = TestGame.Start(dataDir: dir);
            Assert.Equal(expected, CatalogueSettings.MediaCacheMaxBytes);
            // Checked both ways: a bad value must be reported with its text, and the good "5",
            // which means 5 * 1,048,576 bytes, must bring no warning.
            Assert.Equal(said, Log.Recent.Any(l => l.StartsWith("Warning: media-cache-mb setting \"" + value + "\" ignored", StringComparison.Ordinal)));
        }
        finally
        {
            CatalogueSettings.Reset();
        }
    }
}
