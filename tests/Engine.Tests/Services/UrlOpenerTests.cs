/*
 * Checks which links an opener accepts, what form they take when opened, and how refusals are
 * logged. The two tables run against a RecordingUrlOpener, which lists links instead of launching
 * anything. The remaining tests give SystemUrlOpener the path of a program to start, once a
 * working script and once a missing file, to cover the real process launch.
 */
using Xunit;

namespace Engine.Tests.Services;

public class UrlOpenerTests
{
    const string Store = "https://play.google.com/store/apps/details?id=";

    /// <summary>
    /// Pairs an input with the exact string to be opened. Only the scheme is lowercased, so
    /// Example.org keeps its capital. Spaces in a mail subject become %20, while an existing %20 is
    /// not encoded again. A market link becomes the web store page and keeps only its id, so
    /// "&amp;hl=de" disappears.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/parents?lang=de#top", "https://example.org/parents?lang=de#top")]
    [InlineData("http://example.org", "http://example.org")]
    [InlineData("HTTPS://Example.org/A", "https://Example.org/A")]
    [InlineData("MAILTO:hello@example.org", "mailto:hello@example.org")]
    [InlineData("mailto:hello@example.org?subject=Hi%20there", "mailto:hello@example.org?subject=Hi%20there")]
    [InlineData("mailto:hello@example.org?subject=FeedBack - Hi&body=x", "mailto:hello@example.org?subject=FeedBack%20-%20Hi&body=x")]
    [InlineData("market://details?id=com.x.y", Store + "com.x.y")]
    [InlineData("market://details?id=com.wobbo.matching_games2", Store + "com.wobbo.matching_games2")]
    [InlineData("market://details?id=com.x.y&hl=de", Store + "com.x.y")]
    [InlineData("https://example.org/?q=it's&a=$(touch%20x)", "https://example.org/?q=it's&a=$(touch%20x)")]
    public void Allowed_links_are_opened_as_their_final_form(string url, string opened)
    {
        using var log = new LogCapture();
        var opener = new RecordingUrlOpener();

        Assert.True(opener.Open(url));
        Assert.Equal([opened], opener.Opened);
        Assert.Empty(log.Sink.Lines);
    }

    /// <summary>
    /// The second value is a piece of the expected warning, so it also fixes which check speaks
    /// first: "id=;rm -rf" is refused for its space, while "id=;rm" gets as far as the market
    /// check. The invisible U+202E and the no-break space U+00A0 count as space or control
    /// characters.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)", "scheme 'javascript'")]
    [InlineData("JaVaScRiPt:alert(1)", "scheme 'javascript'")]
    [InlineData("file:///etc/passwd", "scheme 'file'")]
    [InlineData("ftp://example.org/x", "scheme 'ftp'")]
    [InlineData("data:text/html,hello", "scheme 'data'")]
    [InlineData("intent://details#Intent;end", "scheme 'intent'")]
    [InlineData("https://x/?a=b c", "space or control character")]
    [InlineData("mailto: hello@example.org", "space or control character")]
    [InlineData("mailto:hello@example.org?subject=a\tb", "space or control character")]
    [InlineData(" https://x", "space or control character")]
    [InlineData("https://x\t", "space or control character")]
    [InlineData("https://x/\nSet-Cookie:a", "space or control character")]
    [InlineData("https://x/\u202Egnp.exe", "space or control character")]
    [InlineData("https://x/\u00A0", "space or control character")]
    [InlineData("", "empty link")]
    [InlineData(null, "empty link")]
    [InlineData("parents/page.html", "without a scheme")]
    [InlineData("//example.org/x", "without a scheme")]
    [InlineData(":https://x", "without a scheme")]
    [InlineData("1http://x", "without a scheme")]
    [InlineData("https:example.org", "malformed https link")]
    [InlineData("https:///path-only", "malformed https link")]
    [InlineData("http://", "malformed http link")]
    [InlineData("mailto:", "malformed mailto link")]
    [InlineData("market://details?id=;rm -rf", "space or control character")]
    [InlineData("market://details?id=;rm", "market link")]
    [InlineData("market://details?id=com.x/../y", "market link")]
    [InlineData("market://details?id=", "market link")]
    [InlineData("market://details?id=a&id=b", "market link")]
    [InlineData("market://search?q=games", "market link")]
    [InlineData("market:details?id=com.x", "market link")]
    public void Other_links_are_refused_with_one_warning(string? url, string reason)
    {
        using var log = new LogCapture();
        var opener = new RecordingUrlOpener();

        Assert.False(opener.Open(url!));
        Assert.Empty(opener.Opened);
        var line = Assert.Single(log.Sink.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith("Refused to open ", line.Message);
        Assert.Contains(reason, line.Message);
        // The warning stays on one line even for the sample that contains a line break, so a link
        // cannot forge extra log lines.
        Assert.DoesNotContain("\n", line.Message);
    }

    [Fact]
    public void The_system_opener_hands_the_link_over_as_one_argument_without_a_shell()
    {
        if (OperatingSystem.IsWindows()) return; // the stand-in opener below is a shell script
        using var dir = new TempDir();
        using var log = new LogCapture();
        var script = dir.File("fake-open");
        var output = dir.File("got");
        // The script prints a bar after each argument, so a link split in two would show as
        // "a|b|". It writes to a .part file and renames it, so the polling loop below never finds
        // half-written output.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s|' \"$@\" > '{output}.part' && mv '{output}.part' '{output}'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // Run by a shell, the command in the link would create this file (${IFS} is a space to a shell).
        var pwned = Path.Combine(dir.Path, "pwned");
        // Quote, $(...) and backticks would all mean something to a shell. A literal space cannot
        // be used, because the link check would refuse it before anything started.
        var url = "https://example.org/?q=it's&a=$(touch${IFS}" + pwned + ")&b=`touch${IFS}" + pwned + "`";
        Assert.True(new SystemUrlOpener(script).Open(url));

        // The opener does not wait; give the child a moment to write.
        for (var i = 0; i < 200 && !File.Exists(output); i++) Thread.Sleep(50);
        Assert.Equal(url + "|", File.ReadAllText(output));
        Assert.False(File.Exists(pwned));
        Assert.Empty(log.Sink.Lines);
    }

    [Fact]
    public void The_system_opener_checks_links_and_warns_when_it_cannot_start()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var missing = new SystemUrlOpener(dir.File("no-such-opener"));

        // The link is checked before the program is started: the warning names the scheme,
        // although the opener does not exist either.
        Assert.False(missing.Open("javascript:alert(1)"));
        Assert.Equal(["Refused to open link with scheme 'javascript'"], log.Warnings);

        // An acceptable link gets past the check, and the failed start then comes back as false
        // plus a warning, not as an exception.
        Assert.False(missing.Open("https://example.org"));
        Assert.Equal(2, log.Warnings.Count);
        Assert.Contains("could not be started", log.Warnings[1]);
    }
}
