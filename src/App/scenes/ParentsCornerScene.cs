/*
 * Builds the parents' page as one tree of layout groups and hands the parts that are pressed or
 * change later to a ParentsCorner component on the canvas. Build makes the header, then the
 * scrolling sections from top to bottom, then the hidden delete dialog, and last ties each switch
 * to Refresh and runs it once. After that the button listeners drive everything: a flipped switch
 * refreshes the page, the delete question leads to the wipe, and choosing a language loads the
 * scene again. Progress and events are read during Build and Refresh leaves them alone, so new
 * figures need a new load.
 */
using System.Numerics;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using static App.Scenes.Ui;
using T = App.GrownUpTexts;

namespace App.Scenes;

/// <summary>
/// "5_ParentsCornerScene", behind the grown-up gate: the parents' settings, the child's progress,
/// what the app has recorded, deleting all data, and the credits. Built of rows and columns in one
/// scrolling page, so a new row never lands on another.
/// </summary>
public static class ParentsCornerScene
{
    public const string Name = ScreenNames.ParentsCorner;
    /// <summary>
    /// How many events are asked of the log. Each one makes one or two labels, all built at once,
    /// so 50 events can put 100 labels in the list.
    /// </summary>
    public const int EventsShown = 50;

    static readonly Color Ink = Theme.Ink;
    static readonly Color OnColour = Theme.On, OffColour = Color.FromHex(0xC9C3D9);
    static readonly Color ConfirmDimmer = new(0.1f, 0.1f, 0.25f, 0.7f);
    static readonly Color BarBack = Color.FromHex(0xE8E3F3), BarFill = Color.FromHex(0x7E8CF0), TimeFill = Color.FromHex(0xF6A94B);
    static readonly Color DeleteColour = Color.FromHex(0xE8625C);

    /// <summary>
    /// Does nothing when no runtime is current.
    /// </summary>
    public static void Open() => Runtime.Current?.Scenes.Load(Name);

    /// <summary>
    /// The overload without parameters fits the Action that the scene registration takes; the other
    /// one lets a caller pass its own list of settings.
    /// </summary>
    public static void Build() => Build(AppSettings.All);

    /// <summary>The corner with the rows of <paramref name="settings"/>: each setting it shows, in its section, in list order.</summary>
    internal static void Build(IReadOnlyList<Setting> settings)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.BackgroundColor = Color.FromHex(0xF4F1FB);

        var canvas = Canvas("CornerCanvas");
        var corner = canvas.AddComponent<ParentsCorner>();
        var safe = Fill("SafeArea", canvas.Transform);
        safe.AddComponent<SafeArea>();
        var page = Fill("Page", safe.Transform);
        var column = page.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Vector4(30, 20, 30, 20);
        column.Spacing = 16;

        var header = Row("Header", page.Transform, 120);
        // Anchor and position are zero here and in the other rows because the row's layout places
        // its children; Fixed and Flexible decide how they share the width.
        corner.BackButton = Button("BackButton", header.Transform, Art.Ui("back"), Vector2.Zero, Vector2.Zero, new Vector2(120, 120));
        Fixed(corner.BackButton, 120);
        corner.BackButton.AddComponent<BackAction>();
        corner.BackButton.GetComponent<Button>()!.OnClick.AddListener(corner.Back);
        Flexible(Label("Title", header.Transform, T.Get("corner.title"), 64, Ink, Vector2.Zero, Vector2.Zero, new Vector2(10, 100)).SceneObject);

        var scrollObj = Panel("Scroll", page.Transform, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        Flexible(scrollObj);
        var content = ScrollContent(scrollObj);
        var list = content.AddComponent<VerticalLayoutGroup>();
        list.FitContent = true;
        list.Spacing = 24;
        list.Padding = new Vector4(0, 30, 0, 0);
        corner.Content = content;

        // Settings: the rows the settings list puts here. Keys land on the first switch.
        var choices = Section(content.Transform, AppSettings.SettingsSection);
        // Only switches come back from SettingRows, not the language buttons. A section without a
        // switch gives null here, and then no start of focus is set.
        SettingRows(choices, AppSettings.SettingsSection, settings, corner).FirstOrDefault()?.AddComponent<FocusStart>();

        // Progress: boards per mini-game with its picture, time today, this week and in total.
        var progress = Section(content.Transform, "Progress");
        Heading(progress, "corner.progress");
        FillProgress(progress, corner);

        // What was recorded, and whether it goes anywhere.
        var recorded = Section(content.Transform, AppSettings.RecordedSection);
        Heading(recorded, "corner.recorded");
        SettingRows(recorded, AppSettings.RecordedSection, settings, corner);
        // Left empty on purpose: Refresh writes the text at the end of Build and again after each
        // flip.
        corner.SendingStatus = Line(recorded, "", 30);
        var events = EventLogReader.Newest(AppServices.DataDir, EventsShown);
        if (events.Count == 0) Line(recorded, T.Get("corner.noevents"), 30);
        foreach (var e in events)
        {
            // When and what in plain words; a detail (which app's page) on a line of its own, so a
            // narrow window still reads it.
            var (text, detail) = EventWords.Describe(e);
            // Only the first line of an event goes into EventLines, so its count equals the number
            // of events even when some have a detail line.
            corner.EventLines.Add(Line(recorded, e.Time + "  " + text, 30, height: 42));
            if (detail.Length > 0) Line(recorded, "    " + detail, 24, height: 34).Color = Ink.WithAlpha(0.75f);
        }

        var delete = Section(content.Transform, "DeleteSection");
        var deleteRow = Row("DeleteRow", delete, 110, centred: true);
        corner.DeleteButton = TextButton("DeleteButton", deleteRow.Transform, T.Get("corner.delete"), DeleteColour, 560);
        // AskDelete looks up Confirm when pressed, so it does not matter that the dialog is built
        // further down.
        corner.DeleteButton.GetComponent<Button>()!.OnClick.AddListener(corner.AskDelete);

        // About. The voice credit goes with the other credits.
        var about = Section(content.Transform, "About");
        Heading(about, "corner.about");
        foreach (var key in new[] { "corner.privacy", "corner.ads", "corner.credit.pictures", "corner.credit.font", "corner.credit.sounds", "corner.credit.voice" })
            Line(about, T.Get(key), 30);
        Line(about, T.Format("corner.version", AppServices.Device.Version), 30);
        // Without a support address the line is left out and SupportLine stays null.
        if (Kestrow.EmailHandler.HasSupportAddress) corner.SupportLine = Line(about, T.Format("corner.support", Kestrow.AppConstants.SupportEmail), 30);

        // The parent is the canvas and not the page, so the page's column does not lay the dialog
        // out as one more row.
        corner.Confirm = BuildConfirm(canvas.Transform, corner);
        // Runs after both settings sections are built, so Toggles holds the switches of each. One
        // flip then refreshes them all and the sending line, which may depend on a switch.
        foreach (var toggle in corner.Toggles.Values) toggle.Flipped = corner.Refresh;
        corner.Refresh();
    }

    static void FillProgress(Transform section, ParentsCorner corner)
    {
        // Games without a finished board are dropped and the rest sorted by most boards first.
        // With 8, 0 and 2 boards, two rows remain and their bars get 8/8 = 1 and 2/8 = 0.25.
        var played = GameCatalog.Games.Select(g => (Game: g, Boards: Progress.BoardsOf(g.Name))).Where(p => p.Boards > 0)
            .OrderByDescending(p => p.Boards).ToList();
        if (played.Count == 0) Line(section, T.Get("corner.nogames"), 30);
        // The list is sorted, so its first entry is the largest. The 1 only stands in for an empty
        // list, where the loop below does not run.
        int most = played.Count == 0 ? 1 : played[0].Boards;
        foreach (var (game, boards) in played)
        {
            var row = Row("Game_" + game.Name, section, 84);
            // Icon names in the data may end in a dot, while Art.Picture is called with names that
            // have none.
            Fixed(ImageAt("Picture", row.Transform, Art.Picture(game.Icon.TrimEnd('.')), Vector2.Zero, Vector2.Zero, new Vector2(80, 80)), 80);
            Fixed(Label("Title", row.Transform, EventWords.GameTitle(game.Name), 34, Ink, Vector2.Zero, Vector2.Zero, new Vector2(340, 70), TextAnchor.MiddleLeft).SceneObject, 340);
            Bar(row.Transform, boards / (float)most, BarFill);
            Fixed(Label("Count", row.Transform, boards + " " + (boards == 1 ? T.Get("corner.board") : T.Get("corner.boards")), 34, Ink, Vector2.Zero, Vector2.Zero, new Vector2(220, 70), TextAnchor.MiddleLeft).SceneObject, 220);
            // The pairs its next board has: where the child has got to.
            Fixed(Label("Pairs", row.Transform, T.Format("corner.pairs", BoardGrowth.PairsFor(game)), 28, Ink, Vector2.Zero, Vector2.Zero, new Vector2(130, 70), TextAnchor.MiddleLeft).SceneObject, 130);
            corner.GameRows.Add(row);
        }

        // The clock is read once, so the day and week figures refer to the same moment even if
        // midnight passes meanwhile.
        var today = AppServices.Device.LocalNow;
        (string Key, float Seconds)[] times =
        [
            ("corner.today", Progress.SecondsOn(today)),
            ("corner.week", Progress.SecondsThisWeek(today)),
            ("corner.total", Progress.SecondsTotal),
        ];
        // The bars go by the whole minutes the labels show, so "0 min" stands by an empty bar.
        static int Minutes(float seconds) => (int)(Math.Max(0, seconds) / 60);
        // At least 1, so that no time at all does not divide by zero, and a float, so the division
        // keeps its fraction. Times of 600, 1500 and 3000 seconds are 10, 25 and 50 minutes and
        // give bars of 0.2, 0.5 and 1.
        float longest = Math.Max(1, times.Max(t => Minutes(t.Seconds)));
        foreach (var (key, seconds) in times)
        {
            var row = Row("Time_" + key, section, 70);
            Fixed(Label("Name", row.Transform, T.Get(key), 34, Ink, Vector2.Zero, Vector2.Zero, new Vector2(240, 60), TextAnchor.MiddleLeft).SceneObject, 240);
            Bar(row.Transform, Minutes(seconds) / longest, TimeFill);
            var value = Label("Value", row.Transform, Progress.Format(seconds), 34, Ink, Vector2.Zero, Vector2.Zero, new Vector2(220, 60), TextAnchor.MiddleLeft);
            Fixed(value.SceneObject, 220);
            corner.TimeLabels[key] = value;
        }
    }

    static SceneObject BuildConfirm(Transform parent, ParentsCorner corner)
    {
        var (root, card) = Dialog.Modal("ConfirmDelete", parent, ConfirmDimmer, new Vector2(1000, 460), new Vector4(50, 50, 50, 50), 40);
        Flexible(Label("Question", card.Transform, T.Get("corner.delete.confirm"), 44, Ink, Vector2.Zero, Vector2.Zero, new Vector2(10, 10)).SceneObject);
        (string Name, string Text, Color Colour)[] answers = [("Keep", "corner.delete.no", OnColour), ("Delete", "corner.delete.yes", DeleteColour)];
        // The buttons come back in the order of the answers, so index 0 is Keep and index 1 is
        // Delete. Reordering the answers means changing the two lines below as well.
        var buttons = Dialog.ButtonRow(card.Transform, "Buttons", 120, 60, answers.Length, 320,
            (i, row) => TextButton(answers[i].Name, row, T.Get(answers[i].Text), answers[i].Colour, 320), out _);
        corner.ConfirmNo = buttons[0];
        corner.ConfirmYes = buttons[1];
        // The dialog is only hidden, not destroyed, so AskDelete can show the same one again.
        corner.ConfirmNo.GetComponent<Button>()!.OnClick.AddListener(() => root.SetActive(false));
        corner.ConfirmNo.AddComponent<BackAction>();
        // Keys land on the harmless answer, so a second Enter keeps everything.
        corner.ConfirmNo.AddComponent<FocusStart>();
        corner.ConfirmYes.GetComponent<Button>()!.OnClick.AddListener(corner.DeleteEverything);
        root.SetActive(false);
        return root;
    }

    /// <summary>The language the app speaks and writes in: a button per shipped language, the chosen one lit.</summary>
    static void LanguageRow(Transform section, ParentsCorner corner)
    {
        // With fewer than two languages there is nothing to choose, so neither the caption nor the
        // row appears.
        if (App.Voice.Speech.Languages.Count < 2) return;
        Line(section, T.Get("corner.language"), 38, 80);
        var row = Row("Languages", section, 96, centred: true);
        foreach (var code in App.Voice.Speech.Languages)
        {
            // A language without a native name shows its code instead.
            var name = T.NativeNames.TryGetValue(code, out var n) ? n : code;
            // The lit colour is settled here once; ChooseLanguage reloads the scene, which colours
            // the buttons afresh.
            var button = TextButton("Language_" + code, row.Transform, name, code == App.Voice.Speech.Language ? OnColour : Theme.Off, 230);
            button.GetComponent<Button>()!.OnClick.AddListener(() => corner.ChooseLanguage(code));
        }
    }

    // ---- pieces ----

    static Transform Section(Transform parent, string name)
    {
        var o = Panel(name, parent, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        var img = Image(o, Art.Ui("panel", 48), preserveAspect: false, raycast: false);
        img.Type = ImageType.Sliced;
        img.SliceScale = 0.6f;
        var v = o.AddComponent<VerticalLayoutGroup>();
        // The panel takes its height from its rows, so the 10 by 10 size above is only a starting
        // value.
        v.FitContent = true;
        v.Padding = new Vector4(40, 30, 40, 30);
        v.Spacing = 14;
        return o.Transform;
    }

    static void Heading(Transform section, string key) =>
        Label("Heading", section, T.Get(key), 46, Ink, Vector2.Zero, Vector2.Zero, new Vector2(10, 70), TextAnchor.MiddleLeft);

    static Label Line(Transform section, string text, float size, float height = 50) =>
        Label("Line", section, text, size, Ink, Vector2.Zero, Vector2.Zero, new Vector2(10, height), TextAnchor.MiddleLeft);

    /// <summary>A switch row for each on/off setting of one section, and the language buttons where the list puts them.</summary>
    static List<CornerToggle> SettingRows(Transform section, string name, IReadOnlyList<Setting> settings, ParentsCorner corner)
    {
        var made = new List<CornerToggle>();
        foreach (var setting in AppSettings.InSection(settings, name))
        {
            // Each key must occur once in the list: a second row with the same key would replace
            // the first in Toggles, and the first would miss Refresh. A new kind of setting that
            // is not a switch needs its own branch here, or it gets a warning and no row.
            if (setting.Corner!.Switch) made.Add(corner.Toggles[setting.Key] = ToggleRow(section, setting));
            else if (setting.Key == AppSettings.Language.Key) LanguageRow(section, corner);
            else Log.Warning($"The parents' corner has no row for the setting '{setting.Key}'");
        }
        return made;
    }

    static CornerToggle ToggleRow(Transform section, Setting setting)
    {
        var row = Row("Toggle_" + setting.Key, section, 96);
        Flexible(Label("Name", row.Transform, T.Get(setting.Corner!.TextKey), 38, Ink, Vector2.Zero, Vector2.Zero, new Vector2(10, 80), TextAnchor.MiddleLeft).SceneObject);
        // The switch starts without a caption; the first Refresh calls Show on it, by which time
        // its Setting must be set.
        var button = TextButton("Switch", row.Transform, "", OnColour, 220);
        var toggle = button.AddComponent<CornerToggle>();
        toggle.Setting = setting;
        button.GetComponent<Button>()!.OnClick.AddListener(toggle.Flip);
        return toggle;
    }

    static void Bar(Transform row, float fraction, Color colour)
    {
        var bar = Panel("Bar", row, Vector2.Zero, Vector2.Zero, new Vector2(10, 40));
        var el = bar.AddComponent<LayoutElement>();
        // The bar takes the width the fixed cells of the row leave over, so bars in rows with the
        // same cells have equal length and can be compared.
        el.Flexible = 1;
        el.KeepCrossSize = true;
        var back = Image(bar, Art.Ui("panel_plain", 32), BarBack, preserveAspect: false);
        back.Type = ImageType.Sliced;
        back.SliceScale = 0.4f;
        var fill = SceneObject.CreateUI("Fill", bar.Transform);
        var rt = fill.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        // The share is set through the anchor, so the fill follows the bar at any width. A small
        // share is raised to stay visible: 1 board against 200 is 0.005 and is drawn as 0.02. Zero
        // is raised too, which is why the fill is switched off below.
        rt.AnchorMax = new Vector2(Math.Clamp(fraction, 0.02f, 1f), 1);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        var fi = Image(fill, Art.Ui("panel_plain", 32), colour, preserveAspect: false);
        fi.Type = ImageType.Sliced;
        fi.SliceScale = 0.4f;
        // Nothing to show: no sliver either (its rounded ends would draw wider than its share).
        if (fraction <= 0) fill.SetActive(false);
    }
}

/// <summary>The parents' corner screen: its switches, the delete question and the way back home.</summary>
public sealed class ParentsCorner : Component
{
    /// <summary>
    /// Filled by Build and keyed by the setting's key; Refresh goes through it.
    /// </summary>
    internal readonly Dictionary<string, CornerToggle> Toggles = new();
    internal readonly List<Label> EventLines = new();
    internal readonly List<SceneObject> GameRows = new();
    /// <summary>
    /// Keyed by text key, such as "corner.today".
    /// </summary>
    internal readonly Dictionary<string, Label> TimeLabels = new();
    /// <summary>
    /// These are null until Build has assigned them.
    /// </summary>
    internal SceneObject? BackButton, DeleteButton, Confirm, ConfirmYes, ConfirmNo, Content;
    internal Label? SendingStatus, SupportLine;

    public void Refresh()
    {
        // Every switch is shown again, not just the flipped one.
        foreach (var t in Toggles.Values) t.Show();
        if (SendingStatus != null)
            SendingStatus.Text = GrownUpTexts.Get(!EventSender.SwitchedOn ? "corner.sending.off"
                : EventSender.HasAddress ? "corner.sending.on" : "corner.sending.noaddress");
    }

    public void Back() => Runtime.Scenes.Load(HomeScene.Name);

    /// <summary>Speaks and writes in another language from now on; the corner is built again in it.</summary>
    public void ChooseLanguage(string code)
    {
        // The language must change before the load, because Build reads its texts as it creates
        // the labels.
        App.Voice.Speech.SwitchTo(code);
        Runtime.Scenes.Load(ParentsCornerScene.Name);
    }

    public void AskDelete() => Confirm?.SetActive(true);

    public void DeleteEverything()
    {
        // The question is closed before the wipe starts, as the restart follows in the same call.
        Confirm?.SetActive(false);
        DataReset.DeleteAllAndRestart();
    }
}
