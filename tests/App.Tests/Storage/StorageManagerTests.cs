/*
 * Pins down how StorageManager finds, writes, numbers and deletes files across three places: the
 * writable storage folder, the read-only package folder and the built-in resources. Each test
 * makes its own StorageWorld, which points the static manager and AppServices at a fresh temp
 * root, then plants files and compares results, disk contents and log lines. Files are planted
 * either through the manager or straight on disk with Put, when the manager's own writing should
 * play no part. Because the manager's state is static, the world must exist before the first call
 * to it.
 */
using System.Text;
using App.Tests.MoreApps;
using Engine;
using Plimsa.GameUtils;
using Xunit;

namespace App.Tests.Storage;

/// <summary>
/// A fresh data folder and package folder under a temp root, the storage manager pointed at them,
/// an empty resource store that records what it is asked for, and a headless host.
/// </summary>
sealed class StorageWorld : IDisposable
{
    /// <summary>
    /// The random part keeps runs apart, so files left by one run cannot be found by another.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "storage-tests-" + Guid.NewGuid().ToString("N"));
    public string DataDir => Path.Combine(Root, "data");
    public string Storage => Path.Combine(DataDir, "Storage");
    public string Package => Path.Combine(Root, "content", "package", "Storage");
    public MemoryResourceStore Resources { get; } = new();
    public CapturingLogSink Logs { get; } = new();
    public GameHost Host { get; }

    /// <summary>
    /// Makes the data and package folders but not the Storage folder inside the data folder,
    /// because tests check that it is missing until something is written. A settings store is
    /// replaced only when one is given.
    /// </summary>
    public StorageWorld(ISettingsStore? store = null)
    {
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(Package);
        AppState.Begin();
        if (store != null) Settings.Store = store;
        AppServices.DataDir = DataDir;
        AppServices.ContentDir = Path.Combine(Root, "content");
        StorageManager.Resources = Resources;
        Log.ConsoleEnabled = false;
        Log.AddSink(Logs);
        Host = new GameHost(new HeadlessPlatform());
    }

    public string InStorage(string relative) => Path.Combine(Storage, relative);
    public string InPackage(string relative) => Path.Combine(Package, relative);

    /// <summary>
    /// Writes straight to disk, bypassing StorageManager, so it can also fill the package folder.
    /// Missing parent folders are made first, as File.WriteAllText would fail without them.
    /// </summary>
    public void Put(string fullPath, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        File.WriteAllText(fullPath, text);
    }

    /// <summary>An object that owns read routines.</summary>
    public Component Owner() => new SceneObject("Reader").AddComponent<Marker>();

    /// <summary>
    /// The host goes first, while the log sink is still attached. A temp folder that cannot be
    /// deleted is left behind, so that cleaning up does not fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        Log.RemoveSink(Logs);
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Gives Owner a concrete component to attach to its scene object; it needs no behaviour.
/// </summary>
sealed class Marker : Component { }

public sealed class StorageManagerTests
{
    [Fact]
    public void The_locations_follow_the_data_and_content_folders()
    {
        using var s = new StorageWorld();
        Assert.Equal(s.DataDir + "/Storage/", StorageManager.ExternalLocation);
        Assert.Equal(Path.Combine(s.Root, "content") + "/package/Storage/", StorageManager.InternalLocation);
        Assert.Equal("Storage/", StorageManager.ResourcesLocation);
        Assert.False(Directory.Exists(s.Storage)); // made by the first write, not before
    }

    /// <summary>
    /// Both spellings must end in the same location, "custom/": the slash is added when absent and
    /// not doubled when present.
    /// </summary>
    [Theory]
    [InlineData("custom")]
    [InlineData("custom/")]
    public void Init_takes_the_folder_with_one_trailing_slash_and_creates_it(string name)
    {
        using var s = new StorageWorld();
        var folder = Path.Combine(s.Root, name);

        StorageManager.Init(folder);

        Assert.Equal(Path.Combine(s.Root, "custom") + "/", StorageManager.ExternalLocation);
        Assert.True(Directory.Exists(Path.Combine(s.Root, "custom")));
    }

    [Fact]
    public void New_file_names_count_on_from_the_stored_number_and_skip_names_that_exist()
    {
        // Kept outside the world's root because the store is needed to construct the world; the
        // finally block below deletes it.
        var settingsFile = Path.Combine(Path.GetTempPath(), "storage-settings-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            using var s = new StorageWorld(new JsonSettingsStore(settingsFile));
            Settings.SetInt(StorageManager.LastGeneratedIndexKey, 4);

            Assert.Equal("shot_5.png", StorageManager.GetNewFileName("shot_", ".png"));
            Assert.Equal(5, Settings.GetInt(StorageManager.LastGeneratedIndexKey));
            // A second store opened on the same file sees 5 only if the number has reached the
            // disk, not just the first store's memory.
            Assert.Equal(5, new JsonSettingsStore(settingsFile).GetInt(StorageManager.LastGeneratedIndexKey)); // saved at once

            // Winding the counter back to 4 makes 5 the next candidate again. As shot_5.png now
            // exists, the name moves on to 6, and 6 is the number stored.
            Settings.SetInt(StorageManager.LastGeneratedIndexKey, 4);
            StorageManager.Write("shot_5.png", [1]);
            Assert.Equal("shot_6.png", StorageManager.GetNewFileName("shot_", ".png"));
            Assert.Equal(6, new JsonSettingsStore(settingsFile).GetInt(StorageManager.LastGeneratedIndexKey));
        }
        finally { File.Delete(settingsFile); }
    }

    [Fact]
    public void Writing_makes_the_folders_and_replaces_the_whole_file()
    {
        using var s = new StorageWorld();

        StorageManager.Write("a/b/c.txt", "xé");
        Assert.Equal([(byte)'x', 0xC3, 0xA9], File.ReadAllBytes(s.InStorage("a/b/c.txt"))); // UTF-8, no byte-order mark
        // The new text is shorter than the old, so any bytes left over from the first write would
        // show.
        StorageManager.Write("a/b/c.txt", "y");
        Assert.Equal("y", File.ReadAllText(s.InStorage("a/b/c.txt")));

        StorageManager.Write("bytes.bin", [0, 255, 7]);
        Assert.Equal([0, 255, 7], File.ReadAllBytes(s.InStorage("bytes.bin")));
    }

    [Fact]
    public void ReadNow_reads_the_storage_folder_then_the_resource_named_without_extension_then_gives_the_default()
    {
        using var s = new StorageWorld();
        s.Put(s.InStorage("empty.txt"), "");
        // Put is used here for its folder making; the next line overwrites the empty file with
        // UTF-16 text. Encoding.Unicode writes a byte-order mark, by which a reader can tell it
        // from UTF-8.
        s.Put(s.InStorage("utf16.txt"), "");
        File.WriteAllText(s.InStorage("utf16.txt"), "hé", Encoding.Unicode);
        // The resource name is the location "Storage/", another slash and the file name without
        // its last extension, hence the double slash: "a.b.txt" is asked for as "Storage//a.b".
        s.Resources.Texts["Storage//a.b"] = "from the resources";

        Assert.Equal("", StorageManager.ReadNow("empty.txt", "d")); // an empty file is empty text, not the default
        Assert.Equal("hé", StorageManager.ReadNow("utf16.txt", "d"));
        Assert.Equal("d", StorageManager.ReadNow("missing.txt", "d"));
        Assert.Null(StorageManager.ReadNow("missing.txt", null));
        Assert.Equal("from the resources", StorageManager.ReadNow("a.b.txt", "d")); // cut at the last dot only
        // Only names not found in the storage folder reach the resources: the two reads of
        // missing.txt and the one of a.b.txt, but neither empty.txt nor utf16.txt.
        Assert.Equal(["Storage//missing", "Storage//missing", "Storage//a.b"], s.Resources.Asked);
    }

    [Fact]
    public void The_built_in_resources_hold_the_shipped_catalogue_under_its_storage_name()
    {
        using var s = new StorageWorld();
        StorageManager.Resources = new EmbeddedResourceStore(typeof(StorageManager).Assembly);
        var shipped = File.ReadAllText(Path.Combine(MoreAppsWorld.RepoContent, "package", "Storage", "MoreApps", "Wobbo-matchinggames_Android.json"));

        // The default is null, so a resource that was not found cannot pass for the shipped text.
        Assert.Equal(shipped, StorageManager.ReadNow("MoreApps/Wobbo-matchinggames_Android.json", null));
    }

    [Fact]
    public void ReadBytesNow_looks_only_in_the_storage_folder()
    {
        using var s = new StorageWorld();
        s.Put(s.InPackage("MoreApps/x.png"), "package");
        s.Put(s.InStorage("y.bin"), "storage");

        // The file is there in the package, where GetFullPath would find it, but reading bytes
        // does not fall back to it.
        Assert.Null(StorageManager.ReadBytesNow("MoreApps/x.png"));
        Assert.Equal("storage"u8.ToArray(), StorageManager.ReadBytesNow("y.bin"));
    }

    /// <summary>
    /// The case of one direct file and five in a subfolder still counts as empty: 1 is below 2, and
    /// the subfolder's files are not counted.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, true)]
    [InlineData(1, 5, true)]
    [InlineData(2, 0, false)]
    public void The_storage_counts_as_empty_below_two_files_directly_in_it(int direct, int inSubfolder, bool empty)
    {
        using var s = new StorageWorld();
        Assert.True(StorageManager.IsStorageEmpty()); // no folder yet
        Directory.CreateDirectory(s.Storage);
        for (int i = 0; i < direct; i++) s.Put(s.InStorage($"f{i}.txt"), "x");
        for (int i = 0; i < inSubfolder; i++) s.Put(s.InStorage($"MoreApps/p{i}.png"), "x");

        Assert.Equal(empty, StorageManager.IsStorageEmpty());
    }

    [Fact]
    public void EraseEverything_keeps_the_cache_subfolder_and_Delete_never_takes_a_folder()
    {
        using var s = new StorageWorld();
        StorageManager.Write("a.txt", "a");
        StorageManager.Write("MoreApps/x.png", [1]);

        // A folder is refused with or without the trailing slash, and the picture inside it must
        // survive for the checks below.
        Assert.False(StorageManager.Delete("MoreApps/"));
        Assert.False(StorageManager.Delete("MoreApps"));
        StorageManager.EraseEverything();

        Assert.False(File.Exists(s.InStorage("a.txt")));
        Assert.True(File.Exists(s.InStorage("MoreApps/x.png")));
        Assert.True(StorageManager.Delete("MoreApps/x.png"));
        Assert.False(File.Exists(s.InStorage("MoreApps/x.png")));
        // Deleting a file that is already gone gives false and does not throw.
        Assert.False(StorageManager.Delete("MoreApps/x.png"));
    }

    [Fact]
    public void GetFullPath_prefers_the_storage_folder_then_the_package_and_logs_a_miss()
    {
        using var s = new StorageWorld();
        s.Put(s.InPackage("MoreApps/x.png"), "package");
        s.Put(s.InPackage("MoreApps/both.png"), "package");
        StorageManager.Write("MoreApps/both.png", "storage");
        // A folder with a picture's name shows that the lookup tests for a file, not merely for
        // something at that path.
        Directory.CreateDirectory(s.InStorage("MoreApps/folder.png"));

        Assert.Equal(StorageManager.ExternalLocation + "MoreApps/both.png", StorageManager.GetFullPath("MoreApps/both.png"));
        Assert.Equal(StorageManager.InternalLocation + "MoreApps/x.png", StorageManager.GetFullPath("MoreApps/x.png"));
        Assert.Null(StorageManager.GetFullPath("MoreApps/folder.png")); // a folder is not a file
        Assert.Null(StorageManager.GetFullPath("MoreApps/none.png"));
        // The logged path is the package one, the last place looked in.
        Assert.Contains(StorageManager.InternalLocation + "MoreApps/none.png Doesn't exist", s.Logs.Messages(LogLevel.Info));
        Assert.True(StorageManager.IsFileExist("MoreApps/x.png"));
        Assert.False(StorageManager.IsFileExist("MoreApps/folder.png"));
    }
    /// <summary>
    /// Opening a pipe that nobody writes to can block for ever, and /dev/zero never ends, so both
    /// must be turned away before any reading starts. The reads therefore run under a limit of five
    /// seconds.
    /// </summary>
    [Fact]
    public void A_stored_file_that_is_a_named_pipe_or_a_device_reads_as_missing_with_one_warning_each()
    {
        using var s = new StorageWorld();
        App.Tests.Hostile.PlantedFiles.Plant(s.InStorage("MoreApps/pipe.png"), App.Tests.Hostile.PlantedFiles.Kind.NamedPipe);
        File.CreateSymbolicLink(s.InStorage("zero.txt"), "/dev/zero");

        var read = App.Tests.Hostile.PlantedFiles.WithinSeconds(5, s.InStorage("MoreApps/pipe.png"), () =>
            (Text: StorageManager.ReadNow("MoreApps/pipe.png", "default"), Bytes: StorageManager.ReadBytesNow("MoreApps/pipe.png"),
             Sprite: Kestrow.Modules.MoreApps.MoreAppsHandler.LoadSprite("pipe.png"), Zero: StorageManager.ReadNow("zero.txt", "default")));

        // Each way of reading reports the refusal as its ordinary miss: the given default for
        // text, null for bytes and for the sprite.
        Assert.Equal(("default", (byte[]?)null, (Sprite?)null, "default"), (read.Text, read.Bytes, read.Sprite, read.Zero));
        // Four reads give four warnings in the order they were made. The pipe is named once by
        // each of its three readers, while zero.txt is refused for being a link, whatever it leads
        // to.
        Assert.Equal(
        [
            "Storage read refused for 'MoreApps/pipe.png': it is a named pipe, not a plain file",
            "Storage read refused for 'MoreApps/pipe.png': it is a named pipe, not a plain file",
            $"Cached picture {s.InStorage("MoreApps/pipe.png")} is not read: it is a named pipe, not a plain file",
            "Storage read refused for 'zero.txt': \"zero.txt\" is a link that may lead out of the storage folder",
        ], s.Logs.Messages(LogLevel.Warning));
    }
}
