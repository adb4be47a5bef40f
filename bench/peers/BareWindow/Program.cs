#if PEERS_HELPER
// (bench/Bench.csproj compiles every .cs file under bench/; PEERS_HELPER is set only in this project.)
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

// The plainest Raylib-cs program that looks like a game screen: one 1280x720 window, 20 pictures of
// 256 px, 8 lines and some text, drawn every frame at 120 fps. bench/peers.sh compares the app with it.
// Prints "mark <name> <Stopwatch timestamp>" lines (CLOCK_MONOTONIC in ns on Linux, the same clock the
// measuring program reads), so the time from process start to each step can be worked out outside.
static class BareWindowProgram
{
    static void Mark(string name)
    {
        Console.Out.WriteLine($"mark {name} {Stopwatch.GetTimestamp()}");
        Console.Out.Flush();
    }

    static int Main(string[] args)
    {
        Mark("main");
        string? pictures = null, font = null;
        double seconds = 0;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--pictures": pictures = args[i + 1]; break;
                case "--font": font = args[i + 1]; break;
                case "--seconds": seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        if (pictures == null || !Directory.Exists(pictures))
        {
            Console.Error.WriteLine("usage: BareWindow --pictures DIR [--font FILE.ttf] [--seconds N]");
            return 2;
        }
        var files = Directory.GetFiles(pictures, "*.png").Order(StringComparer.Ordinal).Take(20).ToArray();
        if (files.Length < 20) { Console.Error.WriteLine($"need 20 PNG files in {pictures}, found {files.Length}"); return 2; }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare-window");
        Mark("window");
        var textures = files.Select(f => Raylib.LoadTexture(f)).ToArray();
        Font text = font != null && File.Exists(font) ? Raylib.LoadFontEx(font, 48, null, 0) : Raylib.GetFontDefault();
        Mark("loaded");

        // No frame pacing for the first frame, so its mark comes right after the swap.
        Raylib.SetTargetFPS(0);
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (!Raylib.WindowShouldClose() && (seconds <= 0 || clock.Elapsed.TotalSeconds < seconds))
        {
            float t = (float)clock.Elapsed.TotalSeconds;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(255, 243, 214, 255));
            for (int i = 0; i < textures.Length; i++)
            {
                float x = (i % 5) * 250 + 8 + 6 * MathF.Sin(t * 2 + i);
                float y = (i / 5) * 150 + 40;
                Raylib.DrawTextureV(textures[i], new Vector2(x, y), Color.White);
            }
            for (int i = 0; i < 8; i++)
                Raylib.DrawLineEx(new Vector2(40, 80 + i * 80), new Vector2(1240, 120 + i * 70), 6, new Color(60 + i * 20, 90, 200, 255));
            Raylib.DrawTextEx(text, "Match the pairs!", new Vector2(460, 640), 48, 2, new Color(40, 40, 80, 255));
            Raylib.DrawTextEx(text, $"frame {frames}", new Vector2(20, 10), 24, 1, Color.DarkGray);
            Raylib.EndDrawing();
            if (frames++ == 0)
            {
                Mark("first-frame");
                Raylib.SetTargetFPS(120);
            }
        }
        foreach (var tex in textures) Raylib.UnloadTexture(tex);
        if (font != null) Raylib.UnloadFont(text);
        Raylib.CloseWindow();
        return 0;
    }
}
#endif
