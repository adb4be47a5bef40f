using Engine;

namespace App;

/// <summary>Where the parents' corner shows a setting: the section it sits in and the text key of its row.</summary>
/// <param name="Switch">An on/off switch row (1 on, 0 off); false for a row of its own kind (the language buttons).</param>
public sealed record CornerRow(string Section, string TextKey, bool Switch = true);

/// <summary>
/// One stored setting: its key in the settings file (stored files rely on it, so it never changes),
/// its default (an int, a float or a string, which is also the type it is stored as), where the
/// parents' corner shows it (null: not shown) and whether "Delete all data" resets it.
/// </summary>
public sealed record Setting(string Key, object Default, CornerRow? Corner = null, bool Resets = true)
{
    public int Int => Settings.GetInt(Key, (int)Default);
    public float Float => Settings.GetFloat(Key, (float)Default);
    public string Text => Settings.GetString(Key, (string)Default);
    /// <summary>A switch: any stored number but 0 is on.</summary>
    public bool On => Int != 0;
    public bool IsStored => Settings.HasKey(Key);

    public void Set(int value) => Settings.SetInt(Key, value);
    public void Set(bool on) => Set(on ? 1 : 0);
    public void Set(float value) => Settings.SetFloat(Key, value);
    public void Set(string value) => Settings.SetString(Key, value);

    /// <summary>The stored value (or the default) as the type the default has.</summary>
    public object Value => Default switch
    {
        int => Int,
        float => Float,
        _ => Text,
    };

    /// <summary>Stores a value read by <see cref="Value"/> again.</summary>
    public void Restore(object value)
    {
        switch (value)
        {
            case int i: Set(i); break;
            case float f: Set(f); break;
            default: Set((string)value); break;
        }
    }
}

/// <summary>
/// Every setting the app stores, each defined once. The parents' corner builds its rows from this
/// list in its order, and "Delete all data" resets what it says; other code reads keys and defaults
/// from here. A new setting is one more line in <see cref="All"/>.
/// </summary>
public static class AppSettings
{
    public const string SettingsSection = "Settings", RecordedSection = "Recorded";

    // The grown-ups' choices, in the order the corner shows them.
    public static readonly Setting MusicAtStart = new("MusicAtStart", 1, new(SettingsSection, "corner.music"));
    public static readonly Setting SoundsAtStart = new("SoundsAtStart", 1, new(SettingsSection, "corner.sfx"));
    public static readonly Setting SpokenWords = new("SpokenWords", 1, new(SettingsSection, "corner.speech"));
    public static readonly Setting BoardsGrow = new("BoardsGrowWithChild", 1, new(SettingsSection, "corner.grow"));
    public static readonly Setting AskBeforeLeaving = new("AskGrownUpBeforeLeaving", 1, new(SettingsSection, "corner.gate"));
    /// <summary>Unset until a grown-up picks one: the voice's language then follows the system's.</summary>
    public static readonly Setting Language = new("Language", "", new(SettingsSection, "corner.language", Switch: false));
    public static readonly Setting SendUsageFigures = new("SendUsageFigures", 0, new(RecordedSection, "corner.sending"));

    // What the app keeps for itself.
    public static readonly Setting Rated = new("Rated", 0);
    public static readonly Setting LastStorageIndex = new("lastGeneratedIndex", 0);
    public static readonly Setting MoreAppsVersion = new("MoreAppsVersion", "");
    public static readonly Setting UserType = new("UserType", "Free User");
    public static readonly Setting AppOpenCounter = new("AppOpenCounter", 0);
    public static readonly Setting AveragePlayTime = new("AveragePlayTimeInSeconds", 0f);
    public static readonly Setting HighestPlayTime = new("HighestPlayTimeInSeconds", 0f);

    public static readonly IReadOnlyList<Setting> All =
    [
        MusicAtStart, SoundsAtStart, SpokenWords, BoardsGrow, AskBeforeLeaving, Language, SendUsageFigures,
        Rated, LastStorageIndex, MoreAppsVersion, UserType, AppOpenCounter, AveragePlayTime, HighestPlayTime,
    ];

    /// <summary>The settings of <paramref name="list"/> the corner shows in one section, in list order.</summary>
    public static IEnumerable<Setting> InSection(IReadOnlyList<Setting> list, string section) =>
        list.Where(s => s.Corner?.Section == section);
}
