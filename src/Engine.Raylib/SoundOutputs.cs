using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Whether this machine has any way to play sound. Trying to open a device where there is none loads
/// a dozen sound libraries (ALSA, the sound-server client and theirs) that then stay in memory for
/// nothing, so the device is not tried at all when every sign says no. Any sign of a way is enough
/// to try: a sound card's device nodes, a sound server's socket, or a configuration that could send
/// sound elsewhere.
/// </summary>
static class SoundOutputs
{
    /// <summary>
    /// <paramref name="env"/> reads the environment; <paramref name="root"/> stands for "/" (tests use a
    /// folder). On other systems than Linux the answer is always yes.
    /// </summary>
    public static bool Possible(Func<string, string?> env, string root = "/")
    {
        if (!OperatingSystem.IsLinux()) return true;
        string At(string path) => Path.Combine(root, path.TrimStart('/'));

        // Chosen by hand: an ALSA configuration, a sound server elsewhere.
        foreach (var name in new[] { "ALSA_CONFIG_PATH", "PULSE_SERVER", "PIPEWIRE_REMOTE", "JACK_DEFAULT_SERVER" })
            if (!string.IsNullOrEmpty(env(name))) return true;

        // A sound card (ALSA playback nodes, or the old OSS one).
        try
        {
            if (Directory.Exists(At("/dev/snd")) && Directory.EnumerateFileSystemEntries(At("/dev/snd"), "pcm*").Any()) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
        if (File.Exists(At("/dev/dsp"))) return true;

        // A sound server for this user, or for the whole system.
        var sockets = new List<string> { "/run/pulse/native", "/var/run/pulse/native" };
        if (env("XDG_RUNTIME_DIR") is { Length: > 0 } runtime)
            sockets.AddRange([Path.Combine(runtime, "pulse/native"), Path.Combine(runtime, "pipewire-0")]);
        sockets.Add($"/run/user/{geteuid()}/pulse/native");
        if (sockets.Any(s => File.Exists(At(s)))) return true;

        // ALSA set up to send sound elsewhere, or a sound server named in the client's settings.
        var home = env("HOME");
        var configs = new List<string> { "/etc/asound.conf" };
        if (!string.IsNullOrEmpty(home)) configs.Add(Path.Combine(home, ".asoundrc"));
        if (configs.Any(c => File.Exists(At(c)))) return true;
        var clientConfs = new List<string> { "/etc/pulse/client.conf" };
        if (!string.IsNullOrEmpty(home)) clientConfs.Add(Path.Combine(home, ".config/pulse/client.conf"));
        foreach (var c in clientConfs)
            if (NamesServer(At(c))) return true;
        return false;
    }

    /// <summary>The live environment (the native one, which tests and the sound libraries share).</summary>
    public static bool Possible() => Possible(name => Marshal.PtrToStringUTF8(getenv(name)));

    static bool NamesServer(string clientConf)
    {
        try
        {
            if (!File.Exists(clientConf)) return false;
            foreach (var raw in File.ReadLines(clientConf))
            {
                var line = raw.Trim();
                if (line.StartsWith("default-server", StringComparison.Ordinal) && line.Contains('=')) return true;
            }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    [DllImport("libc")] static extern IntPtr getenv(string name);
    [DllImport("libc")] static extern uint geteuid();
}
