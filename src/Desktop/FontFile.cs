/*
 * Pulls a font's line metrics, and the code points it maps to a real glyph, out of the raw file
 * bytes. Read scans the table directory for three tables, takes the metrics from two and passes
 * the third to ReadCmap, which fills the set and leaves format 4 subtables to ReadFormat4. Numbers
 * are big-endian, and a read past the end of the array throws, except for the glyph lookup that
 * ReadFormat4 checks first.
 */
using System.Buffers.Binary;

namespace FlipBox.Desktop;

/// <summary>What the text renderer needs from a TrueType file: its vertical metrics and which characters it has.</summary>
sealed class FontFile
{
    /// <summary>
    /// These defaults stay when Read finds no usable metrics; they give a LineBoxPerEm of 1 and an
    /// AscentShare of 0.8.
    /// </summary>
    public int UnitsPerEm = 1000;
    public int Ascent = 800, Descent = -200;
    public readonly HashSet<int> Characters = new();

    /// <summary>Raylib sizes glyphs by ascent minus descent; an em is this share of that.</summary>
    public float LineBoxPerEm => (Ascent - Descent) / (float)UnitsPerEm;
    public float AscentShare => Ascent / (float)(Ascent - Descent);

    public static FontFile Read(byte[] data)
    {
        var f = new FontFile();
        int tables = U16(data, 4);
        int head = -1, hhea = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec));
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            if (tag == 0x68656164) head = off;        // head
            else if (tag == 0x68686561) hhea = off;   // hhea
            else if (tag == 0x636D6170) cmap = off;   // cmap
        }
        if (head >= 0 && hhea >= 0)
        {
            int upem = U16(data, head + 18);
            int asc = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4));
            int desc = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
            // Taken all together or not at all; a positive height keeps both ratios from dividing
            // by zero.
            if (upem > 0 && asc - desc > 0) { f.UnitsPerEm = upem; f.Ascent = asc; f.Descent = desc; }
        }
        if (cmap >= 0) ReadCmap(data, cmap, f.Characters);
        return f;
    }

    static void ReadCmap(byte[] d, int cmap, HashSet<int> into)
    {
        int count = U16(d, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            // Other encodings number their characters differently, so their codes would be wrong
            // in the set.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int st = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4));
            int format = U16(d, st);
            if (format == 4) ReadFormat4(d, st, into);
            else if (format == 12)
            {
                int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(st + 12));
                for (int g = 0; g < groups; g++)
                {
                    int p = st + 16 + g * 12;
                    int a = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(p));
                    int b = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(p + 4));
                    int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(p + 8));
                    // Glyph 0 means "missing": a group 65 to 67 starting at glyph 0 adds only 66
                    // and 67.
                    for (int c = a; c <= b && c <= 0x10FFFF; c++) if (glyph + (c - a) != 0) into.Add(c);
                }
            }
        }
    }

    static void ReadFormat4(byte[] d, int st, HashSet<int> into)
    {
        int segX2 = U16(d, st + 6);
        // Two padding bytes follow the end codes: st 100 and segX2 8 give 114, 124, 132 and 140.
        int ends = st + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            int delta = (short)U16(d, deltas + s * 2);
            int rangeAt = ranges + s * 2;
            int range = U16(d, rangeAt);
            if (start == 0xFFFF) continue;
            for (int c = start; c <= end; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range counts bytes from its own slot: slot 140, range 8 and the third
                    // character give 152.
                    int at = rangeAt + range + 2 * (c - start);
                    if (at + 1 >= d.Length) break;
                    glyph = U16(d, at);
                    // Zero must skip the delta, or a missing character would seem present.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) into.Add(c);
            }
        }
    }

    static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
}
