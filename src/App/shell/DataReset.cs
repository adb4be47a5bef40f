using Engine;

namespace App;

/// <summary>
/// "Delete all data": removes what the app keeps in its data folder (settings, progress, the event
/// log, the sending position and the downloaded cache), then starts the app afresh from the splash
/// screen, as on a first start. Only the app's own files are removed, never the rest of the folder.
/// </summary>
public static class DataReset
{
    /// <summary>The files of the data folder that are the app's, with the copies their writers leave.</summary>
    public static readonly string[] OwnFiles =
    [
        "settings.json", "settings.json.tmp", "settings.json.corrupt",
        Progress.FileName, Progress.FileName + ".tmp", Progress.FileName + ".corrupt",
        "events.jsonl", "events.1.jsonl",
        EventSender.StateFileName, EventSender.StateFileName + ".tmp", EventSender.StateFileName + ".corrupt",
    ];

    /// <summary>The downloaded cache and the storage folder.</summary>
    public const string StorageFolder = "Storage";

    public static void DeleteAll()
    {
        Log.Info("Deleting all data in " + AppServices.DataDir);
        EventSender.StopCurrent();
        Settings.Store.DeleteAll();
        Progress.Store.DeleteAll();
        foreach (var name in OwnFiles) TryDelete(Path.Combine(AppServices.DataDir, name));
        var storage = Path.Combine(AppServices.DataDir, StorageFolder);
        try
        {
            if (Directory.Exists(storage)) Directory.Delete(storage, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The downloaded files in {storage} could not all be deleted ({e.Message})");
        }
    }

    /// <summary>Deletes everything, then builds the app again from the splash screen.</summary>
    public static void DeleteAllAndRestart()
    {
        DeleteAll();
        var rt = Runtime.Current!;
        // The long-lived services start again with the splash screen, so nothing of the old run stays.
        foreach (var survivor in rt.Scenes.Survivors.RootObjects.ToList()) SceneObject.Destroy(survivor);
        OrbekBase.GameTemplates.Matching.Scripts.SceneHandler.ResetSharedState();
        rt.Scenes.Load(Scenes.SplashScene.Name);
    }

    static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path} could not be deleted ({e.Message})");
        }
    }
}
