using System.IO.Compression;
using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace FlipBox.Advertising;

/// <summary>A decoded picture: RGBA, 8 bits a channel, top row first.</summary>
public readonly record struct DecodedPicture(int Width, int Height, byte[] Rgba);

/// <summary>
/// Decodes pictures (PNG, JPEG, BMP, GIF, TGA and the other formats of the managed decoder) and
/// encodes PNG. The header is read first, so a picture whose size is out of bounds is refused before
/// any pixel memory is taken, and a PNG whose compressed pixels inflate past what its declared size
/// can hold (a small file that unpacks to gigabytes) is refused before the decoder sees it; nothing
/// here throws to the caller.
/// </summary>
public static class PictureCodec
{
    [ThreadStatic] static int decodesOnThisThread;

    /// <summary>Pictures decoded on the calling thread so far (to check what runs on the frame loop).</summary>
    public static int DecodesOnThisThread => decodesOnThisThread;

    public static bool TryDecode(byte[]? bytes, int maxSide, out DecodedPicture picture, out string problem)
    {
        decodesOnThisThread++;
        picture = default;
        if (bytes == null || bytes.Length == 0) { problem = "no bytes"; return false; }
        try
        {
            ImageInfo? info;
            using (var header = new MemoryStream(bytes, writable: false))
                info = ImageInfo.FromStream(header);
            if (info == null) { problem = "not a picture"; return false; }
            int w = info.Value.Width, h = info.Value.Height;
            if (w <= 0 || h <= 0 || w > maxSide || h > maxSide)
            {
                problem = "picture of " + w + "x" + h + " is outside the limit of " + maxSide + "x" + maxSide;
                return false;
            }
            if (IsPng(bytes) && !PngInflatesWithin(bytes, PngRawLimit(w, h), out problem)) return false;
            var result = ImageResult.FromMemory(bytes, ReadComponents.RedGreenBlueAlpha);
            if (result == null || result.Data == null || result.Width != w || result.Height != h
                || result.Data.Length != (long)w * h * 4)
            {
                problem = "damaged picture";
                return false;
            }
            picture = new DecodedPicture(w, h, result.Data);
            problem = "";
            return true;
        }
        catch (Exception e)
        {
            // The decoder reports damaged data by throwing.
            problem = "damaged picture (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>
    /// The most that a PNG of this size may unpack to: its rows at the widest pixel format (16-bit
    /// RGBA, 8 bytes) with a filter byte each, and a little slack; twice width x height x 4.
    /// </summary>
    public static long PngRawLimit(int width, int height) => (long)width * height * 8 + height + 1024;

    static bool IsPng(byte[] b) =>
        b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G' && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A;

    /// <summary>Inflates the PNG's pixel data into a small scratch buffer, counting, and stops at the limit.</summary>
    static bool PngInflatesWithin(byte[] bytes, long limit, out string problem)
    {
        // The IDAT chunks' data, concatenated, is one zlib stream.
        using var compressed = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= bytes.Length)
        {
            int length = (bytes[pos] << 24) | (bytes[pos + 1] << 16) | (bytes[pos + 2] << 8) | bytes[pos + 3];
            if (length < 0 || pos + 12L + length > bytes.Length) { problem = "damaged picture (a chunk runs past the end)"; return false; }
            bool idat = bytes[pos + 4] == (byte)'I' && bytes[pos + 5] == (byte)'D' && bytes[pos + 6] == (byte)'A' && bytes[pos + 7] == (byte)'T';
            if (idat) compressed.Write(bytes, pos + 8, length);
            if (bytes[pos + 4] == (byte)'I' && bytes[pos + 5] == (byte)'E' && bytes[pos + 6] == (byte)'N' && bytes[pos + 7] == (byte)'D') break;
            pos += 12 + length;
        }
        compressed.Position = 0;
        var scratch = new byte[64 * 1024];
        long total = 0;
        try
        {
            using var inflate = new ZLibStream(compressed, CompressionMode.Decompress);
            int n;
            while ((n = inflate.Read(scratch, 0, scratch.Length)) > 0)
            {
                total += n;
                if (total > limit)
                {
                    problem = "picture data unpacks past the " + limit + " bytes its declared size allows";
                    return false;
                }
            }
        }
        catch (InvalidDataException e)
        {
            problem = "damaged picture (" + e.Message + ")";
            return false;
        }
        problem = "";
        return true;
    }

    public static byte[] EncodePng(DecodedPicture picture)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(picture.Rgba, picture.Width, picture.Height, WriteComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
