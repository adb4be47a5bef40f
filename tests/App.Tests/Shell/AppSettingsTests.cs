/*
 * Guards the rule that AppSettings.All is the single list of stored settings. The first test
 * extends the list with two made-up settings and follows them through the parents' corner, the
 * store and DataReset. The other two look for uses that go round the list: one scans the source
 * text for direct calls, the other runs the app on a KeyRecordingStore and compares the keys it
 * saw with the list. The static services are pointed at a temporary data folder that Dispose
 * removes.
 */
using System.Text.RegularExpressions;
using App.Scenes;
using Engine;
using Xunit;

namespace App.Tests.Shell;

/// <summary>The one list of stored settings: the corner's switches and "Delete all data" follow it, and the app stores nothing else.</summary>
public sealed class AppSettingsTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("app-settings-").FullName;

    public void Dispose()
    {
        // A folder that is still in use must not fail a test that has passed, so an IOException is
        // dropped; other exceptions still surface.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    public static TheoryData<string, bool> NewSettings() => new()
    {
        { AppSettings.SettingsSection, true },
        { AppSettings.SettingsSection, false },
        { AppSettings.RecordedSection, true },
        { AppSettings.RecordedSection, false },
    };

    [Theory]
    [MemberData(nameof(NewSettings))]
    public void A_setting_added_to_the_list_gets_its_switch_in_the_corner_and_delete_all_data_resets_it_as_the_list_says(string section, bool resets)
    {
        // The first setting has a corner row and a default of 0, so its switch starts off. The
        // second has no row, so it must get no switch, yet the reset has to treat it by the same
        // rule.
        var added = new Setting("NightLight", 0, new CornerRow(section, "corner.speech"), resets);
        var hidden = new Setting("HiddenCounter", 0, Resets: resets);
        List<Setting> list = [.. AppSettings.All, added, hidden];
        var file = Path.Combine(_data, "settings.json");
        using var w = new ShellWorld(store: new JsonSettingsStore(file));
        AppServices.DataDir = _data;
        w.GoHome();
        // The corner's scene is registered with a builder that uses the extended list. This has to
        // come before the tap that opens the corner, or the corner would be built without the
        // added setting.
        w.Host.Runtime.Scenes.Register(ParentsCornerScene.Name, () => ParentsCornerScene.Build(list));
        w.Tap("HomeCanvas/SafeArea/SettingsButton");
        w.PassGate();
        var corner = w.Only<ParentsCorner>();

        // Its row sits in its section, says its text and starts from its default.
        var toggle = corner.Toggles[added.Key];
        Assert.Same(corner.Content!.Transform.Find(section + "/Toggle_" + added.Key), toggle.Transform.Parent);
        Assert.Equal(GrownUpTexts.Get("corner.speech"), toggle.Transform.Parent!.Find("Name")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.Equal(GrownUpTexts.Get("corner.off"), toggle.GetComponentInChildren<Label>()!.Text);
        Assert.DoesNotContain(hidden.Key, corner.Toggles.Keys);
        // Every switch of the list is there too.
        Assert.Equal(list.Where(s => s.Corner is { Switch: true }).Select(s => s.Key).Order(), corner.Toggles.Keys.Order());

        toggle.GetComponent<Button>()!.Press();
        // Reading with a default of -1 tells a stored 0 or 1 from a key that is missing.
        Assert.Equal(1, Settings.GetInt(added.Key, -1));
        Settings.SetInt(hidden.Key, 7);
        AppSettings.MusicAtStart.Set(false);
        // Saved before the reset, so that the file holds the values whose removal or survival is
        // checked below.
        Settings.Save();

        DataReset.DeleteAll(list);

        // A second store reads the file anew, so the loop checks what the next start would find as
        // well as what is in memory.
        var onDisk = new JsonSettingsStore(file);
        foreach (var store in new[] { Settings.Store, onDisk })
        {
            // With resets true both keys are gone and the default -1 comes back; with false the
            // stored 1 and 7 survive. The music setting is removed in either case.
            Assert.Equal(resets ? -1 : 1, store.GetInt(added.Key, -1));
            Assert.Equal(resets ? -1 : 7, store.GetInt(hidden.Key, -1));
            Assert.False(store.HasKey(AppSettings.MusicAtStart.Key));
        }
    }

    [Fact]
    public void No_code_reads_or_writes_a_stored_setting_key_but_through_the_list()
    {
        var src = Path.Combine(Path.GetDirectoryName(ShellWorld.ContentDir)!, "src", "App");
        // Matches calls such as Settings.GetInt( and Settings.Store.SetInt(, and DeleteKey(, but
        // not Save( or DeleteAll(, which name no key. The word boundary keeps AppSettings.Get…
        // from matching, since no boundary lies before its "Settings".
        var direct = new Regex(@"\bSettings\.(?:Store\.)?(?:(?:Get|Set|Has)\w*|DeleteKey)\s*\(");
        // Build output under obj is skipped, as it is not written by hand.
        var files = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)).ToList();
        var list = Assert.Single(files, f => Path.GetFileName(f) == "AppSettings.cs");
        Assert.Matches(direct, File.ReadAllText(list)); // the scan finds the calls
        var outside = files.Where(f => f != list)
            .SelectMany(f => File.ReadAllLines(f).Select((line, i) => (f, line, i)))
            .Where(x => direct.IsMatch(x.line))
            .Select(x => $"{Path.GetRelativePath(src, x.f)}:{x.i + 1}: {x.line.Trim()}").ToList();
        // The offending lines go into the message as path:line: text, counted from 1, so a failure
        // shows where to look.
        Assert.True(outside.Count == 0, "settings used outside the list:\n" + string.Join("\n", outside));
    }

    [Fact]
    public void Every_key_a_run_reads_or_writes_is_in_the_list()
    {
        var store = new KeyRecordingStore();
        using var w = new ShellWorld(store: store);
        AppServices.DataDir = _data;
        var corner = ParentsCornerTests.Open(w);
        // Two presses take each switch through both of its states and leave it as it was.
        foreach (var toggle in corner.Toggles.Values.ToList())
            for (int i = 0; i < 2; i++) toggle.GetComponent<Button>()!.Press();
        corner.ChooseLanguage(App.Voice.Speech.Languages.First(l => l != App.Voice.Speech.Language));
        // Choosing a language replaces the corner with a new one, so the wait is for a
        // ParentsCorner other than the one held here. Back is then called on the new one.
        w.Host.StepUntil(() => Component.FindFirst<ParentsCorner>() is { } c && c != corner, 60);
        w.Only<ParentsCorner>().Back();
        w.Host.StepUntil(() => w.ActiveScene == HomeScene.Name, 600);
        w.Host.Step(5);
        App.Voice.Speech.Stop();

        // Without these two checks an empty recording would pass the comparison below.
        Assert.Contains(AppSettings.AppOpenCounter.Key, store.Used); // the recording sees the run
        Assert.Contains(AppSettings.Language.Key, store.Used);
        var unlisted = store.Used.Except(AppSettings.All.Select(s => s.Key)).Order().ToList();
        Assert.True(unlisted.Count == 0, "keys used but not in the settings list: " + string.Join(", ", unlisted));
    }

    /// <summary>A memory store that remembers every key asked for or written.</summary>
    sealed class KeyRecordingStore : ISettingsStore
    {
        readonly MemorySettingsStore _inner = new();
        readonly HashSet<string> _used = new();
        /// <summary>
        /// Hands out a copy made under the lock, so a caller can go through it while other threads
        /// still add keys. The lock guards the key set only, not the inner store.
        /// </summary>
        public IReadOnlyCollection<string> Used { get { lock (_used) return _used.ToList(); } }

        /// <summary>
        /// Notes the key and passes the value through, which lets each getter stay a single
        /// expression. The setters and DeleteKey have no result to pass, so they give a 0 that is
        /// ignored.
        /// </summary>
        T Use<T>(string key, T value) { lock (_used) _used.Add(key); return value; }

        public int GetInt(string key, int defaultValue = 0) => Use(key, _inner.GetInt(key, defaultValue));
        public float GetFloat(string key, float defaultValue = 0f) => Use(key, _inner.GetFloat(key, defaultValue));
        public string GetString(string key, string defaultValue = "") => Use(key, _inner.GetString(key, defaultValue));
        public void SetInt(string key, int value) { Use(key, 0); _inner.SetInt(key, value); }
        public void SetFloat(string key, float value) { Use(key, 0); _inner.SetFloat(key, value); }
        public void SetString(string key, string value) { Use(key, 0); _inner.SetString(key, value); }
        public bool HasKey(string key) => Use(key, _inner.HasKey(key));
        public void DeleteKey(string key) { Use(key, 0); _inner.DeleteKey(key); }
        /// <summary>
        /// Names no key, so there is nothing to record; the same goes for Save.
        /// </summary>
        public void DeleteAll() => _inner.DeleteAll();
        public void Save() => _inner.Save();
    }
}
