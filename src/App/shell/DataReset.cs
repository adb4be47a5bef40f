using Engine;

namespace App;

/// <summary>
/// "Delete all data": removes what the app keeps in its data folder (settings, progress, the event
/// log, the sending position and the downloaded cache), then starts the app afresh from the splash
/// screen, as on a first start. Only the app's own files are removed, never the rest of the folder.
/// </summary>
public static class DataReset
{
    /// <summary>The app's stores; each may leave a temp file beside it and damaged copies moved aside.</summary>
    static readonly string[] Stores = ["settings.json", Progress.FileName, EventSender.StateFileName];

    /// <summary>The files of the data folder that are the app's, with the copies their writers leave.</summary>
    public static readonly string[] OwnFiles =
        [.. Stores.SelectMany(s => new[] { s, s + ".tmp", s + ".corrupt" }), "events.jsonl", "events.1.jsonl"];

    /// <summary>
    /// Whether a name in the data folder is one of the app's own files: those of <see cref="OwnFiles"/>, and
    /// the further damaged copies a store moves aside as "name.corrupt.2", "name.corrupt.3", ...
    /// </summary>
    public static bool IsOwnFile(string name)
    {
        if (OwnFiles.Contains(name)) return true;
        foreach (var store in Stores)
        {
            var prefix = store + ".corrupt.";
            if (name.Length > prefix.Length && name.StartsWith(prefix, StringComparison.Ordinal) && name[prefix.Length..].All(char.IsAsciiDigit)) return true;
        }
        return false;
    }

    /// <summary>The downloaded cache and the storage folder.</summary>
    public const string StorageFolder = "Storage";

    public static void DeleteAll() => DeleteAll(AppSettings.All);

    /// <summary>Deletes everything but the settings of <paramref name="settings"/> that say they outlive a reset.</summary>
    internal static void DeleteAll(IReadOnlyList<Setting> settings)
    {
        Log.Info("Deleting all data in " + AppServices.DataDir);
        EventSender.StopCurrent();
        var kept = settings.Where(s => !s.Resets && s.IsStored).Select(s => (Setting: s, s.Value)).ToList();
        Settings.Store.DeleteAll();
        // What outlives a reset stays (the language below sees it) and is written again once the file is gone.
        foreach (var (setting, value) in kept) setting.Restore(value);
        Progress.Store.DeleteAll();
        // With the stored choice gone, the voice and the grown-ups' texts go back to the system's language now.
        Voice.Speech.UseFirstLanguage();
        foreach (var path in Directory.EnumerateFileSystemEntries(AppServices.DataDir).ToList())
            if (IsOwnFile(Path.GetFileName(path))) TryDelete(path);
        var storage = Path.Combine(AppServices.DataDir, StorageFolder);
        try
        {
            // A link in its place goes, never what it points to.
            if (new FileInfo(storage).LinkTarget != null) File.Delete(storage);
            else if (Directory.Exists(storage)) Directory.Delete(storage, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The downloaded files in {storage} could not all be deleted ({e.Message})");
        }
        if (kept.Count > 0) Settings.Save();
    }

    /// <summary>Deletes everything, then builds the app again from the splash screen.</summary>
    public static void DeleteAllAndRestart()
    {
        DeleteAll();
        var rt = Runtime.Current!;
        // The long-lived services start again with the splash screen, so nothing of the old run stays.
        foreach (var survivor in rt.Scenes.Survivors.RootObjects.ToList()) SceneObject.Destroy(survivor);
        OrbekBase.GameTemplates.Matching.Scripts.SceneHandler.ResetSharedState();
        rt.Scenes.Load(ScreenNames.Splash);
    }

    static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path) || new FileInfo(path).LinkTarget != null) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path} could not be deleted ({e.Message})");
        }
    }
}
