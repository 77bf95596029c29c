/*
 * Turns a string into positioned glyphs through one entry point, Layout. Decode fills arrays with
 * one entry per code point, Itemize gives each a face and a direction level, Measure shapes the
 * runs to learn advances in em, BreakLines picks line ranges for a size, and PlaceLine shapes each
 * line again and writes its glyphs. The steps must run in that order, since each reads what
 * earlier ones left in the scratch arrays and lists. The next layout overwrites that scratch, so
 * two layouts on one shaper must not overlap.
 */
using FlipBox.Engine.Ui;
using FlipBox.Services;
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbLanguage = HarfBuzzSharp.Language;

namespace FlipBox.Desktop.Text;

/// <summary>
/// Lays text out: splits it into runs by face and direction, shapes each run with HarfBuzz (joined
/// Arabic forms, Thai and Vietnamese mark placement, regional CJK forms through the language), breaks
/// lines, orders right-to-left runs (paragraph direction from the first strong letter, digits kept
/// left to right) and places the glyphs. Everything here happens once per change of a text.
/// </summary>
public sealed class TextShaper
{
    /// <summary>
    /// Floor for shrinking in fit mode; a text that still overflows at this size is left
    /// overflowing.
    /// </summary>
    const float MinFitPixels = 8f;

    readonly FontCollection fonts;
    HbLanguage? language;
    string languageTag = "";

    // Scratch, reused between layouts
    int[] cps = new int[128];
    int[] units = new int[128];      // UTF-16 offset of each code point in the text
    FontFace?[] faces = new FontFace?[128];
    /// <summary>
    /// 0 is left to right, 1 right to left, 2 left to right inside right-to-left text; the lowest
    /// bit alone gives the shaping direction.
    /// </summary>
    byte[] levels = new byte[128];
    byte[] kinds = new byte[128];
    float[] adv = new float[128];    // advance of each code point in em
    readonly List<(int start, int end, bool rtl)> paragraphs = new();
    readonly List<(int start, int end, int para)> lines = new();
    readonly List<(int start, int end, int level)> runs = new();

    const byte KindN = 0, KindL = 1, KindR = 2, KindD = 3;

    public TextShaper(FontCollection fonts)
    {
        this.fonts = fonts;
    }

    public FontCollection Fonts => fonts;

    /// <summary>The BCP 47 tag texts are shaped for ("ja", "zh-Hant", "fa"); it selects regional glyph forms.</summary>
    public string Language
    {
        get => languageTag;
        set
        {
            value ??= "";
            if (value == languageTag) return;
            languageTag = value;
            // With no tag the field stays null and ShapeRun leaves the language to HarfBuzz's own
            // guess.
            language = value.Length == 0 ? null : new HbLanguage(value);
        }
    }

    /// <summary>
    /// Set for right-to-left interface languages: a paragraph with any right-to-left letter then runs
    /// right to left even when it starts with a Latin name ("FlipBox").
    /// </summary>
    public bool PreferRightToLeft { get; set; }

    /// <summary>True for the sheet languages written right to left.</summary>
    public static bool IsRightToLeft(string sheetLanguage) => sheetLanguage is "Arabic" or "Persian";

    /// <summary>The BCP 47 tag of a sheet language name.</summary>
    public static string TagOf(string sheetLanguage) => sheetLanguage switch
    {
        "English" => "en", "Russian" => "ru", "Spanish" => "es", "Turkish" => "tr", "Arabic" => "ar",
        "French" => "fr", "Indonesian" => "id", "Ukrainian" => "uk", "Vietnamese" => "vi", "Thai" => "th",
        "Portuguese" => "pt", "Japanese" => "ja", "Korean" => "ko", "ChineseSimplified" => "zh-Hans",
        "ChineseTraditional" => "zh-Hant", "Persian" => "fa", "Uzbek" => "uz", "German" => "de",
        _ => "",
    };

    /// <summary>
    /// Lays <paramref name="text"/> out at <paramref name="sizePx"/> (em, pixels) in a box; with
    /// <paramref name="fit"/> the size shrinks until the text fits the box.
    /// </summary>
    public ShapedText Layout(string text, float sizePx, bool bold, float boxWidth, float boxHeight,
        bool wrap = false, bool fit = false, TextAlign align = TextAlign.Left, TextVAlign valign = TextVAlign.Top, ShapedText? into = null)
    {
        var result = into ?? new ShapedText();
        result.Clear();
        var style = bold ? fonts.Bold : fonts.Regular;
        int n = Decode(text);
        // CpAt searches only this many entries, so the count must be set before Measure runs.
        count = n;
        Itemize(style, n, result);
        Measure(text, n);

        var primary = style.Primary;
        // Line spacing comes from the primary face alone, so a fallback face doesn't change it.
        // The descender counts as negative: 800 and -200 at 1000 units per em give a line box of
        // 1.0 and an ascent of 0.8.
        float lineBox = (primary.Ascender - primary.Descender) / (float)primary.UnitsPerEm;
        float ascent = primary.Ascender / (float)primary.UnitsPerEm;

        int size = Math.Max(1, (int)MathF.Round(sizePx));
        float maxW = wrap && boxWidth > 0 ? boxWidth : float.PositiveInfinity;
        // Advances are kept in em, so trying another size only repeats the breaking, not the
        // shaping.
        float widest = BreakLines(n, size, maxW);
        if (fit && boxWidth > 0 && boxHeight > 0)
        {
            if (!wrap)
            {
                // Without wrapping, the line count doesn't depend on the size, so one factor is
                // enough: a widest line of 200 in a box of 100 gives 0.5, and 20 px becomes 10.
                // The height lowers it further only if the scaled lines are still too tall.
                float k = 1f;
                if (widest > boxWidth) k = boxWidth / widest;
                if (lines.Count * lineBox * size * k > boxHeight) k = MathF.Min(k, boxHeight / (lines.Count * lineBox * size));
                if (k < 1f) size = Math.Max((int)MinFitPixels, (int)MathF.Floor(size * k));
                widest = BreakLines(n, size, maxW);
            }
            else
            {
                int guard = 0;
                // With wrapping, a smaller size can also join lines, so each step breaks the text
                // again. Flooring 93 percent takes off at least one pixel (30 gives 27, 9 gives
                // 8), so the size keeps falling until a fit, the minimum size or 60 tries.
                while ((lines.Count * lineBox * size > boxHeight || widest > boxWidth) && size > MinFitPixels && guard++ < 60)
                {
                    size = Math.Max((int)MinFitPixels, (int)MathF.Floor(size * 0.93f));
                    widest = BreakLines(n, size, maxW);
                }
            }
        }

        result.Size = size;
        result.Lines = lines.Count;
        result.RightToLeft = paragraphs.Count > 0 && paragraphs[0].rtl;
        float lineH = lineBox * size;
        float total = lines.Count * lineH;
        float top = valign switch
        {
            TextVAlign.Top => 0,
            TextVAlign.Bottom => boxHeight - total,
            _ => (boxHeight - total) * 0.5f,
        };
        result.Height = total;
        for (int li = 0; li < lines.Count; li++)
        {
            var (s, e, p) = lines[li];
            int first = result.Count;
            float w = PlaceLine(text, s, e, paragraphs[p], size, top + li * lineH + ascent * size, result);
            if (w > result.Width) result.Width = w;
            float lx = align switch
            {
                TextAlign.Left => 0,
                TextAlign.Right => boxWidth - w,
                _ => (boxWidth - w) * 0.5f,
            };
            // An unbounded box gives an infinite offset, which is skipped, leaving the line at the
            // left edge. Only glyphs added since first belong to this line.
            if (float.IsFinite(lx) && lx != 0)
                for (int g = first; g < result.Count; g++) result.Glyphs[g].X += lx;
        }
        return result;
    }

    // ------------------------------------------------------------ code points, faces, directions

    int Decode(string s)
    {
        Ensure(s.Length + 1);
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            int at = i;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(s[i], s[++i]);
            if (cp == '\r') continue;
            if (cp == '\t') cp = ' ';
            cps[n] = cp;
            units[n] = at;
            n++;
        }
        // Closing offset, so that units[e] is valid as the end of a run that reaches the end of
        // the text.
        units[n] = s.Length;
        return n;
    }

    void Ensure(int n)
    {
        // The old contents are dropped, not copied, so this may run only before the arrays are
        // filled. Growth at least doubles: from 128, a need of 200 gives 256.
        if (cps.Length >= n) return;
        int size = Math.Max(n, cps.Length * 2);
        cps = new int[size]; units = new int[size + 1]; faces = new FontFace?[size]; levels = new byte[size];
        kinds = new byte[size]; adv = new float[size];
    }

    void Itemize(FontCollection.Style style, int n, ShapedText result)
    {
        paragraphs.Clear();
        int start = 0;
        // Running to i == n closes the last paragraph, so an empty text still has one empty
        // paragraph, and two letters split by a newline yield (0,1) and (2,3).
        for (int i = 0; i <= n; i++)
        {
            if (i < n && cps[i] != '\n') continue;
            paragraphs.Add((start, i, IsRtlParagraph(start, i)));
            start = i + 1;
        }
        foreach (var (s, e, rtl) in paragraphs)
        {
            FontFace? prev = null;
            for (int i = s; i < e; i++)
            {
                int cp = cps[i];
                // A mark stays in its base letter's face when that face has it, because shaping
                // can only attach it to the letter inside the same run.
                FontFace? f = TextScripts.IsMark(cp) && prev != null && prev.Has(cp) ? prev : FontCollection.FaceFor(style, cp, prev);
                if (f == null)
                {
                    if (cp != 0x200C && cp != 0x200D) result.Missing++;
                    f = prev ?? style.Primary;
                }
                faces[i] = f;
                prev = f;
            }
            ResolveLevels(s, e, rtl);
        }
    }

    bool IsRtlParagraph(int s, int e)
    {
        if (PreferRightToLeft)
        {
            for (int i = s; i < e; i++) if (TextScripts.IsStrongRtl(cps[i])) return true;
            return false;
        }
        for (int i = s; i < e; i++)
        {
            if (TextScripts.IsStrongRtl(cps[i])) return true;
            if (TextScripts.IsStrongLtr(cps[i])) return false;
        }
        return false;
    }

    /// <summary>Paragraph-level bidirectional levels: right-to-left letters odd, left-to-right letters and digits even, neutrals from their neighbours.</summary>
    void ResolveLevels(int s, int e, bool rtl)
    {
        byte baseDir = rtl ? KindR : KindL;
        byte lastStrong = baseDir;
        for (int i = s; i < e; i++)
        {
            int cp = cps[i];
            byte k;
            if (TextScripts.IsMark(cp)) k = i > s ? kinds[i - 1] : KindN;
            else if (TextScripts.IsStrongRtl(cp)) k = KindR;
            else if (TextScripts.IsDigit(cp)) k = KindD;
            else if (TextScripts.IsStrongLtr(cp)) k = KindL;
            else k = KindN;
            kinds[i] = k;
        }
        // Digits: left to right after a left-to-right letter, else they belong to the right-to-left text.
        var effective = new byte[e - s];
        for (int i = s; i < e; i++)
        {
            byte k = kinds[i];
            if (k == KindL || k == KindR) lastStrong = k;
            effective[i - s] = k == KindD ? (lastStrong == KindL ? KindL : KindR) : k;
        }
        for (int i = s; i < e; i++)
        {
            byte k = kinds[i], dir;
            if (k == KindN)
            {
                // A neutral takes the direction its nearest non-neutral neighbours share, else the
                // paragraph's; a paragraph edge counts as the paragraph's direction.
                byte before = baseDir, after = baseDir;
                for (int j = i - 1; j >= s; j--) if (effective[j - s] != KindN) { before = effective[j - s]; break; }
                for (int j = i + 1; j < e; j++) if (effective[j - s] != KindN) { after = effective[j - s]; break; }
                dir = before == after ? before : baseDir;
            }
            else dir = effective[i - s];
            byte level;
            // In a left-to-right paragraph holding a Latin letter, a space, a Hebrew letter, a
            // space and 12, the levels come out as 0 0 1 1 2 2.
            if (k == KindD) level = (byte)(rtl || dir == KindR ? 2 : 0);
            else if (dir == KindR) level = 1;
            else level = (byte)(rtl ? 2 : 0);
            levels[i] = level;
        }
    }

    // ------------------------------------------------------------ shaping

    /// <summary>Each code point's advance in em, from shaping every run of the text once.</summary>
    void Measure(string text, int n)
    {
        for (int i = 0; i < n; i++) adv[i] = 0;
        foreach (var (s, e, _) in paragraphs)
        {
            int i = s;
            while (i < e)
            {
                int j = i + 1;
                while (j < e && faces[j] == faces[i] && levels[j] == levels[i]) j++;
                ShapeRun(text, i, j, (levels[i] & 1) != 0, out var infos, out var positions);
                var face = faces[i]!;
                float perUnit = 1f / face.UnitsPerEm;
                for (int g = 0; g < infos.Length; g++)
                {
                    // Glyphs map back through their cluster, the UTF-16 offset where it starts. A
                    // ligature's whole advance goes to its first code point and the others keep 0.
                    int cp = CpAt((int)infos[g].Cluster);
                    if (cp >= 0 && cp < n) adv[cp] += positions[g].XAdvance * perUnit;
                }
                i = j;
            }
        }
    }

    int count;

    /// <summary>The code point that starts at or before a UTF-16 offset.</summary>
    int CpAt(int unit)
    {
        // With offsets 0, 1, 3 (the second code point being a surrogate pair), unit 2 gives index
        // 1. Rounding mid up makes lo = mid shrink the range, so the loop ends.
        int lo = 0, hi = count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (units[mid] <= unit) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>
    /// Measure and PlaceLine both shape here. The whole string is passed with the run's offset and
    /// length, so clusters count from the start of the text and HarfBuzz sees the neighbouring
    /// characters as context. The run must have one face and one direction, since faces[s] serves
    /// all of it.
    /// </summary>
    void ShapeRun(string text, int s, int e, bool rtl, out GlyphInfo[] infos, out GlyphPosition[] positions)
    {
        var face = faces[s]!;
        using var buf = new HbBuffer();
        buf.AddUtf16(text.AsSpan(), units[s], units[e] - units[s]);
        buf.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
        if (language != null) buf.Language = language;
        // Fills in only what is still unset, such as the script, so direction and language must be
        // set first.
        buf.GuessSegmentProperties();
        face.Font.Shape(buf);
        infos = buf.GlyphInfos;
        positions = buf.GlyphPositions;
    }

    // ------------------------------------------------------------ lines

    static bool IsSpace(int cp) => cp == ' ' || cp == 0x3000;
    static bool NoBreakBefore(int cp) => cp is '.' or ',' or '!' or '?' or ':' or ';' or ')' or '」' or '。' or '、' or '！' or '？' or '，' or '）' or '：' or 0x30FC;
    static bool BreaksAnywhere(int cp)
    {
        var s = TextScripts.Of(cp);
        // Hangul syllables are left out, so Korean breaks at spaces.
        return (s == TextScript.Cjk && !(cp >= 0xAC00 && cp <= 0xD7AF)) || s == TextScript.Thai;
    }

    /// <summary>Greedy line breaking at spaces (between CJK or Thai characters too), hard breaks at newlines; returns the widest line in pixels.</summary>
    float BreakLines(int n, int size, float maxWidth)
    {
        lines.Clear();
        float widest = 0;
        for (int p = 0; p < paragraphs.Count; p++)
        {
            var (ps, pe, _) = paragraphs[p];
            int start = ps;
            while (true)
            {
                float width = 0;
                int lastBreak = -1;
                int end = pe, next = -1;
                for (int i = start; i < pe; i++)
                {
                    int cp = cps[i];
                    float a = adv[i] * size;
                    if (IsSpace(cp)) lastBreak = i;
                    else if (i > start && !NoBreakBefore(cp) && (BreaksAnywhere(cp) || BreaksAnywhere(cps[i - 1]))) lastBreak = i;
                    // Spaces may hang past the width. Requiring i > start gives each overflowing
                    // line at least one code point, so the outer loop moves forward.
                    if (!IsSpace(cp) && width + a > maxWidth && i > start)
                    {
                        // With 5 px per character and 50 px of room, "aaaa bbbbbb" overflows at
                        // index 10; the last break is 4, so the lines are (0,4) and (5,11).
                        // Without a usable break the word is cut at i.
                        if (lastBreak > start) { end = lastBreak; next = lastBreak; }
                        else { end = i; next = i; }
                        while (next < pe && IsSpace(cps[next])) next++;
                        break;
                    }
                    width += a;
                }
                int trimmed = end;
                while (trimmed > start && IsSpace(cps[trimmed - 1])) trimmed--;
                float w = 0;
                for (int i = start; i < trimmed; i++) w += adv[i] * size;
                if (w > widest) widest = w;
                lines.Add((start, trimmed, p));
                if (next < 0 || next >= pe) break;
                start = next;
            }
        }
        return widest;
    }

    /// <summary>Shapes one line's runs, orders them for display and places the glyphs; returns the line's width.</summary>
    float PlaceLine(string text, int s, int e, (int start, int end, bool rtl) para, int size, float baseline, ShapedText result)
    {
        runs.Clear();
        int i = s;
        while (i < e)
        {
            int j = i + 1;
            while (j < e && faces[j] == faces[i] && levels[j] == levels[i]) j++;
            runs.Add((i, j, levels[i]));
            i = j;
        }
        // Visual order: from the highest level down to the lowest odd one, reverse every stretch at or above it.
        int max = 0, minOdd = int.MaxValue;
        foreach (var r in runs)
        {
            if (r.level > max) max = r.level;
            if ((r.level & 1) != 0 && r.level < minOdd) minOdd = r.level;
        }
        if (minOdd == int.MaxValue) minOdd = max + 1;
        for (int lv = max; lv >= minOdd; lv--)
        {
            int a = 0;
            while (a < runs.Count)
            {
                // Levels 0 1 2 become 0 2 1: the pass at 2 reverses one run alone, and the pass at
                // 1 swaps the last two.
                if (runs[a].level < lv) { a++; continue; }
                int b = a;
                while (b + 1 < runs.Count && runs[b + 1].level >= lv) b++;
                runs.Reverse(a, b - a + 1);
                a = b + 1;
            }
        }
        float pen = 0;
        foreach (var (rs, re, level) in runs)
        {
            // HarfBuzz returns right-to-left glyphs already in left-to-right display order, so one
            // pen serves both directions. This fresh shaping sets the final width, which can
            // differ from the sums used for breaking.
            ShapeRun(text, rs, re, (level & 1) != 0, out var infos, out var positions);
            var face = faces[rs]!;
            float k = size / (float)face.UnitsPerEm;
            for (int g = 0; g < infos.Length; g++)
            {
                var pos = positions[g];
                result.Add(face.Id, infos[g].Codepoint, pen + pos.XOffset * k, baseline - pos.YOffset * k);
                pen += pos.XAdvance * k;
            }
        }
        return pen;
    }
}
