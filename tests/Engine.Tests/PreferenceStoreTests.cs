using System.Diagnostics;
using System.Text;
using FlipBox.Engine;
using FlipBox.Engine.Storage;

namespace FlipBox.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir;
    private readonly string _path;

    public PreferenceStoreTests()
    {
        _dir = Path.Combine(Path.GetTempPath(), "flipbox-prefs-" + Guid.NewGuid().ToString("N"));
        _path = Path.Combine(_dir, "sub", "prefs.txt");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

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
        Assert.Equal(10, store.WriteCount);
        Assert.False(File.Exists(_path + ".tmp"));

        var again = new PreferenceStore(_path);
        Assert.Equal(42, again.GetInt("UIShowLevelCount"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(0.1f, again.GetFloat("soundVolume"));
        Assert.Equal(float.Epsilon, again.GetFloat("tiny"));
        Assert.Equal(float.MaxValue, again.GetFloat("big"));
        Assert.True(float.IsNegative(again.GetFloat("negZero", 1f)) && again.GetFloat("negZero", 1f) == 0f);
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("inf"));
        Assert.Equal("IronBox", again.GetString("currentPlayerTypeID"));
        Assert.True(again.HasKey("empty"));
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
        Assert.Equal("dflt", again.GetString("kind", "dflt"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(new[] { "kind", "starCount" }, again.Snapshot().Keys);
    }

    [Fact]
    public void KeysAreCaseSensitive()
    {
        var store = new PreferenceStore(_path);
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
        var store = new PreferenceStore(null);
        store.SetString("IQCount", "12");
        store.SetInt("soundVolume", 1);
        store.SetFloat("LastRewardDayNum", 3f);

        Assert.Equal(10, store.GetInt("IQCount", 10));
        Assert.Equal(1f, store.GetFloat("soundVolume", 1f));
        Assert.Equal(0.5f, store.GetFloat("soundVolume", 0.5f));
        Assert.Equal(4, store.GetInt("LastRewardDayNum", 4));
        Assert.Equal("x", store.GetString("soundVolume", "x"));
        Assert.Equal(1, store.GetInt("UIShowLevelCount", 1));
        Assert.Equal("Default", store.GetString("currentPlayerTypeID", "Default"));
        Assert.Equal(0, store.GetInt("nothing"));
        Assert.Equal("", store.GetString("nothing"));
        Assert.True(store.HasKey("IQCount"));
        Assert.False(store.HasKey("nothing"));
    }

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
        store.SetString(odd, odd);
        store.SetInt("n:" + odd, 5);
        store.SetFloat("f:" + odd, 2.5f);
        store.SetString("after", "still here");

        var again = new PreferenceStore(_path);
        Assert.Equal(odd, again.GetString(odd, "missing"));
        Assert.Equal(5, again.GetInt("n:" + odd));
        Assert.Equal(2.5f, again.GetFloat("f:" + odd));
        Assert.Equal("still here", again.GetString("after"));
        Assert.Equal(4, again.Snapshot().Count);
        Assert.Empty(DamagedCopies());
    }

    [Theory]
    [InlineData("garbage\n")]
    [InlineData("")]
    [InlineData("FlipBoxPrefs 1\n")]
    [InlineData("FlipBoxPrefs 1\ni\ta\t1\n")]                       // end marker missing
    [InlineData("FlipBoxPrefs 1\ni\ta\t1\nend\t2\n")]               // count does not match
    [InlineData("FlipBoxPrefs 1\ni\ta\t1\nend\t1")]                 // last line not complete
    [InlineData("FlipBoxPrefs 1\ni\ta\t1\nend\t1\nmore\n")]         // text after the end marker
    [InlineData("FlipBoxPrefs 1\ni\ta\tone\nend\t1\n")]             // bad int
    [InlineData("FlipBoxPrefs 1\nf\ta\t\nend\t1\n")]                // bad float
    [InlineData("FlipBoxPrefs 1\nx\ta\t1\nend\t1\n")]               // unknown type
    [InlineData("FlipBoxPrefs 1\ns\ta\\q\tv\nend\t1\n")]            // bad escape
    [InlineData("FlipBoxPrefs 1\ns\ta\tv\u0000\nend\t1\n")]         // raw control character
    [InlineData("FlipBoxPrefs 1\ni\ta\t1\ni\ta\t2\nend\t2\n")]      // duplicate key
    [InlineData("FlipBoxPrefs 2\ni\ta\t1\nend\t1\n")]               // unknown header
    public void DamagedFileIsSetAsideAndTheStoreStartsOnDefaults(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        File.WriteAllText(_path, content, new UTF8Encoding(false));

        var store = new PreferenceStore(_path);

        Assert.Empty(store.Snapshot());
        Assert.Equal(7, store.GetInt("a", 7));
        Assert.False(File.Exists(_path));
        string aside = Assert.Single(DamagedCopies());
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(Log.Recent, line => line.Contains(_path, StringComparison.Ordinal) && line.Contains("damaged", StringComparison.Ordinal));

        // The store works normally afterwards and writes a sound file again.
        store.SetInt("a", 3);
        Assert.Equal(3, new PreferenceStore(_path).GetInt("a"));
        Assert.Single(DamagedCopies());
    }

    [Fact]
    public void FileThatIsNotUtf8IsDamaged()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        byte[] head = Encoding.ASCII.GetBytes("FlipBoxPrefs 1\ns\ta\t");
        byte[] tail = Encoding.ASCII.GetBytes("\nend\t1\n");
        File.WriteAllBytes(_path, [.. head, 0xC3, 0x28, .. tail]);

        var store = new PreferenceStore(_path);

        Assert.False(store.HasKey("a"));
        Assert.Single(DamagedCopies());
    }

    [Fact]
    public void EveryTruncationOfAValidFileIsDetected()
    {
        var store = new PreferenceStore(_path);
        store.SetInt("UIShowLevelCount", 123);
        store.SetFloat("soundVolume", 0.75f);
        store.SetString("currentPlayerTypeID", "Wood\tBox\n北");
        store.SetInt("z", 1);
        byte[] whole = File.ReadAllBytes(_path);

        for (int length = 0; length < whole.Length; length++)
        {
            File.WriteAllBytes(_path, whole[..length]);
            var reopened = new PreferenceStore(_path);
            Assert.True(reopened.Snapshot().Count == 0, "a file cut to " + length + " of " + whole.Length + " bytes was accepted");
            Assert.False(File.Exists(_path), "a file cut to " + length + " bytes was not set aside");
        }

        Assert.Equal(whole.Length, DamagedCopies().Length);
        File.WriteAllBytes(_path, whole);
        Assert.Equal(4, new PreferenceStore(_path).Snapshot().Count);
    }

    [Fact]
    public void StartUpNeverThrowsOnAnUnusablePath()
    {
        Directory.CreateDirectory(_path); // a folder where the file should be

        var store = new PreferenceStore(_path);
        Assert.Equal(5, store.GetInt("a", 5));

        store.SetInt("a", 1); // cannot be saved, but the value is kept for this run
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal(0, store.WriteCount);
    }

    [Fact]
    public void LeftoverTemporaryFileDoesNotDisturbTheStore()
    {
        var store = new PreferenceStore(_path);
        store.SetInt("a", 1);
        File.WriteAllText(_path + ".tmp", "FlipBoxPrefs 1\ni\ta\t99\n"); // a save that was cut short

        var again = new PreferenceStore(_path);
        Assert.Equal(1, again.GetInt("a"));
        again.SetInt("b", 2);
        Assert.Equal(2, new PreferenceStore(_path).GetInt("b"));
        Assert.False(File.Exists(_path + ".tmp"));
    }

    [Fact]
    public void HundredsOfWritesPerSecondAreFine()
    {
        var store = new PreferenceStore(_path);
        for (int i = 0; i < 40; i++) store.SetString("key" + i, "value " + i);

        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 300; i++) store.SetInt("task2CompleteStepCount", i);
        clock.Stop();

        Assert.Equal(340, store.WriteCount);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), "300 saves took " + clock.Elapsed);
        Assert.Equal(299, new PreferenceStore(_path).GetInt("task2CompleteStepCount"));
    }

    [Fact]
    public void SavesInAnyOrderWriteSortedKeysAndAllocateNothingOnceWarm()
    {
        // A folder name outside ASCII: the path goes to the system as UTF-8.
        string path = Path.Combine(_dir, "Spielstände ü 進度", "prefs.txt");
        var store = new PreferenceStore(path);
        var rng = new Random(7);
        var expected = new SortedDictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < 200; i++)
        {
            string key = "k" + rng.Next(60) + (i % 3 == 0 ? "Z" : "a");
            if (rng.Next(5) == 0) { store.DeleteKey(key); expected.Remove(key); }
            else { store.SetInt(key, i); expected[key] = i; }
        }
        store.SetFloat("zoom", 0.25f);
        store.SetString("name", "Ünïcode \t ok");

        string[] lines = File.ReadAllText(path, Encoding.UTF8).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var keys = lines[1..^1].Select(l => l.Split('\t')[1]).ToArray();
        Assert.Equal(keys.OrderBy(k => k, StringComparer.Ordinal), keys);
        Assert.Equal("end\t" + (expected.Count + 2), lines[^1]);

        var again = new PreferenceStore(path);
        foreach (var (key, value) in expected) Assert.Equal(value, again.GetInt(key, -1));
        Assert.Equal(0.25f, again.GetFloat("zoom"));
        Assert.Equal("Ünïcode \t ok", again.GetString("name"));

        // The save of an existing key, as every roll makes one: nothing allocated, still on disk.
        store.SetInt("task2CompleteStepCount", 0);
        store.SetFloat("zoom", 0.5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 50; i++)
        {
            store.SetInt("task2CompleteStepCount", i);
            store.SetFloat("zoom", i * 0.5f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, allocated);
        Assert.Equal(50, new PreferenceStore(path).GetInt("task2CompleteStepCount"));
        Assert.Equal(25f, new PreferenceStore(path).GetFloat("zoom"));
    }

    [Fact]
    public void PlayerPrefsForwardsToTheCurrentStore()
    {
        PreferenceStore previous = PlayerPrefs.Store;
        try
        {
            PlayerPrefs.Store = new PreferenceStore(_path);
            PlayerPrefs.SetInt("hasSkin", 2);
            PlayerPrefs.SetFloat("soundVolume", 0f);
            PlayerPrefs.SetString("LastLoginTime", "2024-05-01T10:20:00.0000000+02:00");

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
