/*
 * Checks how settings stores keep typed values, write them to a JSON file and cope with damaged
 * files, and how the static facade forwards to whichever store is installed. Constructing a
 * JsonSettingsStore loads its file and Save writes it, so tests set values, save, and build
 * another store on the same path to see what really reached the disk. Where logging is part of the
 * expected behaviour, a LogCapture is opened before the store, because loading may already log.
 * The damaged inputs are mostly made by replacing pieces of the text in Good, so its exact
 * spelling matters to them.
 */
using System.Text;
using System.Text.Json;
using Xunit;

namespace Engine.Tests.Services;

public class SettingsTests
{
    /// <summary>
    /// Keys that need escaping in JSON, lie outside ASCII, or look like paths or blanks. The
    /// position in the array also feeds the expected values, so the write and read loops must walk
    /// it alike.
    /// </summary>
    static readonly string[] OddKeys = ["volume", "with \"quotes\" and \\", "ünïcödé ✓ 🐘", "line\nbreak", "a.b/c:d", " "];

    [Fact]
    public void Values_of_all_three_types_survive_a_new_store_instance()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var path = dir.File("settings.json");

        var first = new JsonSettingsStore(path);
        for (var i = 0; i < OddKeys.Length; i++)
        {
            // The prefixes keep the three entries apart, since a key can hold only one type. With
            // six keys, i - 3 runs from -3 to 2 and so covers negative, zero and positive.
            first.SetInt("i:" + OddKeys[i], i - 3);
            // For i = 0 this is -1e-7, a tiny negative number. The later comparison has no
            // tolerance, so the text in the file must give back exactly the same float.
            first.SetFloat("f:" + OddKeys[i], 0.1f * i - 1e-7f);
            first.SetString("s:" + OddKeys[i], OddKeys[i] + "\u0001\t</script>");
        }
        first.SetInt("min", int.MinValue);
        first.SetFloat("tiny", float.Epsilon);
        first.SetFloat("huge", float.MaxValue);
        first.SetString("empty", "");
        first.Save();

        var second = new JsonSettingsStore(path);
        for (var i = 0; i < OddKeys.Length; i++)
        {
            // The fallbacks 99, 99f and "missing" differ from the stored values, so a lost key
            // cannot pass by returning its default.
            Assert.Equal(i - 3, second.GetInt("i:" + OddKeys[i], 99));
            Assert.Equal(0.1f * i - 1e-7f, second.GetFloat("f:" + OddKeys[i], 99f));
            Assert.Equal(OddKeys[i] + "\u0001\t</script>", second.GetString("s:" + OddKeys[i], "missing"));
        }
        Assert.Equal(int.MinValue, second.GetInt("min"));
        Assert.Equal(float.Epsilon, second.GetFloat("tiny"));
        Assert.Equal(float.MaxValue, second.GetFloat("huge"));
        // An empty string is a stored value, not an absent one: the key must exist and the
        // fallback must not be used.
        Assert.True(second.HasKey("empty"));
        Assert.Equal("", second.GetString("empty", "missing"));
        Assert.Empty(log.Sink.Lines);
    }

    /// <summary>
    /// Names the kinds instead of holding store instances, so a test case can build its own store
    /// inside its own temp folder.
    /// </summary>
    public static TheoryData<string> StoreKinds => new() { "memory", "json" };

    static ISettingsStore Make(string kind, TempDir dir) =>
        kind == "memory" ? new MemorySettingsStore() : new JsonSettingsStore(dir.File("settings.json"));

    /// <summary>
    /// Runs one sequence against both stores, so the in-memory one stays a faithful substitute for
    /// the one backed by a file.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void A_key_has_one_type_and_setting_another_type_replaces_it(string kind)
    {
        using var dir = new TempDir();
        var store = Make(kind, dir);

        store.SetInt("k", 5);
        // No conversion between types takes place: reading the int 5 as a float yields the default
        // 0f, not 5f.
        Assert.Equal(0f, store.GetFloat("k"));
        Assert.Equal("dflt", store.GetString("k", "dflt"));

        store.SetFloat("k", 2.5f);
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal(2.5f, store.GetFloat("k"));

        store.SetString("k", "seven");
        Assert.Equal(0f, store.GetFloat("k"));
        Assert.Equal("seven", store.GetString("k"));

        store.Save();
        if (kind == "json")
        {
            // Reloading shows that the file holds only the last type; an int or float entry left
            // behind under "k" could win over the string at load.
            var reloaded = new JsonSettingsStore(dir.File("settings.json"));
            Assert.Equal("seven", reloaded.GetString("k"));
            Assert.Equal(-1, reloaded.GetInt("k", -1));
        }

        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
        store.SetInt("a", 1);
        store.SetString("b", "2");
        store.DeleteAll();
        Assert.False(store.HasKey("a") || store.HasKey("b"));
        // Assert.Throws wants exactly this exception type, so a derived one such as
        // ArgumentNullException would fail here.
        Assert.Throws<ArgumentException>(() => store.SetInt("", 1));
    }

    /// <summary>
    /// Uses the file's existence as a probe. The file is deleted behind the store's back, so it
    /// reappears only if the next Save really wrote.
    /// </summary>
    [Fact]
    public void Save_writes_only_when_something_changed()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        var store = new JsonSettingsStore(path);

        store.Save();
        Assert.False(File.Exists(path), "nothing was set, so nothing is written");

        store.SetInt("level", 3);
        store.Save();
        Assert.True(File.Exists(path));

        File.Delete(path);
        store.SetInt("level", 3); // same value: no change
        store.Save();
        Assert.False(File.Exists(path));

        store.SetFloat("level", 3f); // same number, other type: a change
        store.Save();
        Assert.True(File.Exists(path));

        File.Delete(path);
        // Deleting an absent key is not a change. Deleting "level" is one, and it must be written
        // even though no values remain.
        store.DeleteKey("missing");
        store.Save();
        Assert.False(File.Exists(path));
        store.DeleteKey("level");
        store.Save();
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Save_leaves_one_valid_file_and_no_temp_file()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        File.WriteAllText(path + ".tmp", "left over by a crash"); // must not get in the way

        var store = new JsonSettingsStore(path);
        store.SetInt("stars", 12);
        store.SetFloat("volume", 0.75f);
        store.SetString("name", "Ada");
        store.Save();

        // Lists the whole folder, so both the stale temp file and one left by this save would make
        // the comparison fail.
        Assert.Equal(["settings.json"], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        var text = File.ReadAllText(path);
        Assert.Contains("\n", text); // indented, readable by a person
        using var doc = JsonDocument.Parse(text);
        // Pins the layout on disk: a format marker, a version, and one object per value type.
        // Changing these names or their nesting would stop existing files from loading.
        var root = doc.RootElement;
        Assert.Equal("wobbo-settings", root.GetProperty("format").GetString());
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        Assert.Equal(12, root.GetProperty("ints").GetProperty("stars").GetInt32());
        Assert.Equal(0.75f, root.GetProperty("floats").GetProperty("volume").GetSingle());
        Assert.Equal("Ada", root.GetProperty("strings").GetProperty("name").GetString());
    }

    [Fact]
    public void A_failed_save_keeps_the_old_file_and_retries_on_the_next_save()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var path = dir.File("settings.json");
        var store = new JsonSettingsStore(path);
        store.SetInt("stars", 1);
        store.Save();
        var before = File.ReadAllBytes(path);

        // A folder where the temp file should go makes writing it fail, like a full disk would.
        Directory.CreateDirectory(path + ".tmp");
        store.SetInt("stars", 2);
        store.Save();

        // Save reports the failure through the log and does not throw, so the caller carries on
        // with the new value in memory only.
        Assert.Single(log.Errors);
        Assert.Contains("could not be saved", log.Errors[0]);
        Assert.Equal(before, File.ReadAllBytes(path));
        // A fresh store sees the old 1, while the first store still holds 2.
        Assert.Equal(1, new JsonSettingsStore(path).GetInt("stars"));

        // This non-recursive delete works only on an empty folder. No setter runs afterwards, so
        // the 2 found on disk must come from the change left pending by the failed save.
        Directory.Delete(path + ".tmp");
        store.Save(); // still marked as changed
        Assert.Equal(2, new JsonSettingsStore(path).GetInt("stars"));
    }

    [Fact]
    public void A_missing_file_is_normal_and_not_logged()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        // Neither the file nor its "sub" folder exists yet. Loading has to accept both without
        // creating a log line.
        var store = new JsonSettingsStore(dir.File("sub/settings.json"));
        Assert.False(store.HasKey("anything"));
        Assert.Empty(log.Sink.Lines);

        store.SetInt("x", 1);
        store.Save(); // creates the folder
        Assert.Equal(1, new JsonSettingsStore(dir.File("sub/settings.json")).GetInt("x"));
    }

    /// <summary>
    /// The smallest complete file, with one value per type. string.Replace returns its input
    /// unchanged when nothing matches, so altering the spacing, order or values here would quietly
    /// turn bad samples back into good ones.
    /// </summary>
    const string Good = """{"format":"wobbo-settings","version":1,"ints":{"stars":3},"floats":{"volume":0.5},"strings":{"name":"x"}}""";

    /// <summary>
    /// Contents that must be rejected as a whole: broken JSON, valid JSON whose root is not an
    /// object, and objects with a wrong or missing marker or version. They are bytes, not text, so
    /// the copy set aside can be compared exactly.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        var data = new TheoryData<string, byte[]>();
        void Add(string label, string text) => data.Add(label, Encoding.UTF8.GetBytes(text));
        data.Add("empty", []);
        data.Add("zero bytes", new byte[512]);
        Add("truncated", Good[..(Good.Length / 2)]);
        Add("null", "null");
        Add("a string", "\"settings\"");
        Add("an array", "[1,2,3]");
        Add("foreign object", """{"a":1}""");
        Add("wrong marker", Good.Replace("wobbo-settings", "other-app"));
        Add("marker not a string", Good.Replace("\"wobbo-settings\"", "7"));
        // A higher version is refused outright, not read as far as possible. Raising the supported
        // version means changing this sample too.
        Add("newer version", Good.Replace("\"version\":1", "\"version\":2"));
        // The comma is removed with the property, so the text stays valid JSON and only the absent
        // version can cause the rejection.
        Add("no version", Good.Replace("\"version\":1,", ""));
        // A complete, valid object comes before the extra brace, so a loader that stopped at the
        // end of the first object would wrongly accept it.
        Add("trailing junk", Good + "}");
        return data;
    }

    /// <summary>Files of ours with one unusable value: (label, text, the key that is lost, the keys kept).</summary>
    public static TheoryData<string, string, string, string[]> OneBadValue() => new()
    {
        { "int is a string", Good.Replace("\"stars\":3", "\"stars\":\"3\""), "stars", ["volume", "name"] },
        { "int is fractional", Good.Replace("\"stars\":3", "\"stars\":3.5"), "stars", ["volume", "name"] },
        { "int out of range", Good.Replace("\"stars\":3", "\"stars\":4294967296"), "stars", ["volume", "name"] },
        { "float is a string", Good.Replace("\"volume\":0.5", "\"volume\":\"loud\""), "volume", ["stars", "name"] },
        { "float overflows", Good.Replace("\"volume\":0.5", "\"volume\":1e999"), "volume", ["stars", "name"] },
        { "string is a number", Good.Replace("\"name\":\"x\"", "\"name\":5"), "name", ["stars", "volume"] },
        { "section is an array", Good.Replace("\"ints\":{\"stars\":3}", "\"ints\":[3]"), "stars", ["volume", "name"] },
        // The first of the two is kept, the second dropped.
        { "key with two types", Good.Replace("\"name\":\"x\"", "\"stars\":\"x\""), "name", ["stars", "volume"] },
    };

    /// <summary>
    /// Unlike the files in BadFiles, these are accepted, and only the unusable entry is skipped.
    /// Among the samples, 4294967296 is 2^32, beyond the int maximum of 2147483647, and 1e999 is
    /// far beyond the largest float, so neither may be wrapped or stored as infinity.
    /// </summary>
    [Theory]
    [MemberData(nameof(OneBadValue))]
    public void A_value_of_the_wrong_type_costs_only_that_value(string label, string text, string lost, string[] kept)
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var path = dir.File("settings.json");
        File.WriteAllText(path, text);

        var store = new JsonSettingsStore(path);

        // In the "key with two types" sample, "name" is missing because the replacement renamed it
        // to a second "stars". What the loader drops there is the string "x", and the check for 3
        // below confirms that the int was kept.
        Assert.False(store.HasKey(lost), $"{label}: {lost} should be dropped");
        Assert.All(kept, k => Assert.True(store.HasKey(k), $"{label}: {k} was lost"));
        if (kept.Contains("stars")) Assert.Equal(3, store.GetInt("stars"));
        // One warning is expected even when a whole section is unusable, as with "ints":[3].
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(path, warning);
        Assert.Empty(log.Errors);
        Assert.Equal(text, File.ReadAllText(path)); // nothing moved or rewritten at load
        Assert.False(File.Exists(path + ".corrupt"));

        // Adding a key guarantees there is a change to save. Reloading then shows that the entries
        // kept at load are also carried into the rewritten file.
        store.SetInt("fresh", 1);
        store.Save();
        var again = new JsonSettingsStore(path);
        Assert.All(kept.Append("fresh"), k => Assert.True(again.HasKey(k), $"{label}: {k} did not survive a save"));
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_ours_is_reported_once_kept_aside_and_replaced_by_defaults(string label, byte[] content)
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var path = dir.File("settings.json");
        File.WriteAllBytes(path, content);

        var store = new JsonSettingsStore(path);

        // Counts lines of all levels, so an extra warning beside the error would fail as well.
        var error = Assert.Single(log.Sink.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains($"Stored settings at {path} could not be read (", error.Message);
        Assert.Contains($"kept aside as {path}.corrupt", error.Message);
        Assert.False(File.Exists(path), label);
        Assert.Equal(content, File.ReadAllBytes(path + ".corrupt"));
        // Some samples, such as the one with the wrong marker, still contain readable values. None
        // may be salvaged from a rejected file.
        Assert.False(store.HasKey("stars") || store.HasKey("volume") || store.HasKey("name"));

        store.SetInt("stars", 9);
        store.Save();
        Assert.Equal(9, new JsonSettingsStore(path).GetInt("stars"));
        // Still the single line from the first load: neither the save nor the reload had anything
        // to report.
        Assert.Single(log.Sink.Lines);
    }

    /// <summary>
    /// Acts as the control for the samples derived from Good. Since the unedited text loads
    /// silently, a rejection elsewhere is due to the edit; if this fails, look here first.
    /// </summary>
    [Fact]
    public void The_good_sample_itself_loads()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        File.WriteAllText(dir.File("s.json"), Good);
        var store = new JsonSettingsStore(dir.File("s.json"));
        Assert.Equal(3, store.GetInt("stars"));
        Assert.Equal(0.5f, store.GetFloat("volume"));
        Assert.Equal("x", store.GetString("name"));
        Assert.Empty(log.Sink.Lines);
    }

    [Fact]
    public void An_older_corrupt_copy_is_not_overwritten()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var path = dir.File("settings.json");

        File.WriteAllText(path, "first bad");
        // Construction alone loads the file and moves it aside, which frees the path for the next
        // bad one. The copies are numbered .corrupt, .corrupt.2, .corrupt.3, with no .corrupt.1.
        _ = new JsonSettingsStore(path);
        File.WriteAllText(path, "second bad");
        _ = new JsonSettingsStore(path);
        File.WriteAllText(path, "third bad");
        _ = new JsonSettingsStore(path);

        Assert.Equal("first bad", File.ReadAllText(path + ".corrupt"));
        Assert.Equal("second bad", File.ReadAllText(path + ".corrupt.2"));
        Assert.Equal("third bad", File.ReadAllText(path + ".corrupt.3"));
        Assert.Equal(3, log.Errors.Count);
        Assert.Contains($"kept aside as {path}.corrupt.3", log.Errors[2]);
    }

    /// <summary>
    /// JSON has no number literal for NaN or the infinities, so they are stopped at the setter,
    /// before a save could fail on them.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Non_finite_floats_are_refused_and_never_reach_the_file(float bad)
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var path = dir.File("settings.json");
        var store = new JsonSettingsStore(path);
        store.SetFloat("volume", 0.25f);

        // A refused value leaves the earlier 0.25 in place, and for a new key it creates no entry.
        // Both calls warn and neither throws.
        store.SetFloat("volume", bad);
        store.SetFloat("fresh", bad);

        Assert.Equal(2, log.Warnings.Count);
        Assert.Contains("'volume'", log.Warnings[0]);
        Assert.Equal(0.25f, store.GetFloat("volume"));
        Assert.False(store.HasKey("fresh"));
        store.Save();
        Assert.Equal(0.25f, new JsonSettingsStore(path).GetFloat("volume"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_static_facade_forwards_to_the_installed_store()
    {
        // The installed store is static state that outlives the test, so it is remembered here and
        // put back in the finally block even when an assertion fails.
        var previous = Settings.Store;
        try
        {
            var store = new MemorySettingsStore();
            Settings.Store = store;
            Settings.SetInt("i", 4);
            Settings.SetFloat("f", 1.5f);
            Settings.SetString("s", "t");
            // Reads from the store directly first, then through the facade, so writing and reading
            // are shown to forward independently.
            Assert.Equal(4, store.GetInt("i"));
            Assert.Equal(1.5f, store.GetFloat("f"));
            Assert.Equal("t", store.GetString("s"));
            Assert.Equal(4, Settings.GetInt("i"));
            Assert.Equal(1.5f, Settings.GetFloat("f"));
            Assert.Equal("t", Settings.GetString("s"));
            Assert.Equal(7, Settings.GetInt("missing", 7));
            Settings.DeleteKey("i");
            Assert.False(Settings.HasKey("i"));
            Settings.DeleteAll();
            Assert.False(store.HasKey("f"));
            Assert.Throws<ArgumentNullException>(() => Settings.Store = null!);
        }
        finally
        {
            Settings.Store = previous;
        }
    }
}
