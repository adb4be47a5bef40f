/*
 * Checks the packaged Windows and macOS downloads without running them, by reading file headers
 * and archive entries. Downloads takes the folder from an environment variable and finds the one
 * file that fits a pattern. The two attributes set Skip in their constructors when the variable is
 * missing, so test bodies can rely on Dir not being null.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Xml.Linq;
using Xunit;

namespace Window.Tests;

/// <summary>Runs only when APP_DOWNLOADS_DIR names the folder packaging/windows.sh and packaging/macos.sh wrote to.</summary>
public sealed class DownloadsFactAttribute : FactAttribute
{
    public DownloadsFactAttribute()
    {
        if (Downloads.Dir == null) Skip = $"{Downloads.Variable} is not set: build with packaging/windows.sh and packaging/macos.sh, then set it to out/";
    }
}

public sealed class DownloadsTheoryAttribute : TheoryAttribute
{
    public DownloadsTheoryAttribute()
    {
        if (Downloads.Dir == null) Skip = $"{Downloads.Variable} is not set: build with packaging/windows.sh and packaging/macos.sh, then set it to out/";
    }
}

public static class Downloads
{
    public const string Variable = "APP_DOWNLOADS_DIR";
    /// <summary>
    /// An empty variable counts as unset. A relative value such as out/ is resolved by FromRepo
    /// from the repository root, not from the folder the tests run in.
    /// </summary>
    public static string? Dir => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } v ? PublishedPackage.FromRepo(v) : null;

    /// <summary>The one file of the folder that fits the pattern.</summary>
    public static string One(string pattern)
    {
        // No match and several matches both fail, so archives of two versions side by side are
        // reported by name instead of one being picked at random.
        var found = Directory.GetFiles(Dir!, pattern);
        Assert.True(found.Length == 1, $"{pattern} in {Dir}: {string.Join(", ", found.Select(Path.GetFileName))}");
        return found[0];
    }

    /// <summary>
    /// Copies the entry into memory because the stream of a compressed entry cannot seek, while the
    /// tests read at offsets.
    /// </summary>
    public static byte[] Read(ZipArchiveEntry e)
    {
        using var s = e.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }
}

/// <summary>The Windows and macOS downloads as a parent unpacks them, read from the archives themselves.</summary>
public sealed class DownloadsTests
{
    [DownloadsFact]
    public void The_windows_zip_holds_a_window_program_its_content_and_no_big_debug_files()
    {
        using var zip = ZipFile.OpenRead(Downloads.One("WobboMatchingGames-*-win-x64.zip"));
        var exe = zip.GetEntry("WobboMatchingGames/MatchingGames.exe");
        Assert.NotNull(exe);
        var pe = Downloads.Read(exe!);
        // The PE header, then the optional header's subsystem: 2 is a window program, 3 a console one.
        int at = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(0x3C));
        Assert.Equal("PE\0\0", System.Text.Encoding.ASCII.GetString(pe, at, 4));
        Assert.Equal(0x8664, BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(at + 4)));
        // The 24 skips the 4 signature bytes and the 20-byte file header; the subsystem lies 68
        // bytes into the optional header that follows.
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(at + 24 + 68)));

        Assert.NotNull(zip.GetEntry("WobboMatchingGames/content/config/app.json"));
        Assert.NotNull(zip.GetEntry("WobboMatchingGames/raylib.dll"));
        // Length is the unpacked size, so a symbol file that packs well is still caught; smaller
        // ones may stay.
        var big = zip.Entries.Where(e => e.Name.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase) && e.Length > 10_000_000).Select(e => e.FullName).ToList();
        Assert.True(big.Count == 0, "debug files over 10 MB: " + string.Join(", ", big));
    }

    [DownloadsFact]
    public void The_windows_installer_is_there_when_the_zip_is()
    {
        var setup = Downloads.One("WobboMatchingGames-*-win-x64-setup.exe");
        var head = File.ReadAllBytes(setup).AsSpan(0, 2).ToArray();
        Assert.Equal("MZ"u8.ToArray(), head);
    }

    [DownloadsTheory]
    [InlineData("arm64", 0x0100000C)]
    [InlineData("x64", 0x01000007)]
    public void A_mac_zip_holds_a_bundle_for_its_processor_with_icon_content_and_run_bits(string arch, int cpuType)
    {
        using var zip = ZipFile.OpenRead(Downloads.One($"WobboMatchingGames-*-macos-{arch}.zip"));
        const string app = "Wobbo Matching Games.app/Contents/";

        var program = zip.GetEntry(app + "MacOS/MatchingGames");
        Assert.NotNull(program);
        var bytes = Downloads.Read(program!);
        // A universal binary starts with a different number, so this also shows the program was
        // built for a single processor.
        Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(bytes));
        Assert.Equal(cpuType, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        // Unix permissions sit in the high half of the entry's external attributes.
        Assert.True(((program!.ExternalAttributes >> 16) & 0x49) == 0x49, $"the program lost its run bits: {Convert.ToString(program.ExternalAttributes >> 16, 8)}");
        Assert.NotNull(zip.GetEntry(app + "MacOS/libraylib.dylib"));

        var plist = XDocument.Parse(System.Text.Encoding.UTF8.GetString(Downloads.Read(zip.GetEntry(app + "Info.plist")!)));
        var keys = plist.Root!.Element("dict")!.Elements().ToList();
        // A plist dict is a flat run of key and value elements, so the value is the element right
        // after the matching key. A true element has no text, so its name is returned instead; a
        // missing key gives null.
        string? Value(string key) => keys.SkipWhile(e => e.Value != key || e.Name != "key").Skip(1).FirstOrDefault() is { } v ? (v.Name == "true" ? "true" : v.Value) : null;
        Assert.Equal("com.wobbo.matchinggames", Value("CFBundleIdentifier"));
        Assert.Equal("MatchingGames", Value("CFBundleExecutable"));
        Assert.Matches(@"^\d+\.\d+\.\d+$", Value("CFBundleShortVersionString"));
        Assert.Equal("true", Value("NSHighResolutionCapable"));
        Assert.NotNull(Value("LSMinimumSystemVersion"));

        // The plist gives the icon's name without its extension. A missing key leaves just
        // ".icns", which finds no entry and fails below.
        var icon = zip.GetEntry(app + "Resources/" + Value("CFBundleIconFile") + ".icns");
        Assert.NotNull(icon);
        Assert.Equal("icns"u8.ToArray(), Downloads.Read(icon!)[..4]);
        Assert.NotNull(zip.GetEntry(app + "Resources/content/config/app.json"));
        // The content belongs under Resources; a second copy beside the program fails here.
        Assert.Null(zip.GetEntry(app + "MacOS/content/config/app.json"));
    }
}
