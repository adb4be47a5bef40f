using App.Tests.MoreApps;
using Engine;
using Kestrow.Modules.MoreApps;
using Xunit;

namespace App.Tests.Hostile;

/// <summary>
/// The storage folder replaced by a link, to a folder of someone's own files or to nowhere: the
/// other-apps sync never reaches through it, says so once, and caches into a folder of its own.
/// </summary>
public sealed class LinkedStorageTests
{
    public enum Row
    {
        /// <summary>The first start that fetches a new catalogue.</summary>
        LinkToAFolderThenNewCatalogue,
        /// <summary>The same version as stored, but the cache seen through the link is short of a picture: the erase path.</summary>
        LinkToAFolderThenSameVersionIncomplete,
        /// <summary>The link leads nowhere.</summary>
        DanglingLink,
    }

    static readonly string[] Pictures = ["/img/frog.png", "/img/duck.png"];

    [Theory]
    [InlineData(Row.LinkToAFolderThenNewCatalogue)]
    [InlineData(Row.LinkToAFolderThenSameVersionIncomplete)]
    [InlineData(Row.DanglingLink)]
    public void A_storage_folder_that_is_a_link_is_replaced_and_nothing_it_points_to_is_touched(Row row)
    {
        using var w = new MoreAppsWorld();
        var json = w.ServeApps("3", Pictures);
        var outside = Path.Combine(w.Root, "photos");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "shopping.txt"), "milk, bread");
        File.WriteAllBytes(Path.Combine(outside, "beach.jpg"), MoreAppsWorld.HalvesJpeg(20, 10));
        if (row == Row.LinkToAFolderThenSameVersionIncomplete)
        {
            // What the cache looked like before it was moved out: the catalogue, one picture of two.
            Directory.CreateDirectory(Path.Combine(outside, "MoreApps"));
            File.WriteAllText(Path.Combine(outside, "MoreApps", "Wobbo-matchinggames_Android.json"), json);
            File.WriteAllBytes(Path.Combine(outside, "MoreApps", "frog.png"), MoreAppsWorld.Picture(5, 5));
            Settings.SetString(MoreAppsHandler.MoreAppVersionPref, "3");
        }
        var target = row == Row.DanglingLink ? Path.Combine(w.Root, "gone") : outside;
        Directory.CreateSymbolicLink(w.StorageDir, target);
        var before = DiskTree.Snapshot(outside);

        var handler = w.Sync();

        Assert.Empty(DiskTree.Changes(before, DiskTree.Snapshot(outside)));
        Assert.False(Path.Exists(Path.Combine(w.Root, "gone")));
        Assert.Null(new DirectoryInfo(w.StorageDir).LinkTarget);
        Assert.Equal(["duck.png", "frog.png"], w.CachedPictures());
        Assert.Equal(json, File.ReadAllText(w.CataloguePath));
        Assert.True(handler.CanShowMoreApps);
        Assert.Equal([$"The storage folder {w.StorageDir} was a link to {target}; the link is removed (what it points to is left alone) and a folder of the app's own takes its place"],
            w.Logs.Messages(LogLevel.Warning));
        Assert.Empty(w.Logs.Messages(LogLevel.Error));
    }
}
