using System.Numerics;

namespace Engine;

/// <summary>Pointer state sampled once per frame, in screen pixels (origin top-left).</summary>
public struct PointerState
{
    public Vector2 Position;
    public bool Down;
    /// <summary>Wheel movement this frame; positive is away from the user (scroll up).</summary>
    public float Wheel;
    /// <summary>False when the pointer is not over the window (or no pointer exists).</summary>
    public bool Present;
}

/// <summary>
/// Keys the app may read; the backend maps its own codes onto these. The number row and the keypad
/// give the same digits; <see cref="BackTab"/> is Tab pressed with Shift.
/// </summary>
public enum Key
{
    None, Escape, Enter, Space, Back, F11, F12,
    Tab, BackTab, Left, Right, Up, Down,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
}

public static class KeyDigits
{
    /// <summary>The digit a key types, or -1 for other keys.</summary>
    public static int Digit(this Key key) => key is >= Key.D0 and <= Key.D9 ? key - Key.D0 : -1;
    /// <summary>The key that types a digit (0 to 9).</summary>
    public static Key ForDigit(int digit) => digit is >= 0 and <= 9 ? Key.D0 + digit : Key.None;
}

/// <summary>
/// The input one frame got, in the order it arrived: pointer samples (a press and its release can
/// both be in one frame) and key presses. The last pointer sample is the pointer as it is now.
/// Reused frame after frame, so steady input allocates nothing.
/// </summary>
public sealed class InputFrame
{
    PointerState[] _pointer = new PointerState[16];
    Key[] _keys = new Key[16];
    int _pointerCount, _keyCount;

    public ReadOnlySpan<PointerState> Pointer => _pointer.AsSpan(0, _pointerCount);
    public ReadOnlySpan<Key> Keys => _keys.AsSpan(0, _keyCount);

    public void Clear() { _pointerCount = 0; _keyCount = 0; }

    public void Add(PointerState s)
    {
        if (_pointerCount == _pointer.Length) Array.Resize(ref _pointer, _pointer.Length * 2);
        _pointer[_pointerCount++] = s;
    }

    public void Add(Key key)
    {
        if (key == Key.None) return;
        if (_keyCount == _keys.Length) Array.Resize(ref _keys, _keys.Length * 2);
        _keys[_keyCount++] = key;
    }

    public void CopyFrom(InputFrame other)
    {
        Clear();
        foreach (var s in other.Pointer) Add(s);
        foreach (var k in other.Keys) Add(k);
    }
}

/// <summary>Graphics resources. All calls on the main thread.</summary>
public interface IGraphicsDevice
{
    /// <summary>Uploads straight (non-premultiplied) RGBA8 pixels, rows top to bottom. Returns an id above 0.</summary>
    int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth = true);
    void DestroyTexture(int id);
    /// <summary>Number of textures currently alive, for leak checks.</summary>
    int LiveTextures { get; }
    /// <summary>Loads a TTF font file at the given base pixel size with the given code points. Returns an id above 0, or 0 on failure.</summary>
    int LoadFont(string path, int baseSize, ReadOnlySpan<int> codepoints);
    /// <summary>Size in pixels of a single line of text drawn at fontSize.</summary>
    Vector2 MeasureText(int fontId, string text, float fontSize);
    /// <summary>
    /// Resamples RGBA pixels to the target size (on the GPU where one exists) and returns the new pixels.
    /// </summary>
    byte[] Resample(int width, int height, ReadOnlySpan<byte> rgba, int newWidth, int newHeight);
}

/// <summary>One playing sound.</summary>
public interface IAudioOutput
{
    /// <summary>False when no device could be opened; calls still succeed and play nothing.</summary>
    bool Ready { get; }
    /// <summary>
    /// True once the output knows it has no device (tried and failed), without trying: clips made for
    /// it then need not keep their samples until their first play.
    /// </summary>
    bool KnownSilent => false;
    /// <summary>True once a device is open (without opening one): clips can then be decoded before their first play.</summary>
    bool DeviceOpen => false;
    /// <summary>Makes a playable clip from 16-bit PCM samples (interleaved). Returns an id above 0.</summary>
    int CreateClip(string name, short[] samples, int channels, int sampleRate);
    /// <summary>A clip of that many samples (over all channels) that is never heard, for an output without a device.</summary>
    int CreateSilentClip(string name, int sampleCount, int channels, int sampleRate) => CreateClip(name, new short[sampleCount], channels, sampleRate);
    void DestroyClip(int clipId);
    /// <summary>Starts the clip; returns a voice id above 0.</summary>
    int Play(int clipId, bool loop, float volume);
    void Stop(int voiceId);
    bool IsPlaying(int voiceId);
    /// <summary>Called once per frame on the main thread (streams, loops, finished voices).</summary>
    void Update();
}

/// <summary>The window (or its headless stand-in). All calls on the main thread.</summary>
public interface IWindow
{
    int Width { get; }
    int Height { get; }
    bool CloseRequested { get; }
    /// <summary>
    /// Where the system ends the user's session with a message rather than a signal (Windows), runs
    /// <paramref name="quitNow"/> on the main thread before the process is ended.
    /// </summary>
    void WhenSessionEnds(Action quitNow) { }
    bool Focused { get; }
    bool Minimized { get; }
    /// <summary>Set by the backend when the size changed since the last frame.</summary>
    bool Resized { get; }
    void SetTargetFrameRate(int fps);
    int TargetFrameRate { get; }
    void SetFullscreen(bool on);
    void SetTitle(string title);
    /// <summary>
    /// Adds the input that arrived since the last poll to <paramref name="into"/>, in order, ending with
    /// the pointer's current state.
    /// </summary>
    void PollInput(InputFrame into);
    /// <summary>Real seconds the last frame took (the window host feeds this to the clock).</summary>
    double FrameSeconds { get; }
    /// <summary>
    /// Ends the frame: draws the list when it differs from the last drawn one (or when forced), then waits
    /// to keep the target rate. Returns true when it actually drew.
    /// </summary>
    bool Present(DrawList list, bool force);
    /// <summary>
    /// False where nobody looks at what would be drawn (a headless run that did not ask for it): the
    /// frame then builds no draw list and presents nothing.
    /// </summary>
    bool WantsDrawList => true;
    /// <summary>
    /// Runs main-thread work that holds every thread for a few milliseconds (a full collection) in the
    /// wait of a frame at the idle rate, where it delays no frame and no input; the latest call wins.
    /// A window without such waits runs it at once.
    /// </summary>
    void RunWhenIdle(Action work) => work();
    /// <summary>Saves the last drawn frame as PNG.</summary>
    bool SaveScreenshot(string path);
    /// <summary>Frames actually drawn since start.</summary>
    long FramesDrawn { get; }
    void Close();
}

/// <summary>What a host gives the engine: the window, graphics and audio.</summary>
public interface IPlatform
{
    IWindow Window { get; }
    IGraphicsDevice Graphics { get; }
    IAudioOutput Audio { get; }
    /// <summary>True for a real display (the clock follows real time); false headless (fixed steps).</summary>
    bool IsInteractive { get; }
}
