using System.Globalization;
using System.Text.RegularExpressions;
using T = App.GrownUpTexts;

namespace App;

/// <summary>
/// Recorded events in words a parent reads: a short phrase per event name with its known values in
/// plain words, in the language of the grown-up texts. An event or value the app does not know is
/// shown with its name and values as recorded.
/// </summary>
public static partial class EventWords
{
    /// <summary>The phrase for an event, and a detail for a second line ("" when there is none).</summary>
    public static (string Text, string Detail) Describe(ReadableEvent e)
    {
        var values = Values(e);
        string? V(string key) => values.TryGetValue(key, out var v) ? v : null;
        string? text = e.Name switch
        {
            "first_app_open" => T.Get("event.first_app_open"),
            "play_button_click" => T.Get("event.play_button_click"),
            "rate_us_button" => T.Get("event.rate_us_button"),
            "more_apps" => T.Get("event.more_apps"),
            "app_open" => V("app_open_counter") is { } n ? T.Format("event.app_open", n) : null,
            "app_paused" => Span(V("session_time_group")) is { } s ? T.Format("event.app_paused", s) : null,
            "app_resumed" => Span(V("session_time_group")) is { } s ? T.Format("event.app_resumed", s) : null,
            "app_quit" => Span(V("session_time_group")) is { } s ? T.Format("event.app_quit", s) : null,
            "game_length" => Span(V("length")) is { } s ? T.Format("event.game_length", s) : null,
            "games_clicked" => V("game_name") is { } g ? T.Format("event.games_clicked", GameTitle(g)) : null,
            "mini_game_length" => PlayedFor(values),
            "back_button" => V("from_scene") switch
            {
                "Splash" => T.Format("event.back_button", T.Get("event.scene.Splash")),
                "Home" => T.Format("event.back_button", T.Get("event.scene.Home")),
                "Selection" => T.Format("event.back_button", T.Get("event.scene.Selection")),
                "Game" => T.Format("event.back_button", T.Get("event.scene.Game")),
                _ => null,
            },
            "setting_button_clicked" => V("user_action") switch
            {
                "music_on_off_clicked" => T.Get("event.setting.music"),
                "sfx_on_off_clicked" => T.Get("event.setting.sfx"),
                "rate_us_clicked" => T.Get("event.setting.rate"),
                _ => null,
            },
            "music_turn_on_off" => V("status") switch { "on" => T.Get("event.music.on"), "off" => T.Get("event.music.off"), _ => null },
            "sfx_turn_on_off" => V("status") switch { "on" => T.Get("event.sfx.on"), "off" => T.Get("event.sfx.off"), _ => null },
            "custom_rateus_popup" => V("user_action") is { } a && a.StartsWith("Rated_", StringComparison.Ordinal)
                && int.TryParse(a.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out var stars) ? T.Format("event.custom_rateus_popup", stars) : null,
            _ => null,
        };
        if (text == null) return (e.Name, string.Join(", ", values.Select(v => v.Key + "=" + v.Value)));
        // Which app's page was asked for; the rest is said by the phrase.
        return (text, e.Name == "more_apps" ? V("store_link") ?? "" : "");
    }

    /// <summary>A mini-game's title as the spoken words of the current language have it, else its name in words.</summary>
    public static string GameTitle(string name)
    {
        if (Voice.Speech.Book is { } book && book.Games.TryGetValue(name, out var word) && !string.IsNullOrWhiteSpace(word.Text)) return word.Text;
        return CamelGaps().Replace(name, " ");
    }

    // "sec_60_120": how long one visit of a mini-game lasted.
    static string? Visit(string bucket) => bucket switch
    {
        "sec_0_30" => T.Format("event.seconds", "0–30"),
        "sec_30_60" => T.Format("event.seconds", "30–60"),
        "sec_60_120" => T.Format("event.minutes", "1–2"),
        "sec_120_300" => T.Format("event.minutes", "2–5"),
        "sec_300_above" => T.Format("event.minutes", "5+"),
        _ => null,
    };

    static string? PlayedFor(Dictionary<string, string> values)
    {
        foreach (var (bucket, game) in values)
            if (Visit(bucket) is { } span)
                return string.Format(CultureInfo.InvariantCulture, T.Get("event.mini_game_length"), span, GameTitle(game));
        return null;
    }

    /// <summary>A time group as the analytics write it ("1-5 minutes", "60+ minutes") in the current language.</summary>
    static string? Span(string? group)
    {
        if (group == null || TimeGroup().Match(group) is not { Success: true } m) return null;
        var span = m.Groups["to"].Success ? m.Groups["from"].Value + "–" + m.Groups["to"].Value : m.Groups["from"].Value + "+";
        return m.Groups["unit"].Value == "seconds" ? T.Format("event.seconds", span) : T.Format("event.minutes", span);
    }

    /// <summary>The recorded values by name. The user type leads every event and says nothing about this one.</summary>
    static Dictionary<string, string> Values(ReadableEvent e)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in e.Values) values[name] = value;
        values.Remove("user_type");
        return values;
    }

    [GeneratedRegex(@"^(?<from>\d+)(?:-(?<to>\d+)|\+) (?<unit>seconds|minutes)$")]
    private static partial Regex TimeGroup();

    [GeneratedRegex(@"(?<=[a-z])(?=[A-Z])")]
    private static partial Regex CamelGaps();
}
