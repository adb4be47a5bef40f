/*
 * Pins down how arguments become AppOptions and what the process answers when they are bad. Most
 * tests call AppOptions.Parse directly and expect either the parsed values or an OptionException
 * with a message. The rest go through RunMain, which calls Program.Main with the console
 * redirected and returns the exit status with both outputs. Theories that take a whole line split
 * it at spaces, so one case can hold several options.
 */
using Xunit;

namespace App.Tests.Shell;

/// <summary>The app's command line: every option read, every bad one refused with exit status 2.</summary>
public class CommandLineTests
{
    [Fact]
    public void No_arguments_give_the_defaults()
    {
        // A null means that the option was not given, which keeps QuitAfter apart from a given 0.
        var o = AppOptions.Parse([]);
        Assert.False(o.Headless);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Null(o.QuitAfter);
        Assert.Null(o.DataDir);
        Assert.Null(o.SafeArea);
        Assert.False(o.Help);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // All options stand in one line, so none of them may stop the reading of those after it,
        // and -h comes last. The size is written with a capital X to show that both cases are
        // taken.
        var o = AppOptions.Parse([
            "--headless", "--data-dir", "/tmp/d", "--log-file", "run.log", "--quit-after", "2.5", "--screenshot", "s.png",
            "--size", "1920X1080", "--fullscreen", "--template", "Animals", "--autoplay", "--list-templates", "--offline",
            "--promo-base", "http://127.0.0.1:8080/apps", "--safe-area", "0,40,1080,1800", "--ads-preview", "-h",
        ]);
        Assert.True(o.Headless);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("run.log", o.LogFile);
        Assert.Equal(2.5, o.QuitAfter);
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal((1920, 1080), (o.Width, o.Height));
        Assert.True(o.Fullscreen);
        Assert.Equal("Animals", o.Template);
        Assert.True(o.Autoplay);
        Assert.True(o.ListTemplates);
        Assert.True(o.Offline);
        Assert.Equal("http://127.0.0.1:8080/apps", o.PromoBase);
        Assert.Equal((0, 40, 1080, 1800), o.SafeArea);
        Assert.True(o.AdsPreview);
        Assert.True(o.Help);
    }

    /// <summary>
    /// The bounds belong to the range: 200 and 16384 pass here, while 199 and 16385 are refused
    /// further down. When an option is repeated, the last one counts, so 1024x768 wins over
    /// 800x600.
    /// </summary>
    [Theory]
    [InlineData("--size 200x200", 200, 200)]
    [InlineData("--size 16384x16384", 16384, 16384)]
    [InlineData("--size 800x600 --size 1024x768", 1024, 768)]
    public void Window_sizes_within_bounds_are_taken(string line, int width, int height)
    {
        var o = AppOptions.Parse(line.Split(' '));
        Assert.Equal((width, height), (o.Width, o.Height));
    }

    [Theory]
    [InlineData("0", 0.0)]
    [InlineData("0.6", 0.6)]
    [InlineData("1", 1.0)]
    public void Autoplay_wrong_takes_a_chance_from_0_to_1(string value, double chance)
    {
        var o = AppOptions.Parse(["--autoplay", "--autoplay-wrong", value]);
        Assert.Equal(chance, o.AutoplayWrong);
        // Without the option the chance stays null, which is not the same as a given 0.
        Assert.Null(AppOptions.Parse(["--autoplay"]).AutoplayWrong);
    }

    /// <summary>
    /// Zero and exponents are fine: 1e3 gives 1000 seconds. 1e400 is too large for a double and is
    /// among the refused values below.
    /// </summary>
    [Theory]
    [InlineData("0", 0.0)]
    [InlineData("1e3", 1000.0)]
    [InlineData("0.25", 0.25)]
    public void Quit_after_takes_any_finite_number_of_seconds(string value, double seconds)
    {
        Assert.Equal(seconds, AppOptions.Parse(["--quit-after", value]).QuitAfter);
    }

    /// <summary>
    /// Some cases are wrong only in their company. A known option is not taken as another's value
    /// (--data-dir --headless), --autoplay-wrong is refused without --autoplay, and --screenshot is
    /// refused alone although the full line above takes it. In --safe-area 0,0,0,100 the numbers
    /// read well but the width is zero.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("headless")]
    [InlineData("--size")]
    [InlineData("--size 199x600")]
    [InlineData("--size 800x16385")]
    [InlineData("--size 800x")]
    [InlineData("--size 800x600x2")]
    [InlineData("--size +800x600")]
    [InlineData("--size 800*600")]
    [InlineData("--quit-after -1")]
    [InlineData("--quit-after NaN")]
    [InlineData("--quit-after Infinity")]
    [InlineData("--quit-after 1e400")]
    [InlineData("--quit-after 1,5")]
    [InlineData("--quit-after soon")]
    [InlineData("--data-dir --headless")]
    [InlineData("--template")]
    [InlineData("--screenshot shot.png")]
    [InlineData("--promo-base ftp://127.0.0.1/")]
    [InlineData("--promo-base apps.example")]
    [InlineData("--safe-area 0,0,100")]
    [InlineData("--safe-area 0,0,0,100")]
    [InlineData("--safe-area -1,0,100,100")]
    [InlineData("--safe-area 0,0,100,100,5")]
    [InlineData("--autoplay --autoplay-wrong 1.5")]
    [InlineData("--autoplay --autoplay-wrong -0.1")]
    [InlineData("--autoplay --autoplay-wrong NaN")]
    [InlineData("--autoplay --autoplay-wrong often")]
    [InlineData("--autoplay --autoplay-wrong")]
    [InlineData("--autoplay-wrong 0.5")]
    public void Bad_arguments_are_refused(string line)
    {
        var ex = Assert.Throws<OptionException>(() => AppOptions.Parse(line.Split(' ')));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    [Theory]
    [InlineData("--log-file")]
    [InlineData("--data-dir")]
    [InlineData("--screenshot")]
    public void An_empty_value_is_refused(string option)
    {
        Assert.Throws<OptionException>(() => AppOptions.Parse([option, ""]));
        // Parse gets an empty string and Main a single space, so blank values are covered as well
        // as empty ones.
        Assert.Equal(2, RunMain(option, " ").Code);
    }

    /// <summary>
    /// Console output belongs to the whole process, so the old writers are put back in a finally
    /// block, even when Main throws.
    /// </summary>
    static (int Code, string Out, string Err) RunMain(params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o);
        Console.SetError(e);
        // Tuple parts are evaluated from left to right, so Main has finished before the two
        // writers are read.
        try { return (Program.Main(args), o.ToString(), e.ToString()); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }
    }

    [Fact]
    public void Main_refuses_a_bad_argument_with_status_2_the_reason_and_the_usage()
    {
        // 10x10 is well formed but below the smallest size of 200. The reason and the usage must
        // go to the error output, leaving standard output empty.
        var (code, stdout, stderr) = RunMain("--size", "10x10");
        Assert.Equal(2, code);
        Assert.Empty(stdout);
        Assert.Contains("--size needs WIDTHxHEIGHT", stderr);
        Assert.Contains(AppOptions.Usage, stderr);
    }

    [Fact]
    public void Main_prints_the_usage_for_help_and_succeeds()
    {
        // Usage that was asked for is a result, not an error: it goes to standard output with
        // status 0.
        var (code, stdout, stderr) = RunMain("--help");
        Assert.Equal(0, code);
        Assert.Contains(AppOptions.Usage, stdout);
        Assert.Empty(stderr);
    }
}
