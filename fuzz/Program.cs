using App.Tests.Fuzz;
using Engine;
using SharpFuzz;

// Usage:
//   Fuzz <target>                    run under afl-fuzz (input on stdin, persistent mode)
//   Fuzz <target> --replay <path>... run each file (or every file of each folder) once, print the result
// Targets: catalogue, assets, games, picture, filename, url, settings.

if (args.Length == 0 || !FuzzTargets.Names.Contains(args[0]))
{
    Console.Error.WriteLine($"usage: Fuzz <target> [--replay <file or folder>...]; targets: {string.Join(", ", FuzzTargets.Names)}");
    return 2;
}

var target = FuzzTargets.For(args[0]);
// Targets that read real files use a RAM-backed folder of their own.
var shm = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
FuzzTargets.ScratchDir = Path.Combine(shm, $"mg-fuzz-{args[0]}-{Environment.ProcessId}");

if (args.Length > 1 && args[1] == "--replay")
{
    // Replay runs the plain build: instrumented code crashes when no fuzzer is attached.
    Log.ConsoleEnabled = false;
    var files = args.Skip(2).SelectMany(p => Directory.Exists(p) ? Directory.GetFiles(p).Order() : (IEnumerable<string>)[p]).ToList();
    int broken = 0, accepted = 0;
    foreach (var file in files)
    {
        try { if (target(File.ReadAllBytes(file))) accepted++; }
        catch (Exception e)
        {
            broken++;
            Console.WriteLine($"{file}: {e.GetType().Name}: {e.Message}");
        }
    }
    Console.WriteLine($"{files.Count} inputs, {accepted} accepted, {broken} broke the contract");
    try { Directory.Delete(FuzzTargets.ScratchDir, recursive: true); } catch (IOException) { }
    return broken == 0 ? 0 : 1;
}

// MG_FUZZ_KNOWN: "|"-separated parts of messages of faults already reported; such a break is let
// pass (and noted in MG_FUZZ_KNOWN_LOG) so that the run can look for others until the fix lands.
var known = (Environment.GetEnvironmentVariable("MG_FUZZ_KNOWN") ?? "").Split('|', StringSplitOptions.RemoveEmptyEntries);
var knownLog = Environment.GetEnvironmentVariable("MG_FUZZ_KNOWN_LOG");
var knownSeen = 0L;
var knownMessages = new List<string>();

// Nothing instrumented (Engine, App) may run before the fuzzer is attached, so setup waits for the first input.
var quiet = false;
Fuzzer.OutOfProcess.Run(stream =>
{
    if (!quiet) { Log.ConsoleEnabled = false; quiet = true; }
    using var buffer = new MemoryStream();
    stream.CopyTo(buffer);
    try { target(buffer.ToArray()); }
    catch (ContractBroken e) when (known.Any(k => e.Message.Contains(k, StringComparison.Ordinal)))
    {
        knownSeen++;
        if (knownMessages.Count < 20 && !knownMessages.Contains(e.Message)) knownMessages.Add(e.Message);
        // Count first, then the distinct messages; rewritten often early on, then every 1000th time.
        if (knownLog != null && (knownSeen <= 1000 || knownSeen % 1000 == 0))
            File.WriteAllLines(knownLog, [knownSeen.ToString(), .. knownMessages]);
    }
});
return 0;
