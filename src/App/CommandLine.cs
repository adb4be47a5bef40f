/*
 * Turns the command-line arguments into one checked options object and works out where the app
 * stores its data. Parse walks the arguments once, left to right, and an option that takes a value
 * pulls the next argument through a local function sharing the loop's index. Rules that tie two
 * options together are tested after the loop, so their order on the command line does not matter.
 * Bad input throws an OptionException, which Program.Main turns into a message, the usage text and
 * exit status 2.
 */
using System.Globalization;

namespace App;

/// <summary>The app's command line. Unknown options and bad values are errors (exit status 2).</summary>
public sealed class AppOptions
{
    public bool Headless;
    /// <summary>
    /// Null means not given; AppBoot then mentions XDG_DATA_HOME in its folder errors when that
    /// variable is set.
    /// </summary>
    public string? DataDir;
    public string? LogFile;
    public double? QuitAfter;
    public string? Screenshot;
    /// <summary>
    /// The usage text repeats these defaults, so change both together.
    /// </summary>
    public int Width = 1280, Height = 720;
    public bool Fullscreen;
    public string? Template;
    public bool Autoplay;
    /// <summary>The scripted player's chance of a wrong drag before the right one (its own default when not given).</summary>
    public double? AutoplayWrong;
    public bool ListTemplates;
    public bool Offline;
    public string? PromoBase;
    public (int X, int Y, int W, int H)? SafeArea;
    public bool AdsPreview;
    public bool Help;

    /// <summary>
    /// Kept by hand beside the switch in Parse: a new option needs a case there and a line here.
    /// </summary>
    public const string Usage = """
        Usage: MatchingGames [options]
          --headless               run without a window; the clock steps exactly 1/120 s per frame
          --data-dir DIR           keep stored settings, storage and the event log in DIR
          --log-file FILE          also write every log line to FILE ("info|warning|error <message>")
          --quit-after SECONDS     quit cleanly after that many seconds of game time
          --screenshot FILE        with --quit-after: save the last drawn frame as PNG (window mode)
          --size WxH               window size (default 1280x720)
          --fullscreen             fill the screen
          --template NAME          open the game screen on that mini-game after the splash
          --autoplay               a scripted player plays the game
          --autoplay-wrong P       with --autoplay: chance (0 to 1) that a drag goes to a wrong box first
          --list-templates         print every mini-game template's address and exit
          --offline                report no network
          --promo-base URL         base address of the other-apps server
          --safe-area X,Y,W,H      emulate a phone's safe area, in screen pixels (origin bottom-left)
          --ads-preview            show a banner and an interstitial over the home screen
          --help                   print this text
        """;

    /// <summary>
    /// An empty array gives the defaults, and a repeated option keeps its last value. Help only
    /// sets a flag, so a bad option beside it still throws.
    /// </summary>
    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i onto the value so the loop skips it: with "--size 800x600 --offline", i goes
            // from 0 to 1 here and the loop continues at 2.
            string Value()
            {
                // A following "--" option is refused, so "--data-dir --offline" reports a missing
                // value instead of naming a folder "--offline". A single dash passes: "-5" reaches
                // the option's own check.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal) || string.IsNullOrWhiteSpace(args[i + 1]))
                    throw new OptionException($"Option {a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--log-file": o.LogFile = Value(); break;
                case "--quit-after":
                {
                    var v = Value();
                    // The invariant culture keeps "1.5" the same under every locale. NaN and
                    // infinity parse successfully, hence the finite test; 0 is accepted.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0)
                        throw new OptionException($"--quit-after needs a number of seconds, not '{v}'.");
                    o.QuitAfter = s;
                    break;
                }
                case "--screenshot": o.Screenshot = Value(); break;
                case "--size":
                {
                    var v = Value();
                    var parts = v.Split('x', 'X');
                    // NumberStyles.None allows digits only, so signs and spaces fail. The length
                    // test must come first because it guards parts[1].
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 200 || h < 200 || w > 16384 || h > 16384)
                        throw new OptionException($"--size needs WIDTHxHEIGHT between 200 and 16384, not '{v}'.");
                    o.Width = w; o.Height = h;
                    break;
                }
                case "--fullscreen": o.Fullscreen = true; break;
                case "--template": o.Template = Value(); break;
                case "--autoplay": o.Autoplay = true; break;
                case "--autoplay-wrong":
                {
                    var v = Value();
                    // Written as a negated range because comparisons with NaN are false: "p < 0 ||
                    // p > 1" would let NaN through.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) || !(p >= 0 && p <= 1))
                        throw new OptionException($"--autoplay-wrong needs a chance between 0 and 1, not '{v}'.");
                    o.AutoplayWrong = p;
                    break;
                }
                case "--list-templates": o.ListTemplates = true; break;
                case "--offline": o.Offline = true; break;
                case "--promo-base":
                {
                    var v = Value();
                    // The scheme test matters because other absolute addresses, such as file ones,
                    // parse too.
                    if (!Uri.TryCreate(v, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https") || string.IsNullOrEmpty(u.Host))
                        throw new OptionException($"--promo-base needs an http or https address, not '{v}'.");
                    o.PromoBase = v;
                    break;
                }
                case "--safe-area":
                {
                    var v = Value();
                    var p = v.Split(',');
                    var n = new int[4];
                    // The lambda fills n as Any pulls each part, so n[2] and n[3] are read only
                    // once all four have parsed. "0,34,390,700" passes; "0,0,0,10" fails on its
                    // zero width.
                    if (p.Length != 4 || p.Select((s, k) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n[k])).Any(ok => !ok) || n[2] <= 0 || n[3] <= 0)
                        throw new OptionException($"--safe-area needs X,Y,W,H in pixels, not '{v}'.");
                    o.SafeArea = (n[0], n[1], n[2], n[3]);
                    break;
                }
                case "--ads-preview": o.AdsPreview = true; break;
                case "--help" or "-h": o.Help = true; break;
                // Stray words and joined forms such as "--size=800x600" also end here.
                default: throw new OptionException($"Unknown option '{a}'.");
            }
        }
        if (o.Screenshot != null && o.QuitAfter == null) throw new OptionException("--screenshot needs --quit-after.");
        if (o.AutoplayWrong != null && !o.Autoplay) throw new OptionException("--autoplay-wrong needs --autoplay.");
        return o;
    }

    /// <summary>
    /// The data folder: the given one, else the product's folder where the system keeps apps' data for
    /// the user (%LOCALAPPDATA% on Windows, ~/Library/Application Support on macOS, $XDG_DATA_HOME or
    /// ~/.local/share elsewhere).
    /// </summary>
    public string ResolveDataDir()
    {
        // A relative folder is resolved against the current directory at the time of the call.
        if (!string.IsNullOrEmpty(DataDir)) return Path.GetFullPath(DataDir);
        var root = Engine.SystemPlaces.UserDataRoot();
        return Path.Combine(root, "WobboMatchingGames");
    }
}

public sealed class OptionException(string message) : Exception(message);
