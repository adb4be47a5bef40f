using Engine;

namespace App.Tests.Shell;

/// <summary>
/// A content folder of the test's own with the real English texts and the given language files, used
/// by the grown-ups' texts until disposed; the log lines written meanwhile are kept.
/// </summary>
sealed class TextsFolder : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("texts-").FullName;
    readonly string _oldContent = AppServices.ContentDir;
    public TimedLog Logs { get; } = new();

    public TextsFolder(params (string Language, string Json)[] files) : this(true, files) { }

    public TextsFolder(bool realEnglish, params (string Language, string Json)[] files)
    {
        var dir = Directory.CreateDirectory(Path.Combine(_root, TextBook.Folder)).FullName;
        if (realEnglish) File.Copy(Path.Combine(ShellWorld.ContentDir, TextBook.Folder, "en.json"), Path.Combine(dir, "en.json"));
        foreach (var (language, json) in files) File.WriteAllText(Path.Combine(dir, language + ".json"), json);
        Log.AddSink(Logs);
        AppServices.ContentDir = _root;
    }

    public void Dispose()
    {
        Log.RemoveSink(Logs);
        AppServices.ContentDir = _oldContent;
        GrownUpTexts.Language = GrownUpTexts.English;
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
