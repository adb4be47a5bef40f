/*
 * Compares the text keys found in the app's source with the shipped English table, then checks the
 * fallback and the lifetime of added languages. Those later tests lay a small TextsFolder over the
 * texts and read through GrownUpTexts, whose language is static state.
 */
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
        // Only keys written as a plain string literal are seen: a key held in a variable or built
        // at run time escapes this check.
        var asked = new Regex(@"\b(?:GrownUpTexts|T)\.(?:Get|Format)\(""([^""]+)""");
        var keys = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar))
            .SelectMany(f => asked.Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .Distinct().ToList();
        Assert.Contains("gate.title", keys); // the scan finds the calls
        var shipped = TextBook.Load(ShellWorld.ContentDir).EnglishTexts.Keys;
        Assert.All(keys, k => Assert.Contains(k, shipped));
    }

    [Fact]
    public void A_language_without_a_text_shows_the_english_one()
    {
        // The added language has just one key, so the hint falls back to English, and a key found
        // nowhere comes back as itself.
        using var content = new TextsFolder(("xx", """{ "gate.title": "Für Erwachsene" }"""));
        GrownUpTexts.Language = "xx";
        Assert.Equal("Für Erwachsene", GrownUpTexts.Get("gate.title"));
        Assert.Equal("Type your year of birth", GrownUpTexts.Get("gate.hint"));
        Assert.Equal("no.such.key", GrownUpTexts.Get("no.such.key"));
    }

    [Fact]
    public void A_language_chosen_and_read_in_one_run_is_gone_in_the_next()
    {
        AppState.Begin();
        using (new TextsFolder(("xy", """{ "gate.title": "Nur für Große" }""")))
        {
            GrownUpTexts.Language = "xy";
            Assert.Equal("Nur für Große", GrownUpTexts.Get("gate.title"));

            // Beginning the app state again stands for the next run and must reset the language.
            AppState.Begin();
            Assert.Equal(GrownUpTexts.English, GrownUpTexts.Language);
        }
        Assert.Null(GrownUpTexts.In("xy", "gate.title"));
        // The shipped languages stay whatever a run read.
        Assert.NotNull(GrownUpTexts.In("de", "gate.title"));
    }
}
