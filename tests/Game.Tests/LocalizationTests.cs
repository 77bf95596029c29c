/*
 * Checks how the translation sheet is read and looked up, how keyed scene texts follow the
 * language, and whether the shipped fonts can draw the translations. Lookup tests load a small
 * sheet held in the class and then choose a language; the shipped-sheet tests load the real one by
 * name. Font tests open a FontCollection, hand it to a TextShaper and inspect the glyphs that
 * Layout returns. Localization and Log keep static state shared by all tests, so it is cleared
 * around each one.
 */
using FlipBox.Desktop.Text;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Scenes;
using FlipBox.Services;

namespace FlipBox.Tests;

/// <summary>The sheet reader, the keyed texts of a scene, the shipped sheet and the fonts that draw it.</summary>
public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// Holds one awkward case per row: mixed line ends, doubled quotes, a line break inside quotes,
    /// a row that stops after English, and an empty German cell. The key "Level " and its texts end
    /// in a space that must survive reading, because a number is put straight after it.
    /// </summary>
    const string Sheet =
        "Key,English,French,German\r\n" +
        "Hello,Hello,Bonjour,Hallo\r\n" +
        "Quoted,\"Yes, \"\"really\"\"\",\"Oui, \"\"vraiment\"\"\",\"Ja\nwirklich\"\r\n" +
        "OnlyEnglish,Only\n" +
        "Level ,Level ,Niveau ,\n";

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one. The log has
    /// to start empty because the lookup test counts its lines exactly.
    /// </summary>
    public LocalizationTests()
    {
        Localization.Reset();
        Log.ClearRecent();
    }

    /// <summary>
    /// Runs after each test case, even a failed one, so that a sheet or language chosen here is not
    /// left behind for the next test.
    /// </summary>
    public void Dispose() => Localization.Reset();

    static string FontsFolder => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
    static string SheetPath => Path.Combine(AppContext.BaseDirectory, "Assets", "Localization.csv");

    /// <summary>
    /// A comma at the end opens one more empty field, so "a,,c," gives four. The byte order mark is
    /// dropped, or the first header cell would not match its name, while spaces around a value are
    /// kept as part of it.
    /// </summary>
    [Theory]
    [InlineData("a,b,c", new[] { "a", "b", "c" })]
    [InlineData("\"a,b\",c", new[] { "a,b", "c" })]
    [InlineData("\"say \"\"hi\"\"\",x", new[] { "say \"hi\"", "x" })]
    [InlineData("\"two\r\nlines\",x", new[] { "two\r\nlines", "x" })]
    [InlineData("a,,c,", new[] { "a", "", "c", "" })]
    [InlineData("\uFEFFkey,value", new[] { "key", "value" })]
    [InlineData(" spaced , kept ", new[] { " spaced ", " kept " })]
    public void Csv_fields_follow_the_quoting_rules(string line, string[] expected)
    {
        // The second record shows that the field under test ended where it should: a quote closed
        // too late would swallow "next" into the first record.
        var records = Localization.ParseCsv(line + "\r\nnext");
        Assert.Equal(2, records.Count);
        Assert.Equal(expected, records[0]);
        Assert.Equal(new[] { "next" }, records[1]);
    }

    [Fact]
    public void Csv_line_ends_of_either_kind_and_blank_lines_split_records_only_outside_quotes()
    {
        // The two empty lines give no record, the line break between the quotes stays in its field
        // as "d\ne", and the last record counts although no line end follows "f".
        var records = Localization.ParseCsv("a,b\n\r\nc,\"d\ne\"\r\n\r\nf");
        Assert.Equal(new[] { new[] { "a", "b" }, new[] { "c", "d\ne" }, new[] { "f" } }, records);
    }

    [Fact]
    public void Lookups_use_the_language_and_fall_back_to_English_with_one_log_line_per_key()
    {
        Localization.LoadFromText(Sheet);
        // The first header cell names the key column and is not listed as a language.
        Assert.Equal(new[] { "English", "French", "German" }, Localization.Languages);
        Localization.SetLanguage("German");
        Assert.Equal("Hallo", Localization.Get("Hello"));
        Assert.Equal("Ja\nwirklich", Localization.Get("Quoted"));
        // Naming a language reads that column and leaves the current one, German, as it is.
        Assert.Equal("Oui, \"vraiment\"", Localization.Get("Quoted", "French"));

        // Short row and empty cell: English, logged once however often it is asked for.
        Assert.Equal("Only", Localization.Get("OnlyEnglish"));
        Assert.Equal("Only", Localization.Get("OnlyEnglish"));
        // The German cell is there but empty, which counts as missing just as the short row does.
        // The space at the end comes back with the English text.
        Assert.Equal("Level ", Localization.Get("Level "));
        // A language the sheet does not have reads English too.
        Localization.SetLanguage("Italian");
        // "Hello" was found in German without a log line, so this fallback is its first and must
        // name Italian.
        Assert.Equal("Hello", Localization.Get("Hello"));
        Assert.Equal("Hello", Localization.Get("Hello"));
        // A key nobody wrote gives itself back.
        Assert.Equal("Nope", Localization.Get("Nope"));
        Assert.Equal("Nope", Localization.Get("Nope"));

        // Four lines are expected: "OnlyEnglish" and "Level " under German, "Hello" and "Nope"
        // under Italian. The exact total also proves that lookups which found their text wrote
        // nothing.
        var lines = Log.Recent.Where(l => l.Contains("Localization")).ToList();
        Assert.Single(lines, l => l.Contains("\"OnlyEnglish\""));
        Assert.Single(lines, l => l.Contains("\"Level \""));
        Assert.Single(lines, l => l.Contains("\"Hello\"") && l.Contains("Italian"));
        Assert.Single(lines, l => l.Contains("\"Nope\""));
        Assert.Equal(4, lines.Count);
    }

    [Fact]
    public void Keyed_texts_follow_the_language_at_once_including_texts_built_later()
    {
        Localization.LoadFromText(Sheet);
        var world = new World();
        UiText built = null!, literal = null!, counter = null!;
        world.Build(() =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            // The "Hello" after the object name is only the starting text; the key decides what is
            // shown once a language applies. The literal below has no key and must stay "12+" in
            // all languages.
            built = UiFactory.Text(canvas.transform, "Hello", "Hello", 20, Color.white, key: "Hello");
            literal = UiFactory.Text(canvas.transform, "Literal", "12+", 20, Color.white);
            counter = UiFactory.Text(canvas.transform, "Counter", "", 20, Color.white, key: "Level ");
            // The suffix is added after the translated text, so "Level " and "7" read "Level 7",
            // and in French "Niveau 7". The number therefore survives a change of language.
            counter.suffix = "7";
            var hidden = UiFactory.Text(canvas.transform, "Hidden", "Hello", 20, Color.white, key: "Hello");
            // An inactive object must be reached by the change too, or a panel opened later would
            // show the old language.
            hidden.gameObject.SetActive(false);
        });
        Assert.Equal("Hello", built.text);
        Assert.Equal("Level 7", counter.text);

        Localization.SetLanguage("French");
        Assert.Equal("Bonjour", built.text);
        Assert.Equal("Niveau 7", counter.text);
        Assert.Equal("12+", literal.text);
        var hiddenText = world.Find("Hidden")!.GetComponent<UiText>()!;
        Assert.Equal("Bonjour", hiddenText.text);

        // Built after the change, in a build and outside one (the end of the frame shows it).
        UiText later = null!;
        world.Build(() => later = UiFactory.Text(world.Find("Canvas")!.transform, "Later", "Hello", 20, Color.white, key: "Hello"));
        Assert.Equal("Bonjour", later.text);
        var atRunTime = UiFactory.Text(world.Find("Canvas")!.transform, "RunTime", "Hello", 20, Color.white, key: "Hello");
        world.Tick(1 / 60f);
        Assert.Equal("Bonjour", atRunTime.text);
        // A copy carries its key and shows the language at once.
        var copy = SceneObject.Instantiate(later.gameObject, world.Find("Canvas")!.transform).GetComponent<UiText>()!;
        Localization.SetLanguage("German");
        Assert.Equal("Hallo", copy.text);
        Assert.Equal("Hallo", later.text);
    }

    // ------------------------------------------------------------ the shipped sheet

    static readonly string[] LanguageNames = Enum.GetNames<MyLanguageTool.Languages>();

    [Fact]
    public void The_shipped_sheet_has_the_18_language_columns_and_every_cell_filled()
    {
        Assert.True(Localization.Load("Localization"));
        // Both sides are sorted, so the order of columns is free, but a missing, extra or misspelt
        // one fails.
        Assert.Equal(LanguageNames.OrderBy(n => n), Localization.Languages.OrderBy(n => n));
        // TryGetExact is asked instead of Get, whose fallback to English would hide an empty cell.
        foreach (var key in Localization.Keys)
            foreach (var lang in LanguageNames)
                Assert.True(Localization.TryGetExact(key, lang, out _), $"\"{key}\" has no {lang} text");
        // The system's own texts are the English column.
        foreach (var quoted in new[] { "Level ", "Video not ready!", "No need unlock!", "Claim", "Received", "Get Rewards!", "Challenge Success!", "NO.", "Can you flip the box in the hole?" })
        {
            // These keys are their own English texts, so rewording such an English cell without
            // its key fails here.
            Assert.True(Localization.TryGetExact(quoted, "English", out var en), $"no key \"{quoted}\"");
            Assert.Equal(quoted, en);
        }
    }

    [Fact]
    public void Every_key_the_game_scene_uses_is_in_the_sheet()
    {
        using var g = TestGame.Start();
        // Texts with an empty key are literals and need no row. A missing key would otherwise show
        // up in the game as the bare key, since Get gives an unknown key back.
        var missing = g.World.AllObjects()
            .SelectMany(o => o.Components.OfType<UiText>())
            .Where(t => t.key.Length > 0 && !Localization.HasKey(t.key))
            .Select(t => t.gameObject.name + ":" + t.key)
            .ToList();
        Assert.Empty(missing);
    }

    static FontCollection LoadFonts()
    {
        // The caller owns the collection and disposes it; a null result means that the fonts could
        // not be loaded and fails the test here.
        var fc = FontCollection.Load(FontsFolder);
        Assert.NotNull(fc);
        return fc!;
    }

    [Fact]
    public void Every_text_of_the_sheet_in_every_language_is_covered_by_the_shipped_fonts()
    {
        using var fonts = LoadFonts();
        var shaper = new TextShaper(fonts);
        Localization.Load("Localization");
        var failures = new List<string>();
        foreach (var lang in LanguageNames)
        {
            // The tag is set before the layouts of that language, since shaping can depend on the
            // language as well as on the characters.
            shaper.Language = TextShaper.TagOf(lang);
            foreach (var key in Localization.Keys)
            {
                Localization.TryGetExact(key, lang, out var value);
                // Both weights are laid out, so a character missing only from the bold or only
                // from the regular fonts is still found.
                foreach (bool bold in new[] { false, true })
                {
                    var shaped = shaper.Layout(value, 32, bold, 2000, 400);
                    int notdef = 0;
                    // Glyph 0 is the font's "not defined" glyph, looked for besides the shaper's
                    // own Missing count. Only the first Count entries of Glyphs are read.
                    for (int i = 0; i < shaped.Count; i++) if (shaped.Glyphs[i].Glyph == 0) notdef++;
                    // Failures are gathered instead of asserted one at a time, so that one run
                    // names every uncovered text.
                    if (shaped.Missing > 0 || notdef > 0) failures.Add($"{lang} {key} (bold {bold}): {value}");
                }
            }
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void Literal_interface_texts_of_the_scene_are_covered_too()
    {
        using var fonts = LoadFonts();
        var shaper = new TextShaper(fonts);
        using var g = TestGame.Start();
        var failures = new List<string>();
        foreach (var t in g.World.AllObjects().SelectMany(o => o.Components.OfType<UiText>()))
        {
            // An empty text has nothing to shape. The rest, keyed or literal, are checked as the
            // scene shows them at the start.
            if (t.text.Length == 0) continue;
            var shaped = shaper.Layout(t.text, 32, t.bold, 2000, 400);
            if (shaped.Missing > 0) failures.Add(t.gameObject.name + ": " + t.text);
        }
        Assert.Empty(failures);
    }

    // ------------------------------------------------------------ shaping and drawing

    [Fact]
    public void Arabic_is_joined_and_laid_out_right_to_left_with_digits_left_to_right()
    {
        using var fonts = LoadFonts();
        var shaper = new TextShaper(fonts) { Language = "ar" };
        var arabic = fonts.Regular.Arabic!;
        // Gives the glyph the font maps to a character before any shaping. A joined letter comes
        // out of Layout with another glyph number, which is how the checks below tell the forms
        // apart.
        uint Isolated(char c) { arabic.Font.TryGetNominalGlyph(c, out var gl); return gl; }

        // "المستوى 12": the letters take joined forms, and read right to left.
        var word = "المستوى";
        var shaped = shaper.Layout(word + " 12", 32, false, 2000, 100);
        Assert.True(shaped.RightToLeft);
        var glyphs = shaped.Glyphs.Take(shaped.Count).ToList();
        // Digits and space must come from the Arabic face as well, because glyph numbers can be
        // compared only within one font.
        Assert.All(glyphs, gl => Assert.Equal(arabic.Id, gl.Face));
        uint one = Isolated('1'), two = Isolated('2');
        int i1 = glyphs.FindIndex(gl => gl.Glyph == one), i2 = glyphs.FindIndex(gl => gl.Glyph == two);
        // The number stands at the left end and keeps its own order.
        Assert.True(i1 == 0 && i2 == 1, $"digits at {i1},{i2}");
        // Glyphs are listed from left to right on screen: "1", "2", the space, then the letters
        // from last to first. Skipping three leaves the letters.
        var letters = glyphs.Skip(3).ToList();
        // Meem, seen and teh sit inside the word: none of them keeps its isolated form.
        foreach (var c in "مست") Assert.DoesNotContain(letters, gl => gl.Glyph == Isolated(c));
        // Left to right on screen, so the first letter (alef) is drawn last, rightmost.
        Assert.True(letters[^1].X > letters[0].X);
        // Alef does not join to the letter after it, so at the start of a word it keeps its
        // isolated form.
        Assert.Equal(Isolated('ا'), letters[^1].Glyph);

        // A sentence opening with a Latin name: left to right by its first letter, right to left in an Arabic interface.
        const string named = "FlipBox مجانية";
        Assert.False(shaper.Layout(named, 32, false, 2000, 100).RightToLeft);
        shaper.PreferRightToLeft = true;
        var rtl = shaper.Layout(named, 32, false, 2000, 100);
        Assert.True(rtl.RightToLeft);
        // The Latin word, first in reading order, now stands at the right end.
        Assert.Equal(arabic.Id, rtl.Glyphs[0].Face);
        // The list runs left to right, so the last glyph belongs to the Latin word and the first
        // to the Arabic one.
        Assert.Equal(fonts.Regular.Latin!.Id, rtl.Glyphs[rtl.Count - 1].Face);
    }

    [Fact]
    public void Persian_keeps_the_non_joiner_and_Thai_marks_sit_on_their_base()
    {
        using var fonts = LoadFonts();
        var shaper = new TextShaper(fonts) { Language = "fa" };
        // Without the non-joiner, yeh connects to the teh after it. With U+200C between them the
        // join is broken and both letters take other forms.
        var joined = shaper.Layout("میتوانی", 32, false, 2000, 100);
        var broken = shaper.Layout("می\u200Cتوانی", 32, false, 2000, 100);
        Assert.Equal(0, broken.Missing);
        var a = joined.Glyphs.Take(joined.Count).Select(x => x.Glyph).ToList();
        // Glyph 0 is left out, so that an undefined glyph standing for the non-joiner cannot by
        // itself make the lists differ.
        var b = broken.Glyphs.Take(broken.Count).Where(x => x.Glyph != 0).Select(x => x.Glyph).ToList();
        Assert.NotEqual(a, b);

        shaper.Language = "th";
        // SARA AM splits into its two pieces and the tone marks stack without taking room of their own.
        var am = shaper.Layout("ประจำวัน", 40, false, 2000, 100);
        Assert.Equal(0, am.Missing);
        Assert.DoesNotContain(am.Glyphs.Take(am.Count), x => x.Glyph == 0);
        var marked = shaper.Layout("ที่", 40, false, 2000, 100);
        var bare = shaper.Layout("ท", 40, false, 2000, 100);
        // One consonant, one vowel mark and one tone mark give three glyphs, yet the width equals
        // that of the bare consonant to two decimals.
        Assert.Equal(3, marked.Count);
        Assert.Equal(bare.Width, marked.Width, 2);
    }

    [Fact]
    public void Lines_break_at_spaces_and_between_ideographs_and_fit_shrinks_the_size()
    {
        using var fonts = LoadFonts();
        var shaper = new TextShaper(fonts);
        var wrapped = shaper.Layout("Suitable for players aged 12 and over.", 30, false, 200, 400, wrap: true);
        Assert.True(wrapped.Lines >= 3 && wrapped.Width <= 200, $"{wrapped.Lines} lines, {wrapped.Width} px");
        shaper.Language = "zh-Hans";
        // The text has no spaces, so it can wrap only between characters. At 30 px about five
        // ideographs fit in 160 px.
        var cjk = shaper.Layout("适合12岁及以上玩家。适度游戏，注意休息。", 30, false, 160, 400, wrap: true);
        Assert.True(cjk.Lines >= 3 && cjk.Width <= 160);
        // With fit and no wrap, the text stays whole and the size drops below the 40 asked for
        // until the width is within 150.
        var fitted = shaper.Layout("Fortschritt zurücksetzen", 40, true, 150, 60, fit: true);
        Assert.True(fitted.Size < 40 && fitted.Width <= 150, $"size {fitted.Size}, width {fitted.Width}");
    }

    [Fact]
    public void Glyph_outlines_fill_with_their_counters_left_open()
    {
        using var fonts = LoadFonts();
        var latin = fonts.Regular.Latin!;
        latin.Font.TryGetNominalGlyph('O', out var o);
        var outline = new GlyphOutline();
        // The scale turns font units into pixels for an em of 64 px. A capital is roughly seven
        // tenths of that, about 45 px, hence the range for the height below.
        outline.Load(latin.Font, o, 64f / latin.UnitsPerEm);
        // Starts empty and goes in by reference, so the rasteriser has to supply the buffer. Only
        // its first w * h bytes are examined.
        var bitmap = Array.Empty<byte>();
        Assert.True(new GlyphRasterizer().Rasterize(outline, ref bitmap, out int w, out int h, out _, out _));
        Assert.InRange(h, 40, 56);
        // One byte of coverage per pixel, row after row, w bytes to a row: 0 is empty and 255
        // fully covered.
        byte At(int x, int y) => bitmap[y * w + x];
        Assert.Equal(0, At(w / 2 - 1, h / 2));            // the counter
        Assert.Equal(255, At(2, h / 2));                  // the left stem is solid
        Assert.Equal(0, At(0, 0));                        // outside the bowl
        Assert.Contains(bitmap.Take(w * h), v => v > 0 && v < 255); // anti-aliased edges
    }
}
