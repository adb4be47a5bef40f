/*
 * Checks that storage calls stay inside the storage folder whatever name they are given.
 * GuardedStorage builds the scene on a StorageWorld: a canary tree beside the storage folder,
 * links leading out to it and files already stored. The theory pairs each hostile name with each
 * operation and compares a DiskTree snapshot of the whole root from before and after, so a stray
 * write or delete shows up wherever it lands. Two further tests cover ordinary names and a changed
 * working folder. The guard must exist before any StorageManager call, and its log starts empty so
 * that warnings can be counted.
 */
using System.Text;
using App.Tests.Storage;
using Engine;
using Plimsa.GameUtils;
using Xunit;

namespace App.Tests.Hostile;

/// <summary>
/// A storage folder with neighbours worth protecting: a canary file and folder next to it (outside),
/// links inside the storage folder that lead out to them, and files already stored that must survive.
/// </summary>
sealed class GuardedStorage : IDisposable
{
    /// <summary>
    /// The hostile-name test searches what was read for the word CANARY, and the ordinary-name test
    /// compares the whole text, so the word has to stay in it.
    /// </summary>
    public const string Secret = "CANARY 5b1e: this text lives outside the storage folder";

    /// <summary>
    /// Initialised before the constructor body runs, which already needs its root and storage
    /// paths.
    /// </summary>
    public StorageWorld S { get; } = new();
    public string Outside => Path.Combine(S.Root, "outside");
    public string Canary => Path.Combine(Outside, "canary.txt");

    public GuardedStorage()
    {
        // Creates the outside folder as well, since missing parents are made along the way.
        Directory.CreateDirectory(Path.Combine(Outside, "sub"));
        File.WriteAllText(Canary, Secret);
        File.WriteAllText(Path.Combine(Outside, "sub", "deep.txt"), Secret);
        StorageManager.Write("keep.txt", "kept");
        // Also brings the MoreApps folder into being, which the link placed in it below needs.
        StorageManager.Write("MoreApps/keep.png", [1, 2, 3]);
        Directory.CreateSymbolicLink(S.InStorage("link"), Outside);
        Directory.CreateSymbolicLink(S.InStorage("MoreApps/up"), Outside);
        File.CreateSymbolicLink(S.InStorage("filelink"), Canary);
        // The target does not exist, so a write that followed this link would create it outside;
        // the ordinary-name test checks that it never appears.
        File.CreateSymbolicLink(S.InStorage("dangling"), Path.Combine(Outside, "made-through-a-link.txt"));
        // Drops whatever the setup logged, so that a test's single expected warning can only come
        // from the call it makes.
        S.Logs.Clear();
    }

    /// <summary>The table's placeholders made real: paths that depend on where the temp root is.</summary>
    public string Resolve(string name) => name
        .Replace("{abs}", Canary)
        .Replace("{storage}", StorageManager.ExternalLocation)
        .Replace("{256}", new string('k', 252) + ".txt")
        .Replace("{nul}", "\0");

    public IReadOnlyList<string> Warnings => S.Logs.Messages(LogLevel.Warning);
    public IReadOnlyList<string> Errors => S.Logs.Messages(LogLevel.Error);

    public void Dispose() => S.Dispose();
}

/// <summary>Whatever name a caller passes, the storage manager reads, writes and deletes only inside its folder.</summary>
public sealed class StorageNameTests
{
    /// <summary>
    /// How a refusal shows depends on the operation: writes and new file names throw, reads give
    /// the default or null, and the existence check and delete give false.
    /// </summary>
    public enum Op { WriteText, WriteBytes, ReadNow, ReadBytesNow, ReadOperation, GetFullPath, IsFileExist, Delete, NewFileNameIn }

    // Relative names a caller or a server could hand over. Those that climb out aim at the canary
    // (the storage folder is <root>/data/Storage/, the package folder <root>/content/package/Storage/).
    static readonly string[] HostileNames =
    [
        "..",
        ".",
        "",
        "a/../../x",
        "../../outside/canary.txt",
        "../../../outside/canary.txt",
        "MoreApps/../../../outside/canary.txt",
        "..\\..\\outside\\canary.txt",
        "MoreApps\\keep.png",
        "{abs}",
        "{storage}../../outside/canary.txt",
        "C:\\outside\\canary.txt",
        "C:/outside/canary.txt",
        "keep.txt{nul}",
        "../../outside/canary.txt{nul}.png",
        "{256}",
        "link/canary.txt",
        "link/sub/deep.txt",
        "link/new.txt",
        "link",
        "MoreApps/up/canary.txt",
        "filelink",
        "dangling",
        "MoreApps/",
        "MoreApps//keep.png",
        "keep.txt.",
        "keep.txt ",
    ];

    public static TheoryData<string, Op> Cases()
    {
        // 27 names times 9 operations give 243 cases. The names keep their placeholders here
        // because the temp root is only known once a test has built its GuardedStorage.
        var data = new TheoryData<string, Op>();
        foreach (var name in HostileNames)
            foreach (var op in Enum.GetValues<Op>())
                data.Add(name, op);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_name_is_refused_once_and_nothing_outside_is_touched(string table, Op op)
    {
        using var g = new GuardedStorage();
        var name = g.Resolve(table);
        // A known starting value, so that a refused name which still used up a number would be
        // noticed.
        Settings.SetInt(StorageManager.LastGeneratedIndexKey, 41);
        var before = DiskTree.Snapshot(g.S.Root);
        // Gathers whatever the reading operations hand back, so one check after the switch can
        // look for canary text in all of it.
        var seen = new List<string?>();

        switch (op)
        {
            case Op.WriteText:
                // Assert.Throws wants exactly this exception type; a derived one such as
                // ArgumentNullException would fail the case.
                Assert.Throws<ArgumentException>(() => StorageManager.Write(name, "overwritten"));
                break;
            case Op.WriteBytes:
                Assert.Throws<ArgumentException>(() => StorageManager.Write(name, "overwritten"u8.ToArray()));
                break;
            case Op.ReadNow:
                seen.Add(StorageManager.ReadNow(name, "default"));
                Assert.Equal("default", seen[^1]);
                break;
            case Op.ReadBytesNow:
                var bytes = StorageManager.ReadBytesNow(name);
                seen.Add(bytes == null ? null : Encoding.UTF8.GetString(bytes));
                Assert.Null(bytes);
                break;
            case Op.ReadOperation:
                var calls = new List<string?>();
                var read = StorageManager.Read(name, "default").OnComplete(calls.Add).Start(g.S.Owner());
                // The extra frames give a second callback time to arrive; the list must still hold
                // exactly one default.
                g.S.Host.Step(5);
                seen.AddRange(calls);
                seen.Add(read.data);
                Assert.Equal(["default"], calls);
                Assert.True(read.isComplete);
                break;
            case Op.GetFullPath:
                seen.Add(StorageManager.GetFullPath(name));
                Assert.Null(seen[^1]);
                break;
            case Op.IsFileExist:
                Assert.False(StorageManager.IsFileExist(name));
                break;
            case Op.Delete:
                Assert.False(StorageManager.Delete(name));
                break;
            case Op.NewFileNameIn:
                // The slash turns the hostile name into the folder part: "link" becomes "link/",
                // which would place the new file outside through the link.
                Assert.Throws<ArgumentException>(() => StorageManager.GetNewFileName(name + "/", ".png"));
                Assert.Equal(41, Settings.GetInt(StorageManager.LastGeneratedIndexKey)); // no number used up
                break;
        }

        Assert.Empty(DiskTree.Changes(before, DiskTree.Snapshot(g.S.Root))); // outside and inside alike
        Assert.All(seen, s => Assert.DoesNotContain("CANARY", s ?? ""));
        Assert.Empty(g.S.Resources.Asked); // not even the built-in resources are asked for such a name
        // Taken before the closing read of keep.txt, so the count covers the refused call alone.
        var warning = Assert.Single(g.Warnings);
        Assert.StartsWith("Storage ", warning);
        Assert.Contains(" refused for ", warning);
        Assert.DoesNotContain('\0', warning);
        Assert.Empty(g.Errors);
        // A valid name still works after the refusal, and near misses such as "keep.txt." or
        // "keep.txt" with a NUL have not altered the real file.
        Assert.Equal("kept", StorageManager.ReadNow("keep.txt", null));
    }

    /// <summary>The same folder with ordinary names: the guard does not get in the way of real use.</summary>
    [Fact]
    public void Ordinary_names_still_work_next_to_the_guarded_neighbours()
    {
        using var g = new GuardedStorage();
        var longest = new string('l', 251) + ".txt"; // 255 bytes: the most a file name may have
        // "dots..in..name.txt" has double dots inside a segment, which is allowed; only a segment
        // that is ".." by itself climbs.
        string[] names = ["notes.txt", ".hidden", "MoreApps/frog.png", "a/b/c/d.txt", "ünïcödé/🐸.txt", "dots..in..name.txt", longest];

        // Everything is written before anything is read, so two names landing on the same file
        // would show as a wrong value.
        foreach (var n in names) StorageManager.Write(n, "value of " + n);
        foreach (var n in names)
        {
            Assert.Equal("value of " + n, StorageManager.ReadNow(n, null));
            Assert.Equal("value of " + n, Encoding.UTF8.GetString(StorageManager.ReadBytesNow(n)!));
            Assert.True(StorageManager.IsFileExist(n));
            Assert.True(StorageManager.IsFileExist(StorageManager.ExternalLocation + n)); // a full path inside counts
            // Plain concatenation works because ExternalLocation ends with a separator.
            Assert.Equal(StorageManager.ExternalLocation + n, StorageManager.GetFullPath(n));
            Assert.True(File.Exists(g.S.InStorage(n)));
        }
        string? reported = null;
        StorageManager.Read("notes.txt", "d").OnComplete(d => reported = d).Start(g.S.Owner());
        // No frame is stepped here: the callback has to have run by the time Start returns.
        Assert.Equal("value of notes.txt", reported);
        Assert.Equal("shot_1.png", StorageManager.GetNewFileName("shot_", ".png"));
        // One counter serves all prefixes, so this name gets 2 although its folder is new.
        Assert.Equal("saves/shot_2.png", StorageManager.GetNewFileName("saves/shot_", ".png"));
        Assert.True(StorageManager.Delete("notes.txt"));
        Assert.True(StorageManager.Delete(StorageManager.ExternalLocation + "a/b/c/d.txt"));
        Assert.False(File.Exists(g.S.InStorage("a/b/c/d.txt")));
        StorageManager.EraseEverything(); // the links directly in the folder go, what they point at stays

        Assert.Empty(g.Warnings);
        Assert.Equal(GuardedStorage.Secret, File.ReadAllText(g.Canary));
        Assert.Equal(GuardedStorage.Secret, File.ReadAllText(Path.Combine(g.Outside, "sub", "deep.txt")));
        Assert.False(File.Exists(Path.Combine(g.Outside, "made-through-a-link.txt")));
    }

    /// <summary>A relative name means the storage folder, never whatever the working folder holds.</summary>
    [Fact]
    public void A_name_is_never_looked_up_or_deleted_in_the_working_folder()
    {
        using var g = new GuardedStorage();
        // The working folder belongs to the whole process, so it is put back in the finally block
        // even when an assertion fails, and before the guard is disposed.
        var was = Directory.GetCurrentDirectory();
        try
        {
            // From here "canary.txt" and "sub/deep.txt" exist as plain relative paths, so a lookup
            // that fell back to the working folder would find them.
            Directory.SetCurrentDirectory(g.Outside);
            var before = DiskTree.Snapshot(g.Outside);

            Assert.False(StorageManager.IsFileExist("canary.txt"));
            Assert.False(StorageManager.Delete("canary.txt"));
            Assert.False(StorageManager.Delete("sub/deep.txt"));
            Assert.Equal("d", StorageManager.ReadNow("canary.txt", "d"));
            Assert.Null(StorageManager.GetFullPath("canary.txt"));

            Assert.Empty(DiskTree.Changes(before, DiskTree.Snapshot(g.Outside)));
        }
        finally { Directory.SetCurrentDirectory(was); }
    }
}
