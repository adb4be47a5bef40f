/*
 * Runs the parsers of outside data on raw bytes and reports a broken promise as ContractBroken.
 * For picks a harness by name; it answers true for accepted input, false for a refusal of the
 * expected kind, and throws otherwise. Harnesses that need real files write under ScratchDir, so a
 * caller that wants another folder must set it first, and two runs must not share one at the same
 * time. The picture, link and name harnesses also compare several answers about the same input.
 * Objects shared between runs sit in Live, including the log sink that Settings clears before it
 * counts errors.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using App.Scenes;
using Engine;
using Engine.Web;
using Kestrow;
using Kestrow.Modules.Misc;
using Kestrow.Modules.MoreApps;

namespace App.Tests.Fuzz;

/// <summary>A parser did something its callers rely on it never doing. The fuzzer counts it as a crash.</summary>
public sealed class ContractBroken(string message) : Exception(message);

/// <summary>
/// One harness per parser that reads outside data, shared by the afl++ driver (fuzz/) and the corpus
/// replay test. Each takes raw bytes, runs the parser the way the app does, and checks what callers
/// rely on, not only that nothing threw. Returns whether the parser accepted the input.
/// Compiled into the test project and linked into fuzz/Fuzz.csproj, so it uses public members only.
/// </summary>
public static class FuzzTargets
{
    /// <summary>
    /// Each name needs an arm in For and a folder of its own in the corpus: the replay test lists
    /// that folder, and a missing one makes it throw.
    /// </summary>
    public static readonly string[] Names = ["catalogue", "assets", "games", "picture", "filename", "url", "settings", "sound", "words"];

    /// <summary>
    /// Hands back the harness without running it, so looking up a target parses nothing.
    /// </summary>
    public static Func<byte[], bool> For(string name) => name switch
    {
        "catalogue" => Catalogue,
        "assets" => Assets,
        "games" => Games,
        "picture" => Picture,
        "filename" => FileName,
        "url" => Url,
        "settings" => Settings,
        "sound" => Sound,
        "words" => Words,
        _ => throw new ArgumentException($"no fuzz target '{name}' (targets: {string.Join(", ", Names)})", nameof(name)),
    };

    /// <summary>Folder for the targets that read real files; one per process, made when first used.</summary>
    public static string ScratchDir { get; set; } = Path.Combine(Path.GetTempPath(), $"mg-fuzz-{Environment.ProcessId}");

    static string Scratch(string sub)
    {
        // ScratchDir is read at each call, so a changed value takes effect at once. Creating a
        // folder that already exists does nothing.
        var dir = Path.Combine(ScratchDir, sub);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// The message is an ordinary argument, built before the call even when the check holds. Its
    /// expressions must therefore not throw on good input.
    /// </summary>
    static void Require(bool ok, string what)
    {
        if (!ok) throw new ContractBroken(what);
    }

    // ---- other-apps catalogue, as downloaded ----

    static bool Catalogue(byte[] data)
    {
        var text = DownloadText(data);
        bool ok;
        MoreAppData? parsed;
        try { ok = Live.Handler.TryParseMoreAppsJson(text, out parsed); }
        catch (Exception e) { throw new ContractBroken($"TryParseMoreAppsJson threw {e.GetType().Name}: {e.Message}"); }
        // A plain false is the one permitted refusal; an exception has already been turned into a
        // broken contract above.
        if (!ok) return false;

        // The handler walks the list right after a true answer, without further checks.
        Require(parsed?.moreApps is { Count: > 0 }, "accepted a catalogue without apps");
        Require(parsed!.moreApps!.Count <= MoreAppsHandler.MaxApps, $"accepted a catalogue of {parsed.moreApps.Count} apps");
        foreach (var app in parsed.moreApps)
        {
            Require(app != null, "accepted catalogue holds a null app");
            Require(app!.imageLink != null && app.storeLink != null && app.campaignParameter != null, "accepted app has a null text field");
            // The name is checked without writing a file; the filename target does the writing.
            CheckCacheName(app.imageLink!, MoreAppsHandler.GetCacheFileName(app.imageLink!));
            // The answer is dropped on purpose: a catalogue may hold a link that gets refused, as
            // long as the refusal itself is well formed.
            CheckResolved(app.storeLink!);
        }
        return true;
    }

    // How a download's bytes become text (a byte-order mark picks the encoding, else UTF-8).
    static string DownloadText(byte[] b)
    {
        // The mark is skipped, not decoded: FF FE 41 00 becomes "A". Bytes invalid in the chosen
        // encoding turn into U+FFFD instead of throwing, so the parser gets a text for any input.
        if (b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF) return Encoding.UTF8.GetString(b, 3, b.Length - 3);
        if (b.Length >= 2 && b[0] == 0xFF && b[1] == 0xFE) return Encoding.Unicode.GetString(b, 2, b.Length - 2);
        if (b.Length >= 2 && b[0] == 0xFE && b[1] == 0xFF) return Encoding.BigEndianUnicode.GetString(b, 2, b.Length - 2);
        return Encoding.UTF8.GetString(b);
    }

    // ---- asset catalogue (shipped content: a bad one must stop loudly, never load half-empty entries) ----

    static bool Assets(byte[] data)
    {
        var path = Path.Combine(Scratch("assets"), "catalog.json");
        File.WriteAllBytes(path, data);
        AssetSystem sys;
        // The listed exception types count as loud refusals. Any other type, such as a
        // NullReferenceException, is a broken contract.
        try { sys = AssetSystem.FromCatalog(path, ScratchDir); }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException)
        {
            return false;
        }
        catch (Exception e) { throw new ContractBroken($"FromCatalog threw {e.GetType().Name}: {e.Message}"); }

        foreach (var loc in sys.Locations)
        {
            Require(loc.InternalId != null, "an asset was loaded without an id");
            Require(loc.PrimaryKey != null, $"asset '{loc.InternalId}' was loaded without an address");
            // The type must survive a round trip: looking it up by its own name has to give the
            // same type back.
            Require(loc.ResourceType != null && AssetSystem.TypeByName(loc.ResourceType.Name) == loc.ResourceType, $"asset '{loc.InternalId}' has an unknown type");
            Require(loc.Labels != null && loc.Labels.All(l => l != null), $"asset '{loc.InternalId}' has a null label");
        }
        return true;
    }

    // ---- sound clips (the spoken words and effects) ----

    static bool Sound(byte[] data)
    {
        DecodedSound s;
        try { s = SoundFile.Decode(data); }
        catch (InvalidDataException) { return false; }
        catch (Exception e) { throw new ContractBroken($"SoundFile.Decode threw {e.GetType().Name}: {e.Message}"); }
        // Must come before the next check, which would divide by zero for a sound without
        // channels.
        Require(s.Channels >= 1 && s.SampleRate >= 1, $"accepted a sound of {s.Channels} channels at {s.SampleRate} Hz");
        // Samples of all channels share one array, so its length must be a multiple: 7 samples in
        // 2 channels would leave half a frame.
        Require(s.Samples.Length % s.Channels == 0, $"{s.Samples.Length} samples do not split into {s.Channels} channels");
        Require(s.Samples.Length <= Ogg.MaxSamples, $"{s.Samples.Length} samples, over the decoder's limit");
        return true;
    }

    // ---- a language's words.json ----

    static bool Words(byte[] data)
    {
        const string source = "words.json";
        App.Voice.VoiceBook book;
        try { book = App.Voice.VoiceBook.Parse(Encoding.UTF8.GetString(data), "en", source); }
        catch (InvalidDataException e)
        {
            // A failure here leaves with its own message, because an exception thrown inside one
            // catch block is not seen by the next catch of the same try.
            Require(e.Message.StartsWith(source + ":", StringComparison.Ordinal), $"refusal does not name the file: {e.Message}");
            return false;
        }
        catch (Exception e) { throw new ContractBroken($"VoiceBook.Parse threw {e.GetType().Name}: {e.Message}"); }
        // Pictures, phrases and games are held to the same rules, so the three sets are joined and
        // walked once.
        foreach (var w in book.Pictures.Values.Concat(book.Phrases.Values).Concat(book.Games.Values))
        {
            Require(w.Text != null && w.Clip != null, "a word without its text or clip");
            // The clip is joined to the language's folder: it must stay a plain name inside it.
            Require(w.Clip!.Length > 0 && !w.Clip.Contains('/') && !w.Clip.Contains('\\') && w.Clip != ".." && !w.Clip.StartsWith('.'),
                $"accepted the clip path '{w.Clip}'");
        }
        return true;
    }

    // ---- mini-game data ----

    const string GamesFile = "minigames.json";

    static bool Games(byte[] data)
    {
        var path = Path.Combine(Scratch("games"), GamesFile);
        // Load takes a path, so the bytes go through a real file, overwritten at each run.
        File.WriteAllBytes(path, data);
        IReadOnlyList<GameEntry> games;
        try { games = GameData.Load(path); }
        catch (InvalidDataException e)
        {
            // Each refusal names the file, so a broken entry is found from the message alone.
            Require(e.Message.StartsWith(path + ":", StringComparison.Ordinal), $"refusal does not name the file: {e.Message}");
            return false;
        }
        catch (Exception e) { throw new ContractBroken($"GameData.Load threw {e.GetType().Name}: {e.Message}"); }

        // Ordinal, so names that differ only in case, such as "CatDog" and "Catdog", count as two
        // games.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var g in games)
        {
            Require(g.Name.Length > 0 && g.Name.All(char.IsAsciiLetter) && char.IsAsciiLetterUpper(g.Name[0]), $"game name '{g.Name}' is not PascalCase letters");
            Require(names.Add(g.Name), $"game name '{g.Name}' loaded twice");
            Require(g.Pairs >= 1, $"{g.Name}: {g.Pairs} pairs");
            Require(g.Icon.Length > 0 && g.Box.Length > 0, $"{g.Name}: empty icon or box");
            // The nested lists are spread one level, so a single check covers the flat lists and
            // each inner one.
            string[][] lists = [g.Left, g.Right, g.Singles, g.Pictures, .. g.GroupsLeft, .. g.GroupsRight, .. g.Variants, .. g.Groups];
            Require(lists.All(l => l != null && l.All(n => !string.IsNullOrEmpty(n))), $"{g.Name}: a null list or an empty name");
            // Each kind needs its own source lists. OneToOneList can do without right-hand groups
            // only when IsSame is set, and kinds not named here need Pictures.
            var needed = g.Kind switch
            {
                GameKind.OneToOne => g.Left.Length > 0 && g.Right.Length > 0,
                GameKind.OneToOneList => g.GroupsLeft.Length > 0 && (g.IsSame || g.GroupsRight.Length > 0),
                GameKind.ManyToOne => g.Singles.Length > 0 && g.Variants.Length > 0,
                GameKind.ManyToMany => g.Groups.Length > 0,
                _ => g.Pictures.Length > 0,
            };
            Require(needed, $"{g.Name}: the lists its kind {g.KindName} builds from are empty");
        }
        return true;
    }

    // ---- picture header check and our PNG decoder ----

    static bool Picture(byte[] data)
    {
        var accepted = PictureOnce(data);
        // A mutated PNG almost never keeps its checksums, so the decoder past them is also fed
        // the same bytes with every chunk checksum made right.
        var fixedUp = WithChunkChecksumsFixed(data);
        // The second pass runs whatever the first one gave, and one success is enough. Null means
        // there was nothing to correct, so the same bytes are not run twice.
        if (fixedUp != null) accepted |= PictureOnce(fixedUp);
        return accepted;
    }

    /// <summary>
    /// Puts the same bytes through both header readers, the limits and three ways to decode, and
    /// checks that they agree. True means at least one of them produced pixels, so a good header
    /// alone is not enough.
    /// </summary>
    static bool PictureOnce(byte[] data)
    {
        var ok = ImageHeaders.TryRead(data, out var header);
        if (ok)
        {
            Require(header.Format is ImageFormat.Png or ImageFormat.Jpeg, $"header read as {header.Format}");
            Require(header.Width > 0 && header.Height > 0, $"header accepted with size {header.Width}x{header.Height}");
            if (header.Format == ImageFormat.Png)
                Require(header.Width <= Png.MaxSide && header.Height <= Png.MaxSide && header.Pixels <= Png.MaxPixels,
                    $"PNG header accepted at {header.Width}x{header.Height}, over the decoder's limits");
        }
        else Require(header == default, "a refused header still reports a size");

        // The signature is tested apart from the readers, to tell a refused PNG from a file of
        // another format.
        var isPng = data.AsSpan().StartsWith(PngSignature);
        var pngOk = Png.TryReadHeader(data, out var pw, out var ph);
        // A good JPEG has ok true but isPng false, so the PNG reader must refuse it. A good PNG
        // must pass both readers.
        Require(pngOk == (ok && isPng), "PNG header check and picture header check disagree");
        if (pngOk) Require(pw == header.Width && ph == header.Height, "PNG header check and picture header check read different sizes");

        foreach (var limits in (ImageLimits[])[ImageLimits.Default, Live.DecodeLimits])
        {
            if (!ok || limits.Check(header) != null) continue;
            // Widened to long before multiplying: 70000 x 70000 is 4.9 billion, which would
            // overflow an int and could seem to fit.
            Require(header.Width <= limits.MaxSide && header.Height <= limits.MaxSide && (long)header.Width * header.Height <= limits.MaxPixels,
                $"{header.Width}x{header.Height} passed limits of {limits.MaxSide} a side, {limits.MaxPixels} pixels");
        }

        var anyDecoded = false;
        foreach (IImageDecoder decoder in (IImageDecoder[])[Live.ManagedPng, Live.Pictures])
        {
            DecodedImage? img;
            string? error;
            // Both decoders go through the checked entry point, which must report bad input
            // through error and not by throwing.
            try { img = ImageHeaders.DecodeChecked(data, decoder, Live.DecodeLimits, out error); }
            catch (Exception e) { throw new ContractBroken($"DecodeChecked ({decoder.GetType().Name}) threw {e.GetType().Name}: {e.Message}"); }
            if (img == null)
            {
                Require(!string.IsNullOrEmpty(error), "a refused picture comes without a reason");
                // No contradiction with an accepted header: the data after it may still be
                // damaged.
                continue;
            }
            Require(ok && Live.DecodeLimits.Check(header) == null, "a picture whose header was refused or over the limits was decoded");
            // Four bytes a pixel, so a 10x5 picture must give exactly 200.
            Require(img.Width == header.Width && img.Height == header.Height && img.Rgba.Length == (long)img.Width * img.Height * 4,
                $"decoded to {img.Width}x{img.Height} ({img.Rgba.Length} bytes), header said {header.Width}x{header.Height}");
            anyDecoded = true;
        }

        // Png.Decode itself promises InvalidDataException for anything malformed.
        if (isPng && (!pngOk || Live.DecodeLimits.Check(header) == null))
        {
            // Called directly, without the limit check in front. A PNG with a readable header over
            // DecodeLimits was left out by the condition above, while one with a refused header
            // still comes here and must not decode.
            try
            {
                var img = Png.Decode(data);
                Require(pngOk && img.Width == pw && img.Height == ph && img.Rgba.Length == (long)pw * ph * 4,
                    $"Png.Decode gave {img.Width}x{img.Height} ({img.Rgba.Length} bytes) for header {pw}x{ph}");
                anyDecoded = true;
            }
            catch (InvalidDataException) { }
            catch (Exception e) { throw new ContractBroken($"Png.Decode threw {e.GetType().Name}: {e.Message}"); }
        }
        return anyDecoded;
    }

    /// <summary>
    /// The eight bytes at the start of a PNG file; the first chunk follows at offset 8.
    /// </summary>
    static ReadOnlySpan<byte> PngSignature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>A copy with each whole chunk's checksum recomputed; null when nothing changed or it is no PNG.</summary>
    public static byte[]? WithChunkChecksumsFixed(byte[] data)
    {
        if (!data.AsSpan().StartsWith(PngSignature)) return null;
        byte[]? copy = null;
        var pos = 8;
        // The smallest chunk takes 12 bytes: 4 of length, 4 of type, no data and 4 of checksum. A
        // shorter rest cannot hold one.
        while (data.Length - pos >= 12)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            // Compared unsigned, so a length like 0xFFFFFFFF is too large instead of negative.
            // Passing this also means that the casts and sums below stay inside the array.
            if (length > (uint)(data.Length - pos - 12)) break;
            var crcAt = pos + 8 + (int)length;
            // The checksum covers type and data but not the length field. For the chunk at 8 with
            // 13 data bytes, crcAt is 29, the sum runs over bytes 12 to 28, and the next chunk
            // starts at 33.
            var crc = Crc32(data.AsSpan(pos + 4, 4 + (int)length));
            if (BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(crcAt)) != crc)
            {
                // Cloned at the first wrong checksum only, which leaves the caller's array
                // untouched and makes null mean "nothing changed".
                copy ??= (byte[])data.Clone();
                BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(crcAt), crc);
            }
            pos = crcAt + 4;
        }
        return copy;
    }

    /// <summary>
    /// The usual CRC-32 table, lowest bit first: entry n is n after eight shifts, with the
    /// polynomial mixed in whenever a 1 drops out. For 128, seven shifts leave 1 and the eighth
    /// gives 0xEDB88320.
    /// </summary>
    static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>
    /// The CRC-32 that PNG chunks carry: it starts from all ones and is inverted at the end, so
    /// empty input gives 0.
    /// </summary>
    static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    // ---- file names for cached pictures ----

    static bool FileName(byte[] data)
    {
        var plain = false;
        foreach (var link in TextViews(data))
        {
            var name = MoreAppsHandler.GetCacheFileName(link);
            CheckCacheName(link, name);
            // True when at least one reading of the bytes kept the link's own name, false when
            // both had to be replaced.
            plain |= name == MoreAppsHandler.GetFileName(link);
            WriteInCache(name);
        }
        return plain;
    }

    /// <summary>
    /// Names Windows reserves for devices, 22 in all: four fixed ones and COM and LPT with 1 to 9.
    /// </summary>
    static readonly string[] DeviceNames = ["CON", "PRN", "AUX", "NUL", .. Enumerable.Range(1, 9).SelectMany(i => (string[])[$"COM{i}", $"LPT{i}"])];

    /// <summary>The cache name of <paramref name="link"/> is one plain file name, and the link's own name when that is one.</summary>
    public static void CheckCacheName(string link, string name)
    {
        CheckPlainName(name);
        var own = MoreAppsHandler.GetFileName(link);
        Require(MoreAppsHandler.IsPlainFileName(name), $"cache name '{Shown(name)}' is not plain by IsPlainFileName");
        // Sanitising must settle after one pass, or a name passed through it again would point to
        // a different file.
        Require(MoreAppsHandler.GetCacheFileName(name) == name, $"cache name '{Shown(name)}' changes when sanitised again");
        if (MoreAppsHandler.IsPlainFileName(own))
        {
            // Tests IsPlainFileName against the independent rules below, so that it cannot approve
            // a name they refuse.
            CheckPlainName(own);
            Require(name == own, $"plain name '{Shown(own)}' was replaced by '{Shown(name)}'");
        }
    }

    /// <summary>Rules a name must meet to be one file inside the cache folder on any usual file system.</summary>
    public static void CheckPlainName(string name)
    {
        Require(name.Length > 0, "empty file name");
        Require(name != "." && name != "..", $"file name '{name}'");
        var bad = name.IndexOfAny(['/', '\\', ':', '*', '?', '"', '<', '>', '|']);
        // Each further search runs only while nothing was found, so bad keeps the index of a real
        // offender for the message.
        if (bad < 0) bad = name.AsSpan().IndexOfAnyInRange('\0', '\u001f');
        if (bad < 0) bad = name.AsSpan().IndexOfAnyInRange('\u007f', '\u009f');
        // The inner test for bad < 0 is needed because the message is built for good names too,
        // where name[-1] would throw.
        Require(bad < 0, $"file name '{Shown(name)}' holds U+{(bad < 0 ? 0 : name[bad]):X4}, a separator, refused or control character");
        Require(!name.EndsWith('.') && !name.EndsWith(' '), $"file name '{Shown(name)}' ends in a dot or space");
        int bytes;
        try { bytes = StrictUtf8.GetByteCount(name); }
        catch (EncoderFallbackException) { throw new ContractBroken($"file name '{Shown(name)}' holds half a character"); }
        // Counted in bytes, not characters: 251 letters "a" plus ".png" make 255 and pass, while
        // 126 "ü" plus ".png" make 256 and fail.
        Require(bytes <= 255, $"file name of {bytes} bytes");
        // Only the part before the first dot counts, without trailing spaces: "nul.tar.gz" and
        // "NUL .txt" are both the device NUL.
        var stem = name.Split('.')[0].TrimEnd(' ');
        Require(!DeviceNames.Contains(stem, StringComparer.OrdinalIgnoreCase), $"file name '{name}' is a device name");
        // Ignores case, since on some file systems a name differing only in case would overwrite
        // the catalogue.
        Require(!string.Equals(name, Live.CatalogueFileName, StringComparison.OrdinalIgnoreCase), "file name is the catalogue's own");
    }

    /// <summary>
    /// Encoding.UTF8 would quietly swap half a surrogate pair for U+FFFD; this one throws, which
    /// CheckPlainName relies on.
    /// </summary>
    static readonly Encoding StrictUtf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);

    // The name must make exactly one file, right inside the folder.
    static void WriteInCache(string name)
    {
        var dir = Scratch("names");
        var path = Path.Combine(dir, name);
        // Checked before the write, so a name that leads out of the folder never reaches the disk.
        Require(Path.GetDirectoryName(path) == dir && Path.GetFileName(path) == name, $"'{Shown(name)}' does not stay inside the folder");
        File.WriteAllBytes(path, [1]);
        try
        {
            var entries = Directory.GetFileSystemEntries(dir);
            // Expects the folder to have been empty before. The delete in the finally block keeps
            // it so for the next name, also after a failure.
            Require(entries.Length == 1 && Path.GetFileName(entries[0]) == name, $"writing '{Shown(name)}' made {string.Join(", ", entries.Select(Path.GetFileName))}");
        }
        finally { File.Delete(path); }
    }

    // ---- links a tap may open ----

    static bool Url(byte[] data)
    {
        var opened = false;
        // Both readings are checked even when the first one already resolved.
        foreach (var url in TextViews(data)) opened |= CheckResolved(url) != null;
        return opened;
    }

    /// <summary>Resolves a link and checks the answer: null with a one-line reason, or a link of an allowed scheme.</summary>
    public static string? CheckResolved(string url)
    {
        string? resolved, refusal;
        try { resolved = LinkPolicy.Resolve(url, out refusal); }
        catch (Exception e) { throw new ContractBroken($"Resolve threw {e.GetType().Name}: {e.Message}"); }
        if (resolved == null)
        {
            if (string.IsNullOrEmpty(refusal)) throw new ContractBroken($"'{Shown(url)}' refused without a reason");
            // U+2028 and U+2029 break lines but are not control characters, so IsControl alone
            // would let them through.
            Require(!refusal.Any(char.IsControl) && !refusal.Contains('\u2028') && !refusal.Contains('\u2029'), "the refusal is not one line");
            Require(refusal.Length <= 1500, $"a refusal of {refusal.Length} characters");
            return null;
        }
        Require(refusal == null, "an allowed link comes with a refusal");
        CheckAllowedLink(resolved);
        string? again;
        // Resolving must be stable: an allowed link put in again has to come back unchanged.
        try { again = LinkPolicy.Resolve(resolved, out _); }
        catch (Exception e) { throw new ContractBroken($"Resolve of its own answer threw {e.GetType().Name}: {e.Message}"); }
        Require(again == resolved, $"'{Shown(resolved)}' resolves again to '{Shown(again ?? "(refused)")}'");
        return resolved;
    }

    public static void CheckAllowedLink(string link)
    {
        var scheme = link.StartsWith("https://", StringComparison.Ordinal) ? "https"
            : link.StartsWith("http://", StringComparison.Ordinal) ? "http"
            : link.StartsWith("mailto:", StringComparison.Ordinal) ? "mailto" : null;
        Require(scheme != null, $"allowed link '{Shown(link)}' is not https, http or mailto");
        // The Format category catches characters such as U+202E, which reverses the text direction
        // and is neither control nor white space.
        Require(!link.Any(c => char.IsControl(c) || char.IsWhiteSpace(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format),
            $"allowed link '{Shown(link)}' holds a space, control or invisible character");
        // The prefix alone proves little; the platform's own parser must see the same scheme.
        Require(Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme == scheme, $"allowed link '{Shown(link)}' does not parse as {scheme}");
        if (scheme != "mailto") Require(uri!.Host.Length > 0, $"allowed link '{Shown(link)}' has no host");
    }

    // ---- the settings file ----

    const string ProbeKey = "fuzz.probe";

    static bool Settings(byte[] data)
    {
        var dir = Scratch("settings");
        // A ".corrupt" file left by an earlier run could pass for this run's, so the folder is
        // emptied first.
        foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllBytes(path, data);

        // Has to come before the store is made: it drops errors of earlier runs, and the first use
        // of Live also registers the sink.
        Live.Errors.Clear();
        JsonSettingsStore store;
        try { store = new JsonSettingsStore(path); }
        catch (Exception e) { throw new ContractBroken($"loading settings threw {e.GetType().Name}: {e.Message}"); }

        // The store shows a refusal by moving the file away, so a missing file is the sign to look
        // for.
        if (!File.Exists(path))
        {
            // Refused: kept aside byte for byte, with one error line naming the file.
            var aside = path + ".corrupt";
            Require(File.Exists(aside) && File.ReadAllBytes(aside).AsSpan().SequenceEqual(data), "a refused settings file was not kept aside unchanged");
            Require(Live.Errors.Count == 1 && Live.Errors.Last!.Contains(path, StringComparison.Ordinal), $"{Live.Errors.Count} error lines for a refused settings file");
            Require(!store.HasKey(ProbeKey), "a refused file still gave values");
            return false;
        }
        Require(Live.Errors.Count == 0, $"an accepted settings file logged: {Live.Errors.Last}");
        Require(File.ReadAllBytes(path).AsSpan().SequenceEqual(data), "loading changed the settings file");

        // Whatever was read must survive a save and read back.
        store.SetInt(ProbeKey, 7);
        store.Save();
        Require(Live.Errors.Count == 0, $"saving accepted settings logged: {Live.Errors.Last}");
        JsonSettingsStore again;
        try { again = new JsonSettingsStore(path); }
        catch (Exception e) { throw new ContractBroken($"reloading saved settings threw {e.GetType().Name}: {e.Message}"); }
        Require(File.Exists(path) && Live.Errors.Count == 0, $"settings saved from an accepted file were refused: {Live.Errors.Last}");
        // The fallback -1 differs from 7, so a lost value cannot pass for a saved one.
        Require(again.GetInt(ProbeKey, -1) == 7, "a saved value did not read back");
        return true;
    }

    /// <summary>
    /// Keeps only a count and the last text of error lines; lower levels are ignored, so warnings
    /// do not fail the settings target.
    /// </summary>
    sealed class RecentErrors : Log.ISink
    {
        public int Count;
        public string? Last;
        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Error) return;
            Count++;
            Last = message;
        }
        public void Clear() { Count = 0; Last = null; }
    }

    // ---- helpers ----

    // Made on first use: the fuzzer's instrumented code may only run once afl is attached.
    static class Live
    {
        public static readonly MoreAppsHandler Handler = new();
        // Small enough that a decode per input stays cheap; the checks hold for any limits.
        public static readonly ImageLimits DecodeLimits = new(512, 512 * 384);
        public static readonly PictureDecoder Pictures = new();
        public static readonly PngImageDecoder ManagedPng = new();
        public static readonly string CatalogueFileName = MoreAppsHandler.GetFileName(AppConstants.JsonPath);
        public static readonly RecentErrors Errors = Install();

        /// <summary>
        /// Runs once, as part of setting up Live. The sink stays registered afterwards, which is
        /// why Settings clears it at each run.
        /// </summary>
        static RecentErrors Install()
        {
            var sink = new RecentErrors();
            Log.AddSink(sink);
            return sink;
        }
    }

    /// <summary>The bytes read as UTF-8 (what a data file gives) and as UTF-16 (which also reaches half characters).</summary>
    static string[] TextViews(byte[] data) =>
        [Encoding.UTF8.GetString(data), new string(MemoryMarshal.Cast<byte, char>(data.AsSpan(0, data.Length & ~1)))];

    static string Shown(string s)
    {
        var sb = new StringBuilder();
        foreach (var c in s.Length > 120 ? s[..120] : s)
            sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? $"\\u{(int)c:X4}" : c.ToString());
        if (s.Length > 120) sb.Append($"...({s.Length} chars)");
        return sb.ToString();
    }
}
