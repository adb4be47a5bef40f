/*
 * Checks that a picture file given to RaylibPlatform.Open ends up as the X window's icon, and that
 * a bad file costs only a warning. Both tests go through OpenAndReadIcon, which opens a uniquely
 * titled window, finds its id with xdotool, dumps the property with xprop and passes the text to
 * ParseIcon. The size 0x0 stands for a window without an icon. A log sink is attached before the
 * open, so warnings raised while the icon loads are caught.
 */
using System.Globalization;
using Engine;
using Engine.RaylibBackend;
using Xunit;

namespace Window.Tests;

/// <summary>The window's icon as the window system sees it: the _NET_WM_ICON property, read with xprop.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowIconTests
{
    /// <summary>
    /// Resolved from the test binaries' folder, so the current directory does not matter.
    /// </summary>
    static readonly string Monkey = Path.Combine(AppContext.BaseDirectory, "content", "art", "pictures", "monkey_face.png");

    [DisplayFact("xprop", "xdotool")]
    public void The_window_carries_the_given_picture_as_its_icon()
    {
        var png = Png.Decode(File.ReadAllBytes(Monkey));
        var (width, height, argb) = OpenAndReadIcon(Monkey, out var log);
        Assert.Equal((png.Width, png.Height), (width, height));
        Assert.Empty(log);
        // Corners are transparent, the middle is the drawing: compare a few pixels with the file.
        foreach (var (x, y) in new[] { (0, 0), (width / 2, height / 2), (width / 3, height / 2), (width / 2, height * 3 / 4) })
        {
            // The decoded file holds bytes in the order R, G, B, A, while the property holds one
            // number per pixel with alpha on top. Bytes 11 22 33 ff (hex) become 0xff112233.
            int i = (y * png.Width + x) * 4;
            uint want = (uint)png.Rgba[i + 3] << 24 | (uint)png.Rgba[i] << 16 | (uint)png.Rgba[i + 1] << 8 | png.Rgba[i + 2];
            Assert.True(want == argb[y * width + x], $"pixel {x},{y}: 0x{argb[y * width + x]:x8}, file 0x{want:x8}");
        }
    }

    [DisplayTheory("xprop", "xdotool")]
    [InlineData("missing.png", "does not exist")]
    [InlineData("not-a-picture.png", "is not a readable PNG")]
    public void An_unreadable_icon_is_logged_and_the_window_opens_without_one(string name, string message)
    {
        var dir = Directory.CreateTempSubdirectory("icon-").FullName;
        try
        {
            var path = Path.Combine(dir, name);
            // The name selects the case: a "not-" name gets a file with text in it, the other is
            // left absent.
            if (name.StartsWith("not-", StringComparison.Ordinal)) File.WriteAllText(path, "plain text, not a PNG");
            var (width, height, _) = OpenAndReadIcon(path, out var log);
            Assert.Equal((0, 0), (width, height));
            Assert.Equal([$"No window icon: {path} {message}"], log);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>Opens a window with the icon and returns the first icon of its property (0x0 when it has none), and the warnings about it.</summary>
    static (int Width, int Height, uint[] Argb) OpenAndReadIcon(string icon, out IReadOnlyList<string> log)
    {
        // The random part keeps the anchored title search below from matching another window.
        var title = "icon-" + Guid.NewGuid().ToString("N")[..10];
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            var p = RaylibPlatform.Open(320, 200, title, icon: icon);
            try
            {
                p.Window.Present(Draw.List(320, 200), force: true);
                var id = Tools.Run("xdotool", ["search", "--sync", "--name", "^" + title + "$"]).Output.Split('\n')[0].Trim();
                // The length limit has to cover the whole property: a 256x256 icon takes (2 +
                // 65536) * 4 = 262152 bytes. The format 32c prints the values as unsigned 32-bit
                // numbers.
                var r = Tools.Run("xprop", ["-id", id, "-len", "4000000", "-notype", "32c", "_NET_WM_ICON"]);
                Assert.True(r.Exit == 0, r.Error);
                log = sink.Messages(LogLevel.Warning).Where(m => m.Contains("icon", StringComparison.Ordinal)).ToList();
                return ParseIcon(r.Output);
            }
            finally { p.Close(); }
        }
        finally { Log.RemoveSink(sink); }
    }

    // xprop prints "_NET_WM_ICON = w, h, argb, argb, ..." or "_NET_WM_ICON:  not found."
    static (int, int, uint[]) ParseIcon(string xprop)
    {
        // The "not found" answer has no equals sign, which is how a missing icon is told apart.
        int eq = xprop.IndexOf('=');
        if (eq < 0) return (0, 0, []);
        var v = xprop[(eq + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(s => uint.Parse(s.StartsWith("0x", StringComparison.Ordinal) ? s[2..] : s,
                s.StartsWith("0x", StringComparison.Ordinal) ? NumberStyles.HexNumber : NumberStyles.Integer, CultureInfo.InvariantCulture)).ToArray();
        // Width and height come first, then w * h pixels. The values 2, 1, a, b give a 2x1 icon
        // with pixels a and b; further icons after that are ignored.
        int w = (int)v[0], h = (int)v[1];
        return (w, h, v[2..(2 + w * h)]);
    }
}
