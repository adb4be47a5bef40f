using System.Numerics;
using Engine;

namespace App.Scenes;

/// <summary>
/// The shipped pictures, sounds and font, loaded once and kept for the run (the interface art is small
/// and used on every screen). A missing file is logged once and replaced by a drawn shape, never a crash.
/// </summary>
public static class Art
{
    // Kept per run: a new run starts with these as they are here.
    sealed class RunState
    {
        public readonly Dictionary<string, Sprite> Sprites = new();
        public readonly Dictionary<string, AudioClip?> Clips = new();
        public readonly Dictionary<string, Task<DecodedSound>> Decoding = new();
        public Runtime? Owner;
    }
    static RunState S => global::App.AppState.Current.Get<RunState>();
    static Dictionary<string, Sprite> Sprites => S.Sprites;
    static Dictionary<string, AudioClip?> Clips => S.Clips;
    static Dictionary<string, Task<DecodedSound>> Decoding => S.Decoding;
    static Runtime? _owner { get => S.Owner; set => S.Owner = value; }

    static void CheckRuntime()
    {
        // Textures belong to one runtime; a new run (a test) starts a fresh cache.
        if (_owner == Runtime.Current) return;
        _owner = Runtime.Current;
        Sprites.Clear();
        Clips.Clear();
        Decoding.Clear();
    }

    public static string ContentPath(string relative) => Path.Combine(AppServices.ContentDir, relative);

    /// <summary>A picture of content/ui (without extension), with nine-slice borders when given.</summary>
    public static Sprite Ui(string name, float border = 0) => Load("ui/" + name + ".png", border);

    /// <summary>A board's scenery of content/ui, kept on the device at half size: the art is pale and smooth, so scaled up it looks the same.</summary>
    public static Sprite Scenery(string name) => Load("ui/" + name + ".png", 0, halfSize: true);

    /// <summary>A picture of content/art (e.g. "pictures/dog_face").</summary>
    public static Sprite Picture(string relative) => Load("art/" + relative + ".png", 0);

    static Sprite Load(string relative, float border, bool halfSize = false)
    {
        CheckRuntime();
        var key = halfSize ? relative + "@half" : relative;
        if (Sprites.TryGetValue(key, out var s)) return s;
        var path = ContentPath(relative);
        try
        {
            s = Sprite.Load(path, border: new Vector4(border), halfSize: halfSize);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Picture {relative} could not be loaded ({ex.Message}); drawing a plain shape instead");
            s = new Sprite(Shapes.RoundedRect(128, 128, 40, Color.FromHex(0xFFD6E0)), border: new Vector4(40), name: relative);
        }
        Sprites[key] = s;
        return s;
    }

    /// <summary>Starts decoding sounds on a worker, so the screen that first plays them does not wait for it.</summary>
    public static void Prepare(params string[] names)
    {
        CheckRuntime();
        foreach (var name in names)
        {
            if (Clips.ContainsKey(name) || Decoding.ContainsKey(name)) continue;
            var path = ClipPath(name);
            Decoding[name] = Task.Run(() => SoundFile.Decode(File.ReadAllBytes(path), path));
        }
    }

    // Music is OGG (small to ship); the short effects are WAV (nothing to decode).
    static string ClipPath(string name)
    {
        var ogg = ContentPath("audio/" + name + ".ogg");
        return File.Exists(ogg) ? ogg : ContentPath("audio/" + name + ".wav");
    }

    public static AudioClip? Clip(string name)
    {
        CheckRuntime();
        if (Clips.TryGetValue(name, out var c)) return c;
        var path = ClipPath(name);
        try
        {
            // A sound being prepared is waited for rather than decoded a second time.
            c = Decoding.Remove(name, out var decoding) ? AudioClip.Load(path, decoding.GetAwaiter().GetResult()) : AudioClip.Load(path);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Sound {name} could not be loaded ({ex.Message})");
            c = null;
        }
        Clips[name] = c;
        return c;
    }

    // The one font the app draws with, at the size its atlas is made.
    internal static string FontPath => ContentPath("fonts/Quicksand-Bold.ttf");
    internal const int FontSize = 64;
    internal const string FontExtras = "–—’“”•©";

    public static void LoadFont()
    {
        var path = FontPath;
        Font.Default = Font.Load(path, FontSize, FontExtras);
        if (Font.Default.Id == 0) Log.Warning($"Font {path} could not be loaded; using the built-in font");
    }
}
