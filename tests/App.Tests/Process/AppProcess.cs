using System.Diagnostics;
using System.Text;

namespace App.Tests.Process;

/// <summary>
/// The real built app (MatchingGames.dll beside the tests) started as its own process, the way a user
/// or a session manager starts it: its own stdin, stdout and stderr, its own signals.
/// </summary>
sealed class AppProcess : IDisposable
{
    /// <summary>The build under test: the one beside the tests, or APP_BUILD_DIR (to run the table against an older build).</summary>
    public static string AppDir => Environment.GetEnvironmentVariable("APP_BUILD_DIR") is { Length: > 0 } d ? d : AppContext.BaseDirectory;
    static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";

    readonly System.Diagnostics.Process _p;
    readonly StringBuilder _out = new(), _err = new();

    AppProcess(System.Diagnostics.Process p) { _p = p; }

    /// <summary>Starts the app. <paramref name="shell"/> wraps it in /bin/sh -c for redirections ({app} stands for the command).</summary>
    public static AppProcess Start(IEnumerable<string> args, IDictionary<string, string?>? env = null, string? shell = null, string? appDir = null, string[]? prefix = null)
    {
        var dll = Path.Combine(appDir ?? AppDir, "MatchingGames.dll");
        // A test run started in the background or under nohup hands SIGINT and SIGHUP on ignored, and
        // the app rightly keeps an ignored signal ignored; it gets the dispositions a terminal gives.
        var argv = new List<string> { "env", "--default-signal=HUP,INT,TERM" };
        argv.AddRange(prefix ?? []);
        argv.AddRange([Dotnet, dll]);
        argv.AddRange(args);
        ProcessStartInfo psi;
        if (shell != null)
        {
            psi = new ProcessStartInfo("/bin/sh");
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(shell.Replace("{app}", string.Join(' ', argv.Select(Quote))));
        }
        else
        {
            psi = new ProcessStartInfo(argv[0]);
            foreach (var a in argv.Skip(1)) psi.ArgumentList.Add(a);
        }
        psi.RedirectStandardOutput = psi.RedirectStandardError = psi.RedirectStandardInput = true;
        psi.UseShellExecute = false;
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        var p = new System.Diagnostics.Process { StartInfo = psi };
        var ap = new AppProcess(p);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (ap._out) ap._out.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (ap._err) ap._err.AppendLine(e.Data); };
        p.Start();
        p.StandardInput.Close();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return ap;
    }

    static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";

    public int Id => _p.Id;
    public bool HasExited => _p.HasExited;
    public string Stdout { get { lock (_out) return _out.ToString(); } }
    public string Stderr { get { lock (_err) return _err.ToString(); } }
    public string Output => Stdout + Stderr;

    /// <summary>Waits for the exit; kills the process and fails after <paramref name="seconds"/>.</summary>
    public int WaitForExit(double seconds = 60)
    {
        if (!_p.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            try { _p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"the app did not exit within {seconds} s. Output: {Tail(Output)}");
        }
        _p.WaitForExit(); // the output readers finish
        return _p.ExitCode;
    }

    /// <summary>Waits until the condition holds; fails when the app ends first or after <paramref name="seconds"/>.</summary>
    public void WaitFor(Func<bool> condition, double seconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (HasExited) throw new InvalidOperationException("the app ended early: " + Tail(Output));
            if (DateTime.UtcNow > end) throw new TimeoutException("never reached: " + Tail(Output));
            Thread.Sleep(10);
        }
    }

    /// <summary>A file the app may be writing, read without getting in its way; empty while it cannot be read.</summary>
    public static string ReadShared(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(fs).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    public void Signal(int signal) => SignalPid(_p.Id, signal);

    public static void SignalPid(int pid, int signal)
    {
        if (kill(pid, signal) != 0) throw new InvalidOperationException($"kill({pid}, {signal}) failed");
    }

    public const int SIGHUP = 1, SIGINT = 2, SIGKILL = 9, SIGTERM = 15;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    public static string Tail(string s, int n = 1500) => s.Length <= n ? s : "..." + s[^n..];

    public void Dispose()
    {
        try { if (!_p.HasExited) _p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _p.Dispose();
    }

    /// <summary>
    /// A copy of the installed app whose content folder can be damaged: the program files are linked,
    /// the content files linked one by one, except those the test writes itself.
    /// </summary>
    public static string ShadowInstall(string root)
    {
        Directory.CreateDirectory(root);
        foreach (var entry in Directory.EnumerateFileSystemEntries(AppDir))
        {
            var name = Path.GetFileName(entry);
            var target = Path.Combine(root, name);
            if (name == "content") LinkTree(entry, target);
            else if (name.StartsWith("MatchingGames.", StringComparison.Ordinal)) File.Copy(entry, target);
            else File.CreateSymbolicLink(target, entry);
        }
        return root;
    }

    static void LinkTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from)) File.CreateSymbolicLink(Path.Combine(to, Path.GetFileName(f)), f);
        foreach (var d in Directory.EnumerateDirectories(from)) File.CreateSymbolicLink(Path.Combine(to, Path.GetFileName(d)), d);
    }
}
