/*
 * Measures another process rather than this one: Run builds the pictures, serves them with a
 * version text and a JSON list, then starts the app as a child pointed at that server. It polls
 * the child's cache folder to learn when the sync is over and HighWaterKb for its memory. The
 * pictures are generated in the bench process, so their cost stays out of the figure. Routes must
 * exist before the child starts.
 */
using System.Diagnostics;
using System.Text;
using Engine;
using Tests.Shared;

namespace Bench;

/// <summary>
/// `cache-memory [PICTURES]`: the real app (its built dll, headless) syncs the other-apps list from a
/// server on 127.0.0.1 whose catalogue names PICTURES (default 100) pictures of 4096 x 4096, and the
/// app's peak resident memory (VmHWM) over the run is reported. APP_BUILD_DIR runs another build.
/// </summary>
public static class CacheMemoryBench
{
    const int Side = 4096;

    public static void Run(int pictures)
    {
        var root = Directory.CreateTempSubdirectory("bench-cache-").FullName;
        try
        {
            using var server = new LoopbackServer();
            // A few distinct pictures served under many names: every one is fetched and decoded anew.
            var variants = Enumerable.Range(0, 4).Select(Picture).ToArray();
            var links = new List<string>();
            for (int i = 0; i < pictures; i++)
            {
                var path = $"/pics/app{i}.png";
                server.Route(path, variants[i % variants.Length]);
                links.Add(server.Url(path));
            }
            var json = "{\"moreApps\":[" + string.Join(",", links.Select((l, i) => $"{{\"imageLink\":\"{l}\",\"storeLink\":\"market://details?id=com.example.app{i}\"}}")) + "]}";
            server.Route("/promo/versionInfo/Wobbo-matchinggames_Android.txt", "bench-1");
            server.Route("/promo/Json/Wobbo-matchinggames_Android.json", json);
            // Average variant size times the number of pictures: exact when PICTURES is a multiple
            // of 4 (100 serves each variant 25 times), otherwise an estimate.
            long wire = variants.Sum(v => (long)v.Length) * pictures / variants.Length;

            // An empty APP_BUILD_DIR counts as unset, and the bench's own output folder is used.
            var appDir = Environment.GetEnvironmentVariable("APP_BUILD_DIR") is { Length: > 0 } d ? d : AppContext.BaseDirectory;
            var data = Path.Combine(root, "data");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(appDir, "MatchingGames.dll"), "--headless", "--data-dir", data, "--promo-base", server.Url("/promo") })
                psi.ArgumentList.Add(a);
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            // Both redirected streams are drained, or the child would block once a pipe filled up.
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var cache = Path.Combine(data, "Storage", "MoreApps");
            long peak = 0;
            bool done = false;
            // Ends on child exit, ten minutes or a finished sync; only the last sets done, and the
            // report is printed in each case.
            while (!p.HasExited && sw.Elapsed.TotalMinutes < 10)
            {
                peak = Math.Max(peak, HighWaterKb(p.Id));
                // All pictures present is not enough: the "incoming" folder must be gone too.
                if (Directory.Exists(cache) && Directory.GetFiles(cache, "app*.png").Length == pictures && !Directory.Exists(Path.Combine(cache, "incoming")))
                {
                    done = true;
                    break;
                }
                Thread.Sleep(50);
            }
            // The kernel keeps the high-water mark, so peaks between polls still count; this read,
            // before the kill, catches a rise since the last one.
            peak = Math.Max(peak, HighWaterKb(p.Id));
            var synced = sw.Elapsed;
            // Signal 15 is SIGTERM; the wait gives the child up to 10 s to exit before its data
            // folder is deleted.
            if (!p.HasExited) { kill(p.Id, 15); p.WaitForExit(10_000); }
            Console.WriteLine($"cache-memory: {pictures} pictures of {Side}x{Side} ({wire / 1024 / 1024.0:F1} MB on the wire), " +
                $"{(done ? "synced" : "NOT synced")} in {synced.TotalSeconds:F1} s; peak resident {peak / 1024.0:F0} MB");
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// In kB, from a line such as "VmHWM:  123456 kB". A vanished process gives 0, which Math.Max
    /// ignores.
    /// </summary>
    static long HighWaterKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        }
        catch (IOException) { }
        return 0;
    }

    // A smooth picture with some structure: compresses well, as real artwork with flat areas does.
    static byte[] Picture(int variant)
    {
        var rgba = new byte[Side * Side * 4];
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                byte r = (byte)(60 * variant), g = 180, b = 220;
                // Later circles are drawn over earlier ones.
                for (int k = 0; k < 12; k++)
                {
                    long dx = x - (300 + 300 * k), dy = y - (400 + 280 * k), radius = 250 + 40 * k;
                    // With variant up to 3 and k up to 11, r peaks at 220, b at 230 and g bottoms
                    // at 35, so no cast wraps.
                    if (dx * dx + dy * dy <= radius * radius) { r = (byte)(20 * k); g = (byte)(255 - 20 * k); b = (byte)(40 * variant + 10 * k); }
                }
                int i = (y * Side + x) * 4;
                rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = 255;
            }
        return Png.Encode(Side, Side, rgba);
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Linux, so SIGTERM needs this call.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int kill(int pid, int sig);
}
