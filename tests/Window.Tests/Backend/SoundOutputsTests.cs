/*
 * Checks SoundOutputs.Possible, which decides from files and environment variables whether playing
 * sound is worth trying. Each case builds a small file tree in a temporary folder that takes the
 * place of "/", and passes a lookup over its own variables, so the answer does not hang on the
 * sound setup of the machine running the tests.
 */
using Engine.RaylibBackend;
using Xunit;

namespace Window.Tests;

/// <summary>When the app gives up on sound without trying the device, and when it must still try.</summary>
public sealed class SoundOutputsTests
{
    // Each case: files under a fake "/", the environment, and whether sound must be tried.
    public static TheoryData<string, string[], string, bool> Cases => new()
    {
        { "a bare container", [], "", false },
        { "only a sound-card folder without playback nodes", ["dev/snd/controlC0", "dev/snd/seq"], "", false },
        { "a sound card", ["dev/snd/pcmC0D0p"], "", true },
        { "the old sound device", ["dev/dsp"], "", true },
        { "a user's sound server", ["rt/pulse/native"], "XDG_RUNTIME_DIR=/rt", true },
        { "a user's newer sound server", ["rt/pipewire-0"], "XDG_RUNTIME_DIR=/rt", true },
        { "a system-wide sound server", ["run/pulse/native"], "", true },
        { "a server named in the environment", [], "PULSE_SERVER=tcp:10.0.0.2", true },
        { "an ALSA configuration named in the environment", [], "ALSA_CONFIG_PATH=/x/asound.conf", true },
        { "a machine-wide ALSA configuration", ["etc/asound.conf"], "", true },
        { "a user's ALSA configuration", ["home/kid/.asoundrc"], "HOME=/home/kid", true },
        { "a client setting that names a server", ["etc/pulse/client.conf=default-server = tcp:media.local"], "", true },
        { "a client setting with the server commented out", ["etc/pulse/client.conf=; default-server =\n; autospawn = yes"], "", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Sound_is_tried_whenever_any_way_to_play_it_shows(string what, string[] files, string env, bool expected)
    {
        var root = Directory.CreateTempSubdirectory("sound-root").FullName;
        try
        {
            foreach (var f in files)
            {
                // An entry is a path, or path=content cut at the first '=', so the content may
                // hold more of them: "client.conf=default-server = x" writes "default-server = x".
                // Without '=' the file is empty and only its presence counts.
                var (path, text) = f.Contains('=') ? (f[..f.IndexOf('=')], f[(f.IndexOf('=') + 1)..]) : (f, "");
                // Paths in the environment are absolute; they live under the fake root too.
                var full = Path.Combine(root, path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, text);
            }
            // Variables are separated by spaces, so a value cannot contain one. An empty string
            // gives no variables, and the lookup then returns null for each name.
            var vars = env.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => v[1]);
            Assert.True(expected == SoundOutputs.Possible(n => vars.GetValueOrDefault(n), root), what);
        }
        finally { Directory.Delete(root, true); }
    }
}
