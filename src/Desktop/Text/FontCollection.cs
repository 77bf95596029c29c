using FlipBox.Engine.Core;

namespace FlipBox.Desktop.Text;

/// <summary>
/// The interface's faces and the order in which a character finds its face: a script's own face
/// first (Arabic for Arabic and Persian, Thai, the CJK face for Han, kana and Hangul), then the
/// Latin face (Latin, Greek, Cyrillic), then every other face, symbols last.
/// </summary>
public sealed class FontCollection : IDisposable
{
    /// <summary>Files per style, in fallback order; a missing optional file is skipped.</summary>
    public static readonly string[] RegularFiles =
    {
        "NotoSans-Regular.ttf", "NotoSansArabic-Regular.ttf", "NotoSansThai-Regular.ttf", "NotoSansCJK-Regular.otf",
        "NotoSansSymbols-Regular.ttf", "NotoSansSymbols2-Regular.ttf", "NotoSansMath-Regular.ttf",
    };

    public static readonly string[] BoldFiles =
    {
        "NotoSans-Bold.ttf", "NotoSansArabic-Bold.ttf", "NotoSansThai-Bold.ttf", "NotoSansCJK-Bold.otf",
        "NotoSansSymbols-Bold.ttf", "NotoSansSymbols-Regular.ttf", "NotoSansSymbols2-Regular.ttf", "NotoSansMath-Regular.ttf",
    };

    /// <summary>The faces of one style; index 0 is the Latin face that sets the line metrics.</summary>
    public sealed class Style
    {
        public readonly List<FontFace> Faces = new();
        public FontFace? Latin, Arabic, Thai, Cjk;
        public FontFace Primary => Faces[0];
    }

    readonly List<FontFace> all = new();
    public Style Regular { get; }
    public Style Bold { get; }
    public IReadOnlyList<FontFace> AllFaces => all;

    FontCollection(Style regular, Style bold)
    {
        Regular = regular;
        Bold = bold;
    }

    /// <summary>Loads the faces from a folder; null when the Latin face is not there.</summary>
    public static FontCollection? Load(string folder)
    {
        var cache = new Dictionary<string, FontFace>(StringComparer.Ordinal);
        var regular = LoadStyle(folder, RegularFiles, cache);
        var bold = LoadStyle(folder, BoldFiles, cache);
        if (regular.Faces.Count == 0) return null;
        if (bold.Faces.Count == 0) bold = regular;
        var fc = new FontCollection(regular, bold);
        foreach (var f in cache.Values)
        {
            f.Id = fc.all.Count;
            fc.all.Add(f);
        }
        return fc;
    }

    static Style LoadStyle(string folder, string[] files, Dictionary<string, FontFace> cache)
    {
        var s = new Style();
        foreach (var file in files)
        {
            if (!cache.TryGetValue(file, out var face))
            {
                var path = Path.Combine(folder, file);
                if (!File.Exists(path)) continue;
                try { face = FontFace.Load(path); }
                catch (Exception e)
                {
                    Log.Warning("Font " + file + " could not be loaded: " + e.Message);
                    continue;
                }
                cache[file] = face;
            }
            s.Faces.Add(face);
            if (file.StartsWith("NotoSans-", StringComparison.Ordinal)) s.Latin = face;
            else if (file.StartsWith("NotoSansArabic", StringComparison.Ordinal)) s.Arabic = face;
            else if (file.StartsWith("NotoSansThai", StringComparison.Ordinal)) s.Thai = face;
            else if (file.StartsWith("NotoSansCJK", StringComparison.Ordinal)) s.Cjk = face;
        }
        return s;
    }

    /// <summary>
    /// The face for a character: its script's face when that has it, else the previous character's face
    /// when that has it (so spaces, digits and marks stay in their run), else the first face that has it.
    /// Null when no face has it.
    /// </summary>
    public static FontFace? FaceFor(Style style, int cp, FontFace? previous)
    {
        var own = ScriptFace(style, cp);
        if (own != null && own.Has(cp)) return own;
        if (previous != null && TextScripts.IsNeutralOrMark(cp) && previous.Has(cp)) return previous;
        for (int i = 0; i < style.Faces.Count; i++)
            if (style.Faces[i].Has(cp)) return style.Faces[i];
        return null;
    }

    static FontFace? ScriptFace(Style s, int cp) => TextScripts.Of(cp) switch
    {
        TextScript.Arabic => s.Arabic,
        TextScript.Thai => s.Thai,
        TextScript.Cjk => s.Cjk,
        TextScript.Latin => s.Latin,
        _ => null,
    };

    public void Dispose()
    {
        foreach (var f in all) f.Dispose();
        all.Clear();
    }
}

public enum TextScript { Other, Latin, Arabic, Thai, Cjk }

/// <summary>Script and bidirectional classes of characters, as far as the interface's languages need them.</summary>
public static class TextScripts
{
    public static TextScript Of(int cp)
    {
        if (cp < 0x80) return char.IsAsciiLetter((char)cp) ? TextScript.Latin : TextScript.Other;
        if ((cp >= 0x0600 && cp <= 0x06FF) || (cp >= 0x0750 && cp <= 0x077F) || (cp >= 0x08A0 && cp <= 0x08FF)
            || (cp >= 0xFB50 && cp <= 0xFDFF) || (cp >= 0xFE70 && cp <= 0xFEFF)) return TextScript.Arabic;
        if (cp >= 0x0E00 && cp <= 0x0E7F) return TextScript.Thai;
        if ((cp >= 0x1100 && cp <= 0x11FF) || (cp >= 0x2E80 && cp <= 0x2FDF) || (cp >= 0x3000 && cp <= 0x30FF)
            || (cp >= 0x3130 && cp <= 0x318F) || (cp >= 0x3400 && cp <= 0x4DBF) || (cp >= 0x4E00 && cp <= 0x9FFF)
            || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFF00 && cp <= 0xFFEF))
            return TextScript.Cjk;
        if ((cp >= 0x00C0 && cp <= 0x024F) || (cp >= 0x0370 && cp <= 0x052F) || (cp >= 0x1E00 && cp <= 0x1EFF)
            || (cp >= 0x02B0 && cp <= 0x02FF)) return TextScript.Latin;
        return TextScript.Other;
    }

    /// <summary>Spaces, punctuation, symbols, digits and combining marks: characters that join the run around them.</summary>
    public static bool IsNeutralOrMark(int cp)
    {
        if (cp > 0x10FFFF || cp < 0) return true;
        var cat = System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is not (System.Globalization.UnicodeCategory.UppercaseLetter or System.Globalization.UnicodeCategory.LowercaseLetter
            or System.Globalization.UnicodeCategory.TitlecaseLetter or System.Globalization.UnicodeCategory.OtherLetter
            or System.Globalization.UnicodeCategory.ModifierLetter);
    }

    /// <summary>True for combining marks, which take the class of the character before them.</summary>
    public static bool IsMark(int cp)
    {
        var cat = System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark
            or System.Globalization.UnicodeCategory.EnclosingMark;
    }

    /// <summary>Strong right-to-left letters (Arabic and Hebrew blocks, Arabic presentation forms).</summary>
    public static bool IsStrongRtl(int cp) =>
        (cp >= 0x0590 && cp <= 0x08FF && !IsMark(cp) && !IsArabicDigit(cp) && cp != 0x060C && cp != 0x061F && cp != 0x061B && cp != 0x066B && cp != 0x066C)
        || (cp >= 0xFB1D && cp <= 0xFDFF) || (cp >= 0xFE70 && cp <= 0xFEFC);

    public static bool IsArabicDigit(int cp) => (cp >= 0x0660 && cp <= 0x0669) || (cp >= 0x06F0 && cp <= 0x06F9);

    /// <summary>Digits (European and Arabic-Indic): they keep left-to-right order inside right-to-left text.</summary>
    public static bool IsDigit(int cp) => (cp >= '0' && cp <= '9') || IsArabicDigit(cp);

    /// <summary>Strong left-to-right: any other letter.</summary>
    public static bool IsStrongLtr(int cp) => !IsStrongRtl(cp) && !IsNeutralOrMark(cp);
}
