/*
 * Checks that LinkDoor is the one user of the link opener and that its gate question is asked,
 * answered and refused correctly. One test scans source text; the others run a ShellWorld, call
 * LinkDoor.Open and compare the gate's state, the callback's value and the links opened. Results
 * start as null, so an unanswered question differs from a refusal.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace App.Tests.Shell;

/// <summary>The one door out: every link leaves through it, and the grown-up gate stands in it.</summary>
public class LinkDoorTests
{
    static string SourceDir => Path.Combine(Path.GetDirectoryName(ShellWorld.ContentDir)!, "src");

    [Fact]
    public void Only_the_door_calls_the_url_opener()
    {
        // Any use of the opener service: "AppServices.Urls.Open(", "Urls.Open(", "IUrlOpener ... .Open(".
        var uses = new Regex(@"\bUrls\s*\.\s*Open\s*\(|\bUrls\s*\??\.\s*Open\b");
        // Matching is on plain text, so a mention in a comment counts too. Paths under obj are
        // skipped, and separators become forward slashes so the expected path also holds on
        // Windows.
        var callers = Directory.EnumerateFiles(Path.Combine(SourceDir, "App"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar))
            .Where(f => uses.IsMatch(File.ReadAllText(f)))
            .Select(f => Path.GetRelativePath(SourceDir, f).Replace('\\', '/'))
            .ToList();
        Assert.Equal(["App/gate/LinkDoor.cs"], callers);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void The_gate_asks_first_unless_the_parents_switched_it_off(bool askFirst, bool alwaysAsk)
    {
        using var w = new ShellWorld();
        w.GoHome();
        LinkDoor.AskFirst = askFirst;
        bool? result = null;
        LinkDoor.Open("https://shop.example.com/a", ok => result = ok, alwaysAsk);

        // alwaysAsk overrules a switched-off setting: with askFirst false and alwaysAsk true the
        // gate still opens.
        bool asks = askFirst || alwaysAsk;
        Assert.Equal(asks, w.Gate.IsOpen);
        if (!asks)
        {
            Assert.True(result);
            Assert.Equal(["https://shop.example.com/a"], w.Urls.Opened);
            return;
        }
        Assert.Null(result);
        Assert.Empty(w.Urls.Opened);
        w.PassGate();
        Assert.True(result);
        Assert.Equal(["https://shop.example.com/a"], w.Urls.Opened);
    }

    [Fact]
    public void Closing_the_gate_opens_nothing_and_says_so_once_the_card_is_gone()
    {
        using var w = new ShellWorld();
        w.GoHome();
        bool? result = null;
        LinkDoor.Open("https://shop.example.com/a", ok => result = ok);
        w.Host.RunFor(0.4);
        w.Tap(w.Gate.CloseButton);
        Assert.Null(result); // still sliding away
        w.Host.RunFor(0.5);
        Assert.False(result);
        Assert.Empty(w.Urls.Opened);

        // A second link while a question is open is refused at once.
        LinkDoor.Open("https://shop.example.com/b", _ => { });
        bool? second = null;
        LinkDoor.Open("https://shop.example.com/c", ok => second = ok);
        Assert.False(second);
        // Refusing c leaves the question about b standing, so passing the gate opens b alone.
        w.PassGate();
        Assert.Equal(["https://shop.example.com/b"], w.Urls.Opened);
    }

    [Fact]
    public void The_setting_is_on_when_nothing_is_stored()
    {
        using var w = new ShellWorld();
        // HasKey proves that the true below comes from the default and not from a stored value.
        Assert.False(Engine.Settings.HasKey(LinkDoor.AskKey));
        Assert.True(LinkDoor.AskFirst);
    }
}
