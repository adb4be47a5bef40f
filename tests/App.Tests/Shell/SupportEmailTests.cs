/*
 * Checks the feedback mail from the device report up to the mailto link. Most tests build a
 * ShellWorld, set the static AppServices and AppConfig values, load a scene with an EmailHandler,
 * call SendEmail and then examine the captured link. RawUrlOpener shows the link as the handler
 * built it, while the world's own Urls shows it after the subject's spaces were encoded. Globals
 * that a test replaces have to be set after the world exists and before SendEmail runs. The last
 * theory exercises the escaping helper directly.
 */
using Engine;
using Kestrow;
using Xunit;

namespace App.Tests.Shell;

/// <summary>The feedback mail: its link as EmailHandler builds it, and as it reaches the URL opener.</summary>
public class SupportEmailTests
{
    const string Crlf = "\r\n";
    /// <summary>
    /// Ends in a space and a line break of its own, so the body built from it has twelve breaks in
    /// a row: this one plus the eleven that SendEmail puts before the support block.
    /// </summary>
    const string Invitation = "Please let us know about your opinions on our app! \r\n";

    /// <summary>Keeps links exactly as they were handed over, before any link policy.</summary>
    sealed class RawUrlOpener : IUrlOpener
    {
        public List<string> Links { get; } = new();
        public bool Open(string url) { Links.Add(url); return true; }
    }

    static FakeDeviceInfo Phone() => new()
    {
        ProductName = "Wobbo Matching Games",
        Version = "2.3.1",
        DeviceModel = "Pixel 7",
        ProcessorType = "ARM64 FP ASIMD",
        OperatingSystem = "Android OS 14 / API-34",
        MemoryMB = 7680,
        LocalNow = ShellWorld.Today,
    };

    /// <summary>
    /// Written out by hand instead of being built from Phone(), so a changed label, order or line
    /// ending shows up as a difference. The values must be kept in step with Phone().
    /// </summary>
    const string PhoneBlock =
        "~~~~~ SUPPORT INFORMATION ~~~~~\r\n" +
        "Application: Wobbo Matching Games\r\n" +
        "App Version: 2.3.1\r\n" +
        "Device Model: Pixel 7\r\n" +
        "Architecture: ARM64 FP ASIMD\r\n" +
        "OS: Android OS 14 / API-34\r\n" +
        "Memory: 7680\r\n" +
        "~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~\r\n\r\n";

    /// <summary>A maker's address set and the parents' gate switched off: the mail path as it stands alone.</summary>
    static void MailWithoutGate(ShellWorld w, string address = "feedback@wobbo-games.example")
    {
        // Replaces the whole shared configuration object, so settings other than the address fall
        // back to their defaults.
        AppConfig.Current = new AppConfig { SupportEmail = address };
        w.LeaveWithoutAsking();
    }

    /// <summary>
    /// Returns what follows the first "&amp;body=" in the link, still escaped. A link without that
    /// marker fails here with its text in the message, because IndexOf gives -1.
    /// </summary>
    static string Body(string link)
    {
        int at = link.IndexOf("&body=", StringComparison.Ordinal);
        Assert.True(at > 0, "no body in " + link);
        return link[(at + "&body=".Length)..];
    }

    [Fact]
    public void The_support_block_lists_the_device_with_its_frame_lines()
    {
        using var w = new ShellWorld();
        AppServices.Device = Phone();
        Assert.Equal(PhoneBlock, EmailHandler.GetSystemInfo());
        Assert.Equal(31, PhoneBlock.Split(Crlf)[7].Length); // the closing line
    }

    [Fact]
    public void The_link_carries_the_subject_as_written_and_a_fully_escaped_body()
    {
        using var w = new ShellWorld();
        AppServices.Device = Phone();
        var raw = new RawUrlOpener();
        // Swapped in for the world's opener because that one would show the subject with its
        // spaces already turned into %20.
        AppServices.Urls = raw;
        MailWithoutGate(w);
        w.Load(() => new SceneObject("SceneController").AddComponent<EmailHandler>());

        w.Only<EmailHandler>().SendEmail(Invitation);

        var link = Assert.Single(raw.Links);
        Assert.StartsWith("mailto:feedback@wobbo-games.example?subject=FeedBack - Wobbo Matching Games&body=", link);
        var body = Body(link);
        Assert.DoesNotContain('+', body);
        Assert.DoesNotContain(' ', body);
        // The percent sign is in the permitted set because it introduces each escape. Anything
        // else outside letters, digits and these marks must have been encoded.
        Assert.All(body, c => Assert.True(char.IsAsciiLetterOrDigit(c) || "-_.!*'()%".Contains(c), $"'{c}' left unescaped"));
        Assert.StartsWith("Please%20let%20us%20know%20about%20your%20opinions%20on%20our%20app!%20" + string.Concat(Enumerable.Repeat("%0d%0a", 12)) + "%7e%7e%7e%7e%7e%20SUPPORT%20INFORMATION", body);
        // Unescaping must give back the exact text, which proves that nothing was lost or escaped
        // twice.
        Assert.Equal(Invitation + string.Concat(Enumerable.Repeat(Crlf, 11)) + PhoneBlock, Uri.UnescapeDataString(body));
    }

    [Fact]
    public void An_empty_message_starts_the_body_with_eleven_line_breaks()
    {
        using var w = new ShellWorld();
        var raw = new RawUrlOpener();
        AppServices.Urls = raw;
        MailWithoutGate(w);
        w.Load(() => new SceneObject("SceneController").AddComponent<EmailHandler>());

        w.Only<EmailHandler>().SendEmail("");

        var body = Body(Assert.Single(raw.Links));
        Assert.StartsWith(string.Concat(Enumerable.Repeat("%0d%0a", 11)) + "%7e", body);
        // No device was set in this test, so the expected block comes from GetSystemInfo itself
        // instead of PhoneBlock.
        Assert.Equal(string.Concat(Enumerable.Repeat(Crlf, 11)) + EmailHandler.GetSystemInfo(), Uri.UnescapeDataString(body));
    }

    [Fact]
    public void The_opened_link_has_the_subject_spaces_encoded_and_the_body_unchanged()
    {
        using var w = new ShellWorld();
        AppServices.Device = Phone();
        MailWithoutGate(w, "help@example.org");
        w.Load(() => new SceneObject("SceneController").AddComponent<EmailHandler>());

        // The text holds characters that could break a link: a bare & would end the body field, a
        // bare % would start a false escape, and a bare + could be read as a space. They must come
        // out as %26, %25 and %2b.
        w.Only<EmailHandler>().SendEmail("Hallo 100% + “Grüße” & more?");

        var link = Assert.Single(w.Urls.Opened);
        Assert.StartsWith("mailto:help@example.org?subject=FeedBack%20-%20Wobbo%20Matching%20Games&body=Hallo%20100%25%20%2b%20%e2%80%9cGr%c3%bc%c3%9fe%e2%80%9d%20%26%20more%3f%0d%0a", link);
        Assert.DoesNotContain('+', Body(link));
        Assert.Equal("Hallo 100% + “Grüße” & more?" + string.Concat(Enumerable.Repeat(Crlf, 11)) + PhoneBlock, Uri.UnescapeDataString(Body(link)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_maker_address_no_mail_is_written_and_with_one_it_waits_for_the_gate(bool addressSet)
    {
        using var w = new ShellWorld();
        AppConfig.Current = new AppConfig { SupportEmail = addressSet ? "help@example.org" : "" };
        w.Load(() => new SceneObject("SceneController").AddComponent<EmailHandler>());
        w.Host.Step();

        w.Only<EmailHandler>().SendEmail(Invitation);
        Assert.Empty(w.Urls.Opened);
        // Nothing has been opened in either case, so the gate tells them apart: it is showing when
        // an address is set and stays closed when there is none to write to.
        Assert.Equal(addressSet, w.Gate.IsOpen);
        if (!addressSet)
        {
            Assert.Contains("No support address is set; no feedback mail is written", w.Logs.Messages());
            return;
        }
        w.PassGate();
        Assert.StartsWith("mailto:help@example.org?subject=", Assert.Single(w.Urls.Opened));
    }

    [Fact]
    public void The_shipped_settings_leave_the_support_address_empty()
    {
        var shipped = AppConfig.Load(Path.Combine(ShellWorld.ContentDir, "config", "app.json"));
        Assert.Equal("", shipped.SupportEmail);
        Assert.False(string.IsNullOrEmpty(shipped.PackageId)); // the file was really read
    }

    /// <summary>
    /// A space becomes + and a literal plus becomes %2b, so a + in the result can only stand for a
    /// space. The dog is a surrogate pair and must be encoded as one character of four UTF-8 bytes;
    /// escaping its two halves separately would give something else.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("a b", "a+b")]
    [InlineData("a+b", "a%2bb")]
    [InlineData("AZaz09-_.!*'()", "AZaz09-_.!*'()")]
    [InlineData("\r\n", "%0d%0a")]
    [InlineData("~&=?#%/:@", "%7e%26%3d%3f%23%25%2f%3a%40")]
    [InlineData("é€", "%c3%a9%e2%82%ac")]
    [InlineData("🐶", "%f0%9f%90%b6")]
    public void Form_escaping_keeps_the_safe_characters_and_encodes_the_utf8_bytes_of_the_rest(string text, string escaped)
    {
        Assert.Equal(escaped, EmailHandler.FormEscape(text));
    }
}
