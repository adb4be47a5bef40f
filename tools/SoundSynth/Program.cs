using SoundSynth;

// Writes the app's sound effects and music loops, then reads them back to check them.
//   SoundSynth --out DIR     synthesise into DIR, then check
//   SoundSynth --check DIR   only check what is in DIR
if (args.Length != 2 || args[0] is not ("--out" or "--check"))
{
    Console.Error.WriteLine("usage: SoundSynth --out DIR | --check DIR");
    return 2;
}
var dir = args[1];
if (args[0] == "--out")
{
    Directory.CreateDirectory(dir);
    foreach (var spec in Sounds.All)
    {
        var samples = Synth.Normalise(spec.Make(), spec.PeakDb);
        Wav.Write(Path.Combine(dir, spec.File), samples, Synth.Rate);
        Console.WriteLine($"wrote {spec.File,-16} {(double)samples.Length / Synth.Rate,6:0.00} s");
    }
}
var problems = Check.Run(dir);
foreach (var p in problems) Console.Error.WriteLine("error: " + p);
Console.WriteLine(problems.Count == 0 ? $"all {Sounds.All.Length} sounds pass" : $"{problems.Count} problem(s)");
return problems.Count == 0 ? 0 : 1;
