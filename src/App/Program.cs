using System.Runtime.CompilerServices;
using Engine;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        AppOptions options;
        try { options = AppOptions.Parse(args); }
        catch (OptionException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help) { Console.WriteLine(AppOptions.Usage); return 0; }
        return Run(options);
    }

    static int Run(AppOptions options)
    {
        FileLogSink? fileLog = null;
        if (options.LogFile != null)
        {
            try { fileLog = new FileLogSink(options.LogFile); Log.AddSink(fileLog); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot write the log file {options.LogFile}: {ex.Message}");
                return 2;
            }
        }
        try
        {
            var boot = AppBoot.Configure(options);
            if (options.ListTemplates)
            {
                foreach (var t in Scenes.GameCatalog.TemplateAddresses()) Console.WriteLine(t);
                return 0;
            }
            IPlatform platform = options.Headless ? new HeadlessPlatform(options.Width, options.Height) : OpenWindow(options);
            using (var host = new GameHost(platform))
            {
                boot.Start(host);
                host.Run(options.QuitAfter, options.Screenshot);
            }
            platform.Window.Close();
            return 0;
        }
        finally
        {
            if (fileLog != null) { Log.RemoveSink(fileLog); fileLog.Dispose(); }
        }
    }

    // Kept apart so a headless run never loads the window backend.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static IPlatform OpenWindow(AppOptions o) =>
        Engine.RaylibBackend.RaylibPlatform.Open(o.Width, o.Height, AppBoot.Title, o.Fullscreen,
            icon: Path.Combine(AppServices.ContentDir, "art", "pictures", "monkey_face.png"));
}
