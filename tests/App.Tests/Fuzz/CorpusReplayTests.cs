using Engine;
using Xunit;

namespace App.Tests.Fuzz;

/// <summary>
/// Feeds every kept fuzzing input (fuzz/corpus/&lt;target&gt;/) to the same harness the fuzzer runs,
/// so a parser change that breaks a contract on a known input fails here without afl.
/// </summary>
public sealed class CorpusReplayTests : IDisposable
{
    static readonly string CorpusRoot = Path.Combine(FindRepoRoot(), "fuzz", "corpus");
    readonly string _scratch = Path.Combine(Path.GetTempPath(), "mg-fuzz-replay-" + Guid.NewGuid().ToString("N"));
    readonly bool _console = Log.ConsoleEnabled;

    public CorpusReplayTests()
    {
        FuzzTargets.ScratchDir = _scratch;
        Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        Log.ConsoleEnabled = _console;
        if (Directory.Exists(_scratch)) Directory.Delete(_scratch, recursive: true);
    }

    public static TheoryData<string> Targets => new(FuzzTargets.Names);

    [Theory]
    [MemberData(nameof(Targets))]
    public void Every_kept_input_keeps_the_parser_contract(string target)
    {
        var files = Directory.GetFiles(Path.Combine(CorpusRoot, target)).Order(StringComparer.Ordinal).ToList();
        var run = FuzzTargets.For(target);
        var broken = new List<string>();
        int accepted = 0;
        foreach (var file in files)
        {
            try { if (run(File.ReadAllBytes(file))) accepted++; }
            catch (Exception e) { broken.Add($"{Path.GetFileName(file)}: {e.GetType().Name}: {e.Message}"); }
        }

        Assert.True(broken.Count == 0, $"{broken.Count} of {files.Count} inputs broke the contract:\n" + string.Join("\n", broken));
        // A corpus only of refusals (or only of accepted inputs) would not reach the other half of the parser.
        Assert.InRange(accepted, 1, files.Count - 1);
    }

    // The checks the harness applies must themselves catch the faults they stand for.
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b.png")]
    [InlineData("a\\b.png")]
    [InlineData("pic.png.")]
    [InlineData("nul.png")]
    [InlineData("Wobbo-matchinggames_Android.json")]
    public void File_name_check_refuses_names_the_cache_cannot_hold(string name)
    {
        Assert.Throws<ContractBroken>(() => FuzzTargets.CheckPlainName(name));
    }

    [Fact]
    public void File_name_check_counts_bytes_and_refuses_half_characters()
    {
        FuzzTargets.CheckPlainName(new string('a', 251) + ".png");
        Assert.Throws<ContractBroken>(() => FuzzTargets.CheckPlainName(new string('ü', 126) + ".png")); // 252 + 4 bytes
        // Built in code: an attribute argument cannot carry half a character.
        Assert.Throws<ContractBroken>(() => FuzzTargets.CheckPlainName(new string((char)0xD800, 1) + ".png"));
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://exa mple.org/")]
    [InlineData("https://example.org/\u202e")]
    [InlineData("market://details?id=x")]
    public void Allowed_link_check_refuses_what_must_never_be_opened(string link)
    {
        Assert.Throws<ContractBroken>(() => FuzzTargets.CheckAllowedLink(link));
    }

    static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MatchingGames.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("The repository (MatchingGames.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
