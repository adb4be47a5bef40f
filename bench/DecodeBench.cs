using System.Diagnostics;
using Engine;

namespace Bench;

/// <summary>
/// `decode`: how long the app's own pictures take to decode, with our PNG reader (what the app uses)
/// and with StbImageSharp's (the managed decoder the JPEG pictures go through), and whether the two agree.
/// </summary>
static class DecodeBench
{
    public static void Run()
    {
        var files = Directory.GetFiles(Path.Combine(Program.RepoRoot(), "content"), "*.png", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
        long bytes = files.Sum(f => (long)f.Length), pixels = 0;
        Console.WriteLine($"decode: the app's {files.Count} pictures ({bytes / 1e6:0.0} MB of PNG), 5 rounds after one to warm up");
        var ours = new List<double>();
        var stb = new List<double>();
        int differ = 0;
        for (int round = 0; round < 6; round++)
        {
            var sw = Stopwatch.StartNew();
            foreach (var f in files) pixels += Png.Decode(f).Rgba.Length / 4;
            if (round > 0) ours.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            foreach (var f in files) _ = StbImageSharp.ImageResult.FromMemory(f, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (round > 0) stb.Add(sw.Elapsed.TotalMilliseconds);
        }
        foreach (var f in files)
            if (!Png.Decode(f).Rgba.AsSpan().SequenceEqual(StbImageSharp.ImageResult.FromMemory(f, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data))
                differ++;
        ours.Sort();
        stb.Sort();
        Console.WriteLine($"  our PNG reader: median {ours[2]:0} ms a round (best {ours[0]:0}), {pixels / 6 / (ours[2] * 1000):0.0} Mpixel/s");
        Console.WriteLine($"  StbImageSharp:  median {stb[2]:0} ms a round (best {stb[0]:0}), {stb[2] / ours[2]:0.00}x our reader's time");
        Console.WriteLine($"  pictures whose pixels differ between the two: {differ}");
    }
}
