using Engine;

namespace App;

/// <summary>
/// The one door out of the app: every link that leaves it (store pages, the maker's other apps, the
/// support mail, house ads) is opened here and nowhere else, so no button can skip the grown-up
/// gate. While the parents' setting is on (the default) the gate asks first; passing it opens that
/// one link, closing it opens nothing.
/// </summary>
public static class LinkDoor
{
    /// <summary>Stored setting: 1 (or unset) asks a grown-up before a link leaves the app, 0 does not.</summary>
    public static string AskKey => AppSettings.AskBeforeLeaving.Key;

    public static bool AskFirst
    {
        get => AppSettings.AskBeforeLeaving.On;
        set => AppSettings.AskBeforeLeaving.Set(value);
    }

    /// <summary>
    /// Opens <paramref name="url"/>, through the gate when the setting (or <paramref name="alwaysAsk"/>)
    /// says so. <paramref name="done"/> gets true once the link was handed to the system's opener,
    /// false when the gate was closed or the link refused.
    /// </summary>
    public static void Open(string url, Action<bool>? done = null, bool alwaysAsk = false)
    {
        if (!alwaysAsk && !AskFirst)
        {
            bool opened = OpenNow(url);
            done?.Invoke(opened);
            return;
        }
        var gate = GrownUpGate.Obtain();
        if (!gate.Ask(() => { bool opened = OpenNow(url); done?.Invoke(opened); }, () => done?.Invoke(false)))
        {
            Log.Info("A grown-up question is already open; this link is not opened");
            done?.Invoke(false);
        }
    }

    static bool OpenNow(string url) => AppServices.Urls.Open(url);
}
