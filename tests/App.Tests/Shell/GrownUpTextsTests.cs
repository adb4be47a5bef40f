using System.Text.RegularExpressions;
using Xunit;

namespace App.Tests.Shell;

/// <summary>The grown-ups' text table: every text the code asks for is in it, and other languages fall back to English.</summary>
public class GrownUpTextsTests
{
    [Fact]
    public void Every_key_the_code_asks_for_has_an_english_text()
    {
        var src = Path.Combine(Path.GetDirectoryName(ShellWorld.ContentDir)!, "src", "App");
        var asked = new Regex(@"\b(?:GrownUpTexts|T)\.(?:Get|Format)\(""([^""]+)""");
        var keys = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar))
            .SelectMany(f => asked.Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .Distinct().ToList();
        Assert.Contains("gate.title", keys); // the scan finds the calls
        Assert.All(keys, k => Assert.Contains(k, GrownUpTexts.Keys));
    }

    [Fact]
    public void A_language_without_a_text_shows_the_english_one()
    {
        try
        {
            GrownUpTexts.AddLanguage("xx", new Dictionary<string, string> { ["gate.title"] = "Für Erwachsene" });
            GrownUpTexts.Language = "xx";
            Assert.Equal("Für Erwachsene", GrownUpTexts.Get("gate.title"));
            Assert.Equal("Type your year of birth", GrownUpTexts.Get("gate.hint"));
            Assert.Equal("no.such.key", GrownUpTexts.Get("no.such.key"));
        }
        finally { GrownUpTexts.Language = GrownUpTexts.English; }
    }

    [Fact]
    public void A_language_added_in_one_run_is_gone_in_the_next()
    {
        AppState.Begin();
        GrownUpTexts.AddLanguage("xy", new Dictionary<string, string> { ["gate.title"] = "Nur für Große" });
        Assert.Equal("Nur für Große", GrownUpTexts.In("xy", "gate.title"));

        AppState.Begin();
        Assert.Null(GrownUpTexts.In("xy", "gate.title"));
        GrownUpTexts.Language = "xy";
        Assert.Equal(GrownUpTexts.In(GrownUpTexts.English, "gate.title"), GrownUpTexts.Get("gate.title"));
        // The shipped languages stay whatever a run added.
        Assert.NotNull(GrownUpTexts.In("de", "gate.title"));
    }
}
