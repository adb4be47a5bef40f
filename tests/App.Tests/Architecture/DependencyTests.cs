using Xunit;

namespace App.Tests.Architecture;

/// <summary>
/// The folders of the app and the engine depend on each other one way only. Read from the built
/// assemblies, so a wrong-way use fails here however it is written (a call, a field, a base class, a
/// lambda's closure).
/// </summary>
public class DependencyTests
{
    /// <summary>A folder ("App/ui", "Engine/Services"; a trailing * takes every folder under it) that must not use another.</summary>
    public sealed record Rule(string From, string To, string Why, params string[] Except)
    {
        public bool Forbids(string from, string to) =>
            Matches(From, from) && Matches(To, to) && from != to && !Except.Any(e => Matches(e, from));

        static bool Matches(string pattern, string folder) =>
            pattern.EndsWith('*') ? folder.StartsWith(pattern[..^1], StringComparison.Ordinal) : folder == pattern;
    }

    // The screens, the overlays over them (gate, ads, other apps), the board, the flow between them and the scripted player.
    static readonly string[] ScreenFolders = ["App/scenes", "App/gate", "App/ads", "App/moreapps", "App/shell", "App/matching", "App/autoplay"];

    /// <summary>The directions that are not allowed; anything not named here is.</summary>
    public static readonly Rule[] Rules =
    [
        // The screens sit on top: they may use everything, and nothing but the start-up reaches them.
        new("App*", "App/scenes", "scenes/ only builds screens; what others need from it belongs in ui/, content/ or shell/", Except: ["App"]),
        // The kit itself knows no screen and no app state; the shared parts built on it (a home
        // friend, the board fitter) may ask the screens' controller, but never a screen builder.
        .. ScreenFolders.Select(s => new Rule("App/ui", s, "the interface kit serves every screen and knows none")),
        new("App/ui", "App/ui/components", "the kit knows nothing of the parts built on it"),
        // The mini-games' data is read by the screens and the flow; it knows nothing of either.
        .. ScreenFolders.Append("App/ui*").Select(s => new Rule("App/content", s, "the content model and its loading know no screen and no interface")),
        // The scripted player is started by the start-up alone.
        new("App*", "App/autoplay", "only the start-up runs the scripted player", Except: ["App"]),
        new("Engine*", "App*", "the engine knows nothing of the app"),
        new("Engine/Codecs", "Engine/Services", "codecs turn bytes into pixels and samples and use no engine service"),
    ];

    static readonly Lazy<FolderGraph> Graph = new(() => FolderGraph.Read(
        typeof(App.AppBoot).Assembly.Location,
        typeof(Engine.Runtime).Assembly.Location,
        Path.Combine(AppContext.BaseDirectory, "Engine.Raylib.dll")));

    [Fact]
    public void No_folder_uses_one_it_must_not()
    {
        var wrong = Graph.Value.Uses
            .Where(u => Rules.Any(r => r.Forbids(u.From, u.To)))
            // A class split over folders is allowed when any of its folders is.
            .Where(u => u.UsedIn.All(to => Rules.Any(r => r.Forbids(u.From, to))))
            .ToList();
        Assert.True(wrong.Count == 0, "Wrong-way uses between folders:\n" + string.Join("\n", wrong
            .GroupBy(u => (u.From, u.To))
            .Select(g => $"  {g.Key.From} -> {g.Key.To} ({Rules.First(r => r.Forbids(g.Key.From, g.Key.To)).Why}):\n" +
                string.Join("\n", g.Take(8).Select(u => $"    {u.User} uses {u.Used}"))
                + (g.Count() > 8 ? $"\n    ... and {g.Count() - 8} more" : ""))));
    }

    [Fact]
    public void Every_type_is_placed_in_a_source_folder()
    {
        // A type the reader cannot place would escape every rule.
        Assert.True(Graph.Value.Unplaced.Count == 0, "No source file for: " + string.Join(", ", Graph.Value.Unplaced));
    }

    [Fact]
    public void Every_folder_a_rule_names_exists()
    {
        // A folder renamed or moved would leave its rules checking nothing.
        var folders = Graph.Value.Folders.ToHashSet();
        var named = Rules.SelectMany(r => new[] { r.From, r.To }.Concat(r.Except)).Where(f => !f.EndsWith('*')).Distinct();
        var missing = named.Where(f => !folders.Contains(f)).ToList();
        Assert.True(missing.Count == 0, "Rules name folders that hold no code: " + string.Join(", ", missing));
    }

    /// <summary>Uses that are there by design, each of a different kind, so a reader that missed them would show here.</summary>
    [Theory]
    [InlineData("App/scenes", "App/ui", "App.Scenes.Ui.Canvas")]                     // a call
    [InlineData("App/ui/components", "Engine/Core", "Engine.Component")]            // a base class
    [InlineData("App/shell", "App/content", "App.Scenes.GameEntry")]               // a field, a parameter
    [InlineData("Engine/Rendering", "Engine/Codecs", "Engine.DecodedImage")]        // a type in a signature
    public void The_reader_sees_the_uses_that_are_there(string from, string to, string used)
    {
        Assert.Contains(Graph.Value.Uses, u => u.From == from && u.To == to && u.Used.StartsWith(used, StringComparison.Ordinal));
        // And a rule against that direction would catch it.
        var rule = new Rule(from, to, "planted");
        Assert.Contains(Graph.Value.Uses, u => rule.Forbids(u.From, u.To));
    }
}
