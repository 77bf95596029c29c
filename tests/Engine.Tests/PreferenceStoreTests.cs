/*
 * Exercises PreferenceStore against real files, from plain round trips to damaged files, failed
 * saves and speed. Most tests write through one store, or write raw bytes, and then open a second
 * store on the same path, so what they read must have come from disk. The file is text: a header
 * line, tab-separated lines of type, key and value, and an end line with the number of entries.
 * When a store opens a damaged file it keeps the valid lines, sets a copy of the file aside and
 * rewrites it. Tests that look for messages read them from the static Log.
 */
using System.Diagnostics;
using System.Text;
using FlipBox.Engine.Core;
using FlipBox.Engine.Storage;

namespace FlipBox.Tests;

/// <summary>
/// The tests clear and read the shared Log and swap Console.Error and PlayerPrefs.Store, so they
/// must not run beside other tests that use the log. One xUnit collection runs its tests one after
/// another.
/// </summary>
[Collection("log")]
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir;
    private readonly string _path;

    public PreferenceStoreTests()
    {
        // xUnit makes a new instance for each test, so the Guid gives every test a folder of its
        // own.
        _dir = Path.Combine(Path.GetTempPath(), "flipbox-prefs-" + Guid.NewGuid().ToString("N"));
        // The folder is not created here, so a store that saves first has to create both missing
        // levels itself.
        _path = Path.Combine(_dir, "sub", "prefs.txt");
    }

    /// <summary>
    /// A test that saves nothing, such as one with a null path, leaves no folder behind, and that
    /// is not an error.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// The folder must exist by the time this is called, since Directory.GetFiles throws when it
    /// does not.
    /// </summary>
    private string[] DamagedCopies() =>
        Directory.GetFiles(Path.GetDirectoryName(_path)!, Path.GetFileName(_path) + ".damaged-*");

    [Fact]
    public void ValuesOfAllThreeTypesSurviveReopen()
    {
        var store = new PreferenceStore(_path);
        store.SetInt("UIShowLevelCount", 42);
        store.SetInt("min", int.MinValue);
        store.SetFloat("soundVolume", 0.1f);
        store.SetFloat("tiny", float.Epsilon);
        store.SetFloat("big", float.MaxValue);
        store.SetFloat("negZero", -0f);
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetString("currentPlayerTypeID", "IronBox");
        store.SetString("empty", "");
        // Ten sets give ten writes: a set saves at once, and there is no separate call to flush.
        Assert.Equal(10, store.WriteCount);
        Assert.False(File.Exists(_path + ".tmp"));

        var again = new PreferenceStore(_path);
        Assert.Equal(42, again.GetInt("UIShowLevelCount"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        // Compared without a tolerance: the text form of a float must lead back to exactly the
        // same value.
        Assert.Equal(0.1f, again.GetFloat("soundVolume"));
        Assert.Equal(float.Epsilon, again.GetFloat("tiny"));
        Assert.Equal(float.MaxValue, again.GetFloat("big"));
        // -0f == 0f is true, so the sign needs its own check. The default of 1 shows that the
        // value was found and not filled in.
        Assert.True(float.IsNegative(again.GetFloat("negZero", 1f)) && again.GetFloat("negZero", 1f) == 0f);
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("inf"));
        Assert.Equal("IronBox", again.GetString("currentPlayerTypeID"));
        Assert.True(again.HasKey("empty"));
        // A default other than the stored text tells an entry holding an empty string apart from a
        // missing one.
        Assert.Equal("", again.GetString("empty", "fallback"));
        Assert.Empty(DamagedCopies());
    }

    [Fact]
    public void LaterWritesReplaceEarlierOnesAndDeleteSurvivesReopen()
    {
        var store = new PreferenceStore(_path);
        store.SetInt("starCount", 5);
        store.SetInt("starCount", 7);
        store.SetString("kind", "a");
        store.SetInt("kind", 3); // the same key with another type replaces the entry
        store.SetInt("gone", 1);
        store.DeleteKey("gone");

        var again = new PreferenceStore(_path);
        Assert.Equal(7, again.GetInt("starCount"));
        Assert.Equal(3, again.GetInt("kind"));
        // The string "a" was replaced by the number 3, so a string read finds the wrong type and
        // gives the default instead of "3".
        Assert.Equal("dflt", again.GetString("kind", "dflt"));
        Assert.False(again.HasKey("gone"));
        // The snapshot lists keys in sorted order, although starCount was set first.
        Assert.Equal(new[] { "kind", "starCount" }, again.Snapshot().Keys);
    }

    [Fact]
    public void KeysAreCaseSensitive()
    {
        var store = new PreferenceStore(_path);
        // The two keys differ in one letter's case and hold different values, so a store that
        // merged them would give the same answer for both.
        store.SetInt("canHaptic", 0);
        store.SetInt("CanHaptic", 1);

        var again = new PreferenceStore(_path);
        Assert.Equal(0, again.GetInt("canHaptic", 9));
        Assert.Equal(1, again.GetInt("CanHaptic", 9));
        Assert.False(again.HasKey("CANHAPTIC"));
        Assert.Equal(9, again.GetInt("CANHAPTIC", 9));
    }

    [Fact]
    public void MissingOrMistypedKeyReadsAsTheCallersDefault()
    {
        // With a null path the store still keeps what is set during its lifetime.
        var store = new PreferenceStore(null);
        store.SetString("IQCount", "12");
        store.SetInt("soundVolume", 1);
        store.SetFloat("LastRewardDayNum", 3f);

        // The stored text "12" is not parsed into a number; a type mismatch counts like a missing
        // key.
        Assert.Equal(10, store.GetInt("IQCount", 10));
        Assert.Equal(1f, store.GetFloat("soundVolume", 1f));
        // This call settles what the one above leaves open: converting the stored integer 1 would
        // give 1 here too, but 0.5 comes back.
        Assert.Equal(0.5f, store.GetFloat("soundVolume", 0.5f));
        Assert.Equal(4, store.GetInt("LastRewardDayNum", 4));
        Assert.Equal("x", store.GetString("soundVolume", "x"));
        Assert.Equal(1, store.GetInt("UIShowLevelCount", 1));
        Assert.Equal("Default", store.GetString("currentPlayerTypeID", "Default"));
        // Without a default from the caller, a missing key reads as 0 or as an empty string.
        Assert.Equal(0, store.GetInt("nothing"));
        Assert.Equal("", store.GetString("nothing"));
        Assert.True(store.HasKey("IQCount"));
        Assert.False(store.HasKey("nothing"));
    }

    /// <summary>
    /// Several cases imitate the file format itself, such as an end line or an entry line, and must
    /// not be taken for one. Lone surrogates have no valid UTF-8 form, so they would be lost if
    /// written as they are.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("tab\there")]
    [InlineData("line\nbreak")]
    [InlineData("cr\r\nlf")]
    [InlineData("back\\slash \\n \\t \\u0041")]
    [InlineData("end\t1")]
    [InlineData("i\tkey\t5")]
    [InlineData("北京时间 🎲 ünïcödé")]
    [InlineData("\u0001\u001f\u007f")]
    [InlineData("lone \ud800 high and \udc00 low")]
    [InlineData("trailing backslash \\")]
    [InlineData("   spaces   ")]
    public void OddKeysAndStringsSurviveReopen(string odd)
    {
        var store = new PreferenceStore(_path);
        // The odd text serves as key and as value, because both are written to the file and have
        // to be escaped.
        store.SetString(odd, odd);
        store.SetInt("n:" + odd, 5);
        store.SetFloat("f:" + odd, 2.5f);
        // A plain neighbour shows that the odd text did not spill over into another entry's line.
        store.SetString("after", "still here");

        var again = new PreferenceStore(_path);
        Assert.Equal(odd, again.GetString(odd, "missing"));
        Assert.Equal(5, again.GetInt("n:" + odd));
        Assert.Equal(2.5f, again.GetFloat("f:" + odd));
        Assert.Equal("still here", again.GetString("after"));
        // One entry each for the bare key, the two prefixed keys and "after"; more would mean that
        // a line was split.
        Assert.Equal(4, again.Snapshot().Count);
        Assert.Empty(DamagedCopies());
    }

    // (file content, entries kept as "key=value" in key order, a fragment of the log's account of what was dropped)
    public static TheoryData<string, string, string> DamagedFiles => new()
    {
        { "garbage\n", "", "unknown header" },
        { "", "", "empty file" },
        { "FlipBoxPrefs 1\n", "", "no end line" },
        { "FlipBoxPrefs 1\ni\ta\t1\n", "a=1", "no end line" },
        { "FlipBoxPrefs 1\ni\ta\t1\nend\t2\n", "a=1", "entry count 2 does not match 1" },
        { "FlipBoxPrefs 1\ni\ta\t1\nend\t1", "a=1", "incomplete last line" },
        { "FlipBoxPrefs 1\ni\ta\t1\ni\tb\t2", "a=1", "incomplete last line" },
        { "FlipBoxPrefs 1\ni\ta\t1\nend\t1\nmore\n", "a=1", "text after the end line" },
        { "FlipBoxPrefs 1\ni\ta\tone\ni\tb\t2\nend\t2\n", "b=2", "line 2 dropped: bad number \"one\" for \"a\"" },
        { "FlipBoxPrefs 1\ni\ta\t12x\ni\tb\t2\nend\t2\n", "b=2", "bad number \"12x\"" },
        { "FlipBoxPrefs 1\nf\ta\t\ns\tb\tok\nend\t2\n", "b=ok", "bad number" },
        { "FlipBoxPrefs 1\nx\ta\t1\ni\tb\t2\nend\t2\n", "b=2", "unknown type" },
        { "FlipBoxPrefs 1\ns\ta\\q\tv\ni\tb\t2\nend\t2\n", "b=2", "bad key escape" },
        { "FlipBoxPrefs 1\ns\ta\tv\u0000\ni\tb\t2\nend\t2\n", "b=2", "bad string escape" },
        { "FlipBoxPrefs 1\ni\ta\t1\ni\ta\t2\ni\tb\t3\nend\t3\n", "a=1 b=3", "duplicate key \"a\"" },
        { "FlipBoxPrefs 2\ni\ta\t1\nend\t1\n", "a=1", "unknown header" },
        { "FlipBoxPrefs 1\r\ni\ta\t1\r\ns\tb\tx y\r\nend\t2\r\n", "a=1 b=x y", "4 lines end with CR LF" },
        { "\uFEFFFlipBoxPrefs 1\ni\ta\t1\nend\t1\n", "a=1", "byte-order mark" },
        { "\uFEFFFlipBoxPrefs 1\r\ni\ta\t1\r\ni\ta\t5\r\ni\tb\tbad\r\ni\tc\t3\r\nend\t4\r\n", "a=1 c=3", "duplicate key" },
    };

    /// <summary>
    /// Joins entries in the order the dictionary gives them, so comparing the text checks order as
    /// well as content. The invariant culture keeps numbers the same on every machine.
    /// </summary>
    static string Show(IReadOnlyDictionary<string, object> entries) =>
        string.Join(" ", entries.Select(kv => kv.Key + "=" + Convert.ToString(kv.Value, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// A last line without a line end is dropped even if it parses, since "2" may be the start of
    /// "25". Of two lines with one key the first wins, so a=1 stays and a=2 goes. The end line's
    /// number counts entry lines, including those that are dropped. A file with CR LF or a
    /// byte-order mark loses no entry but is still treated as damaged.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileKeepsEveryValidEntryAndSetsACopyAside(string content, string kept, string dropped)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        // This encoding adds no byte-order mark, so the file has one just where the test data puts
        // it.
        File.WriteAllText(_path, content, new UTF8Encoding(false));
        // Cleared right before opening, so the messages checked below come from this open.
        Log.ClearRecent();

        var store = new PreferenceStore(_path);

        Assert.Equal(kept, Show(store.Snapshot()));
        string aside = Assert.Single(DamagedCopies());
        // The copy must match byte for byte, so that whatever was dropped can still be recovered
        // by hand.
        Assert.Equal(new UTF8Encoding(false).GetBytes(content), File.ReadAllBytes(aside));
        // Two messages are expected: one names the file and calls it damaged, the other is a
        // warning giving the reason for a drop.
        Assert.Contains(Log.Recent, line => line.Contains(_path, StringComparison.Ordinal) && line.Contains("damaged", StringComparison.Ordinal));
        Assert.Contains(Log.Recent, line => line.StartsWith("Warning: preferences file: ", StringComparison.Ordinal) && line.Contains(dropped, StringComparison.Ordinal));

        // What was kept is written back as a whole file at once: the next start reads it without complaint.
        Log.ClearRecent();
        var again = new PreferenceStore(_path);
        Assert.Equal(kept, Show(again.Snapshot()));
        Assert.DoesNotContain(Log.Recent, line => line.Contains("damaged", StringComparison.Ordinal));
        again.SetInt("a", 3);
        Assert.Equal(3, new PreferenceStore(_path).GetInt("a"));
        // Still a single copy after three opens, so the later ones found nothing to set aside.
        Assert.Single(DamagedCopies());
    }

    [Fact]
    public void FileThatIsNotUtf8KeepsItsOtherLines()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        byte[] head = Encoding.ASCII.GetBytes("FlipBoxPrefs 1\ns\ta\t");
        byte[] tail = Encoding.ASCII.GetBytes("\ni\tb\t4\nend\t2\n");
        // 0xC3 announces a two-byte character, but 0x28 cannot be its second byte. The file is put
        // together from raw bytes because encoding a string would not produce such a sequence.
        File.WriteAllBytes(_path, [.. head, 0xC3, 0x28, .. tail]);

        var store = new PreferenceStore(_path);

        Assert.False(store.HasKey("a"));
        Assert.Equal(4, store.GetInt("b"));
        Assert.Single(DamagedCopies());
        Assert.Contains(Log.Recent, line => line.Contains("line 2 dropped: not valid UTF-8", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryTruncationKeepsTheWholeLinesBeforeTheCut()
    {
        var store = new PreferenceStore(_path);
        // Upper case sorts before lower case in ordinal order, so this entry is the first in the
        // file and must survive whenever any entry does.
        store.SetInt("UIShowLevelCount", 123);
        store.SetFloat("soundVolume", 0.75f);
        // The line break inside the value must be escaped; written raw it would add a line and
        // upset the counts below.
        store.SetString("currentPlayerTypeID", "Wood\tBox\n北");
        store.SetInt("z", 1);
        byte[] whole = File.ReadAllBytes(_path);
        string[] lines = Encoding.UTF8.GetString(whole).Split('\n');

        // Runs from an empty file to one that lacks just the final line end. Even that last case
        // counts as damaged, although all four entries are kept.
        for (int length = 0; length < whole.Length; length++)
        {
            File.WriteAllBytes(_path, whole[..length]);
            // Removes the copy from the previous cut, so that the check for a single copy speaks
            // for this one.
            foreach (var f in DamagedCopies()) File.Delete(f);
            var reopened = new PreferenceStore(_path);
            // Lines that end before the cut are whole; a line cut in its middle is never taken (a shorter number is another number).
            int wholeEntryLines = Math.Clamp(Encoding.UTF8.GetString(whole[..length]).Count(c => c == '\n') - 1, 0, 4);
            // The expected number is the line ends less one for the header. With no line end that
            // would be -1, so it is clamped to 0; with five, the end line is cut and the result is
            // 4.
            Assert.True(reopened.Snapshot().Count == wholeEntryLines, $"a file cut to {length} of {whole.Length} bytes gave {reopened.Snapshot().Count} entries, not {wholeEntryLines}");
            Assert.Single(DamagedCopies());
            if (wholeEntryLines > 0) Assert.Equal(123, reopened.GetInt("UIShowLevelCount"));
        }
        Assert.Equal(7, lines.Length); // header, four entries, end line, and the empty piece after the last line end
    }

    [Fact]
    public void AbsurdValuesAreRefusedWhenReadingAndTheRestKept()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        // One character over the limit, the smallest length that has to be refused. The key below
        // is built the same way.
        string huge = new('x', PreferenceStore.MaxStringLength + 1);
        string longKey = new('k', PreferenceStore.MaxKeyLength + 1);
        File.WriteAllText(_path, "FlipBoxPrefs 1\ni\t" + longKey + "\t1\ns\tname\tok\ns\tpromo\t" + huge + "\ni\tstarCount\t9\nend\t4\n");

        var store = new PreferenceStore(_path);

        // The refused entries stand before and between the good ones, so reading must go on after
        // each of them.
        Assert.Equal("name=ok starCount=9", Show(store.Snapshot()));
        Assert.Contains(Log.Recent, l => l.Contains("over the limit of " + PreferenceStore.MaxStringLength, StringComparison.Ordinal));
        Assert.Contains(Log.Recent, l => l.Contains("too long", StringComparison.Ordinal));
        // The size shows that the file was rewritten when it was opened, without any set.
        Assert.True(new FileInfo(_path).Length < 200, "the cleaned file still holds the absurd value");
        // A message about an oversized entry must not carry its whole text into the log.
        Assert.All(Log.Recent, l => Assert.True(l.Length <= Log.MaxLineLength + 64));
    }

    [Fact]
    public void AFileThatIsNotARegularFileIsLeftAloneAndNothingIsSaved()
    {
        // The test needs the mkfifo command to make a named pipe.
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var mk = Process.Start("mkfifo", _path);
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);

        // Opening a pipe for reading normally blocks until something opens it for writing, so the
        // store has to notice the kind of file before it reads.
        var clock = Stopwatch.StartNew();
        var store = new PreferenceStore(_path);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "opening a pipe as the preference file hung");
        Assert.True(store.SavingDisabled);
        // The value is held for this run although nothing is written, so the game can go on
        // without a usable file.
        store.SetInt("a", 1);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal(0, store.WriteCount);
        Assert.Empty(DamagedCopies());
        Assert.Contains(Log.Recent, l => l.Contains("is not a regular file", StringComparison.Ordinal) && l.Contains("without saving", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailedSaveIsSaidOnTheConsoleAndInTheLogOnceUntilASaveSucceeds()
    {
        Directory.CreateDirectory(_path); // a folder where the file should be: every save fails
        var err = new StringWriter();
        var oldErr = Console.Error;
        // Console.Error belongs to the whole process, so the finally block has to put the old
        // writer back even if the store throws.
        Console.SetError(err);
        try
        {
            var store = new PreferenceStore(_path);
            // Cleared after opening, so that messages from the open are not counted among those of
            // the two saves.
            Log.ClearRecent();
            store.SetInt("a", 1);
            store.SetInt("a", 2);
        }
        finally
        {
            Console.SetError(oldErr);
        }
        var said = err.ToString().Split('\n').Where(l => l.Contains("cannot save preferences", StringComparison.Ordinal)).ToList();
        // Two sets fail but one message appears, on the console as in the log; otherwise a game
        // that saves often would flood both.
        Assert.Single(said);
        Assert.Single(Log.Recent, l => l.Contains("cannot save preferences to " + _path, StringComparison.Ordinal));
    }

    [Fact]
    public void StartUpNeverThrowsOnAnUnusablePath()
    {
        Directory.CreateDirectory(_path); // a folder where the file should be

        var store = new PreferenceStore(_path);
        Assert.Equal(5, store.GetInt("a", 5));

        store.SetInt("a", 1); // cannot be saved, but the value is kept for this run
        Assert.Equal(1, store.GetInt("a"));
        // WriteCount counts successful saves, so a failed attempt leaves it at 0.
        Assert.Equal(0, store.WriteCount);
    }

    [Fact]
    public void LeftoverTemporaryFileDoesNotDisturbTheStore()
    {
        var store = new PreferenceStore(_path);
        store.SetInt("a", 1);
        File.WriteAllText(_path + ".tmp", "FlipBoxPrefs 1\ni\ta\t99\n"); // a save that was cut short (older name)
        File.WriteAllText(_path + ".4242.tmp", "FlipBoxPrefs 1\ni\ta\t98\n"); // one of another process that died

        var again = new PreferenceStore(_path);
        // The leftovers hold 99 and 98, so reading 1 shows that neither was taken for the real
        // file.
        Assert.Equal(1, again.GetInt("a"));
        // A save must work while leftovers exist, and both must be gone by the checks below.
        again.SetInt("b", 2);
        Assert.Equal(2, new PreferenceStore(_path).GetInt("b"));
        Assert.False(File.Exists(_path + ".tmp"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(_path)!, "*.tmp"));
    }

    [Fact]
    public void HundredsOfWritesPerSecondAreFine()
    {
        var store = new PreferenceStore(_path);
        // Forty entries give the file some size, since each later save has to write them too.
        for (int i = 0; i < 40; i++) store.SetString("key" + i, "value " + i);

        // 300 saves well within 3 s. A machine busy with other work can stall a round of disk writes,
        // so a slow round is tried again (up to three rounds); saves that are really slow are slow every time.
        var rounds = new List<TimeSpan>();
        int writes = store.WriteCount;
        Assert.Equal(40, writes);
        for (int round = 0; round < 3; round++)
        {
            var clock = Stopwatch.StartNew();
            // The value differs on every call and in every round, so no save could be skipped as
            // unchanged.
            for (int i = 0; i < 300; i++) store.SetInt("task2CompleteStepCount", round * 1000 + i);
            clock.Stop();
            rounds.Add(clock.Elapsed);

            Assert.Equal(writes + 300 * (round + 1), store.WriteCount); // 340 after the first round: every set is a save
            // The last value is 299 after the first round and 1299 after the second, so a stale
            // file would be noticed.
            Assert.Equal(round * 1000 + 299, new PreferenceStore(_path).GetInt("task2CompleteStepCount"));
            // One fast round is enough. The loop ends there, so the last time in the list is the
            // one that decides.
            if (clock.Elapsed < TimeSpan.FromSeconds(3)) break;
        }
        Assert.True(rounds[^1] < TimeSpan.FromSeconds(3), "300 saves took " + string.Join(", ", rounds));
    }

    [Fact]
    public void SavesInAnyOrderWriteSortedKeysAndAllocateNothingOnceWarm()
    {
        // A folder name outside ASCII: the path goes to the system as UTF-8.
        string path = Path.Combine(_dir, "Spielstände ü 進度", "prefs.txt");
        var store = new PreferenceStore(path);
        // The fixed seed repeats the same sequence of sets and deletes on every run.
        var rng = new Random(7);
        // A model kept in step with the store; it uses the ordinal order that the file must have.
        var expected = new SortedDictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < 200; i++)
        {
            // At most 120 different keys over 200 steps, so many steps overwrite an existing
            // entry. The suffixes mix cases, which tells ordinal order from a cultural one.
            string key = "k" + rng.Next(60) + (i % 3 == 0 ? "Z" : "a");
            if (rng.Next(5) == 0) { store.DeleteKey(key); expected.Remove(key); }
            else { store.SetInt(key, i); expected[key] = i; }
        }
        store.SetFloat("zoom", 0.25f);
        store.SetString("name", "Ünïcode \t ok");

        string[] lines = File.ReadAllText(path, Encoding.UTF8).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Leaves out the header and the end line, then takes the second tab-separated field, which
        // is the key.
        var keys = lines[1..^1].Select(l => l.Split('\t')[1]).ToArray();
        Assert.Equal(keys.OrderBy(k => k, StringComparer.Ordinal), keys);
        // The 2 stands for zoom and name, which are not in the model.
        Assert.Equal("end\t" + (expected.Count + 2), lines[^1]);

        var again = new PreferenceStore(path);
        // The stored values start at 0, so a default of -1 cannot be mistaken for one.
        foreach (var (key, value) in expected) Assert.Equal(value, again.GetInt(key, -1));
        Assert.Equal(0.25f, again.GetFloat("zoom"));
        Assert.Equal("Ünïcode \t ok", again.GetString("name"));

        // The save of an existing key, as every roll makes one: nothing allocated, still on disk.
        store.SetInt("task2CompleteStepCount", 0);
        // These sets come before the measurement because adding a key or saving for the first time
        // may allocate.
        store.SetFloat("zoom", 0.5f);
        // The counter covers the current thread, so work on other threads does not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 50; i++)
        {
            store.SetInt("task2CompleteStepCount", i);
            store.SetFloat("zoom", i * 0.5f);
        }
        // Read before any assertion, since the assertions may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, allocated);
        Assert.Equal(50, new PreferenceStore(path).GetInt("task2CompleteStepCount"));
        Assert.Equal(25f, new PreferenceStore(path).GetFloat("zoom"));
    }

    [Fact]
    public void PlayerPrefsForwardsToTheCurrentStore()
    {
        // The store is static and outlives this test, so the previous one is put back whatever
        // happens.
        PreferenceStore previous = PlayerPrefs.Store;
        try
        {
            PlayerPrefs.Store = new PreferenceStore(_path);
            PlayerPrefs.SetInt("hasSkin", 2);
            PlayerPrefs.SetFloat("soundVolume", 0f);
            PlayerPrefs.SetString("LastLoginTime", "2024-05-01T10:20:00.0000000+02:00");

            // Reading through a separate store on the same path shows that the static calls
            // reached this file.
            var reopened = new PreferenceStore(_path);
            Assert.Equal(2, reopened.GetInt("hasSkin"));
            Assert.Equal(0f, reopened.GetFloat("soundVolume", 1f));
            Assert.Equal("2024-05-01T10:20:00.0000000+02:00", reopened.GetString("LastLoginTime"));
            Assert.True(PlayerPrefs.HasKey("hasSkin"));
            Assert.Equal(1, PlayerPrefs.GetInt("hasIQ", 1));
        }
        finally
        {
            PlayerPrefs.Store = previous;
        }
    }
}
