using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace FlipBox;

/// <summary>A decoded picture: RGBA, 8 bits a channel, top row first.</summary>
public readonly record struct DecodedPicture(int Width, int Height, byte[] Rgba);

/// <summary>
/// Decodes pictures (PNG, JPEG, BMP, GIF, TGA and the other formats of the managed decoder) and
/// encodes PNG. The header is read first, so a picture whose size is out of bounds is refused before
/// any pixel memory is taken; nothing here throws to the caller.
/// </summary>
public static class PictureCodec
{
    public static bool TryDecode(byte[]? bytes, int maxSide, out DecodedPicture picture, out string problem)
    {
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

    public static byte[] EncodePng(DecodedPicture picture)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(picture.Rgba, picture.Width, picture.Height, WriteComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
