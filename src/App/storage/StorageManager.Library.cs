/*
 * Forwards each call to the class of the same name in Plimsa.GameUtils and holds no state, so both
 * names share one set of locations, one file-name counter and the same name checks.
 */
using Plimsa.GameUtils;

namespace Library.Extensions;

/// <summary>The older utility library's name for <see cref="Plimsa.GameUtils.StorageManager"/>: the same folders, the same code.</summary>
public static class StorageManager
{
    public static string ExternalLocation
    {
        // The full name is needed: inside this class a plain StorageManager means this class, and
        // the getter would call itself without end.
        get => Plimsa.GameUtils.StorageManager.ExternalLocation;
        // Kept as given, without the trailing "/" that Init adds; names are appended directly, so
        // "data" and "a.txt" would become "dataa.txt".
        set => Plimsa.GameUtils.StorageManager.ExternalLocation = value;
    }
    public static string InternalLocation => Plimsa.GameUtils.StorageManager.InternalLocation;
    public static string ResourcesLocation => Plimsa.GameUtils.StorageManager.ResourcesLocation;

    public static void Init(string storageLocation) => Plimsa.GameUtils.StorageManager.Init(storageLocation);
    public static void TouchPath(string storageLocation) => Plimsa.GameUtils.StorageManager.TouchPath(storageLocation);
    public static string GetNewFileName(string prepend, string append) => Plimsa.GameUtils.StorageManager.GetNewFileName(prepend, append);
    public static bool IsFileExist(string path) => Plimsa.GameUtils.StorageManager.IsFileExist(path);
    /// <summary>
    /// A refused name such as "../a.txt" throws ArgumentException here, while Delete returns false
    /// and ReadNow returns its default.
    /// </summary>
    public static void Write(string file, string data) => Plimsa.GameUtils.StorageManager.Write(file, data);
    public static void Write(string file, byte[] data) => Plimsa.GameUtils.StorageManager.Write(file, data);
    public static string? ReadNow(string file, string? defaultData) => Plimsa.GameUtils.StorageManager.ReadNow(file, defaultData);
    public static byte[]? ReadBytesNow(string file) => Plimsa.GameUtils.StorageManager.ReadBytesNow(file);
    public static ReadOperation Read(string file, string? defaultData) => Plimsa.GameUtils.StorageManager.Read(file, defaultData);
    public static string? GetFullPath(string file) => Plimsa.GameUtils.StorageManager.GetFullPath(file);
    public static void EraseEverything() => Plimsa.GameUtils.StorageManager.EraseEverything();
    public static bool IsStorageEmpty() => Plimsa.GameUtils.StorageManager.IsStorageEmpty();
    public static bool Delete(string filePath) => Plimsa.GameUtils.StorageManager.Delete(filePath);
    public static void DeleteFolder(string folder) => Plimsa.GameUtils.StorageManager.DeleteFolder(folder);
    public static void Move(string from, string to) => Plimsa.GameUtils.StorageManager.Move(from, to);
    /// <summary>
    /// An empty name or one ending in "/" ("MoreApps/") is refused for its empty part and lists
    /// nothing; pass "MoreApps".
    /// </summary>
    public static IEnumerable<string> FilesIn(string folder) => Plimsa.GameUtils.StorageManager.FilesIn(folder);
}
