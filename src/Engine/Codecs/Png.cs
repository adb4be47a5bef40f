/*
 * Turns PNG bytes into straight RGBA pixels and back, with optional shrinking while decoding.
 * Decoding parses the header, walks the chunks to gather palette, transparency and the ranges of
 * compressed data, and then inflates one row at a time. Each row is unfiltered against the row
 * above, converted to RGBA, and placed in the full picture or in the band of an ImageShrinker.
 * That shrinker expects rows in ascending order, each written through Row and then confirmed with
 * RowDone. Encoding filters rows, compresses them and writes the chunks, and both directions share
 * Crc32 for the chunk checksums.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>A decoded picture: straight (not premultiplied) RGBA, 8 bits a channel, rows top-down.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>
/// PNG reading and writing in managed code. Reads every standard colour type and bit depth, all
/// five row filters and Adam7 interlacing; 16-bit channels are reduced to their high byte. Gamma and
/// colour-profile chunks are ignored. Anything malformed throws <see cref="InvalidDataException"/>.
/// </summary>
public static class Png
{
    /// <summary>
    /// The two limits keep the int arithmetic in this class in range: a 16-bit RGBA row is at most
    /// 16384 * 8 = 131072 bytes, and a full picture at most 67108864 * 4 = 268435456 bytes. Raising
    /// them means rechecking the int offsets such as outY * Width * 4.
    /// </summary>
    public const int MaxSide = 16384;
    public const long MaxPixels = 64L * 1024 * 1024;

    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    // Deflate cannot expand more than about 1032 to 1 (a 258-byte copy coded in two bits), so image
    // data shorter than this bound cannot fill the picture; checked before the picture is allocated.
    const long MaxInflateRatio = 1032;

    readonly record struct Header(int Width, int Height, int BitDepth, int ColourType, bool Interlaced)
    {
        /// <summary>
        /// A palette pixel is a single sample, its index, hence one channel. The fallback of 4
        /// stands for colour type 6, because ParseHeader refuses other types before a Header is
        /// built.
        /// </summary>
        public int Channels => ColourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        public int BitsPerPixel => Channels * BitDepth;
        /// <summary>
        /// Rounds up to whole bytes, since each row starts on a byte boundary: 10 pixels of 1 bit
        /// give (10 + 7) / 8 = 2. The filter byte in front of each row is not included, so callers
        /// add 1.
        /// </summary>
        public long RowBytes(int pixels) => ((long)pixels * BitsPerPixel + 7) / 8;
    }

    // (x start, y start, x step, y step) of each pass; one pass covering everything when not interlaced.
    static readonly (int X, int Y, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
    static readonly (int X, int Y, int Dx, int Dy)[] SinglePass = [(0, 0, 1, 1)];

    /// <summary>Reads the size from the signature and IHDR chunk; false when they are not a usable PNG header.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> data, out int width, out int height)
    {
        // Only the first 33 bytes are examined, so true promises a usable header and size, not
        // that the rest of the data will decode.
        var error = ParseHeader(data, out var h);
        width = error == null ? h.Width : 0;
        height = error == null ? h.Height : 0;
        return error == null;
    }

    public static DecodedImage Decode(ReadOnlySpan<byte> data) => Decode(data, 1);

    /// <summary>
    /// Decodes shrunk by a whole factor: each output pixel is the mean of a factor-by-factor block,
    /// (width / factor) by (height / factor) pixels. Rows are averaged as they are inflated, so a big
    /// picture is never held at full size (an interlaced one is, then shrunk).
    /// </summary>
    public static DecodedImage DecodeShrunk(ReadOnlySpan<byte> data, int factor)
    {
        // A factor of 1 gives the full-size picture. A factor larger than a side makes that side
        // of the result 0, because the division rounds down.
        ArgumentOutOfRangeException.ThrowIfLessThan(factor, 1);
        return Decode(data, factor);
    }

    static DecodedImage Decode(ReadOnlySpan<byte> data, int factor)
    {
        // ParseHeader also proves that the signature and the whole IHDR chunk are present, which
        // the fixed start position of the chunk walk relies on.
        var headerError = ParseHeader(data, out var hdr);
        if (headerError != null) throw Bad(headerError);

        byte[]? palette = null;          // RGB triples
        byte[]? paletteAlpha = null;
        // Samples are never negative, so -1 matches none and means no transparent grey was given.
        int transparentGrey = -1;        // sample value, in the image's own bit depth
        (int R, int G, int B)? transparentRgb = null;
        var idat = new List<(int Offset, int Length)>();
        long idatTotal = 0;
        var sawEnd = false;

        // IHDR takes 25 bytes: 4 of length, 4 of type, 13 of body and 4 of checksum.
        var pos = 8 + 25; // signature, IHDR
        while (pos < data.Length)
        {
            // Twelve bytes is the smallest chunk, with an empty body. This check also keeps the
            // subtraction in the next length test from going below zero.
            if (data.Length - pos < 12) throw Bad($"truncated: {data.Length - pos} stray bytes after the last chunk");
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            var typeBytes = data.Slice(pos + 4, 4);
            var type = ChunkName(typeBytes);
            // The length is compared as unsigned before it is cast to int. A claim above
            // int.MaxValue is therefore refused here and cannot turn into a negative slice length.
            if (length > (uint)(data.Length - pos - 12))
                throw Bad($"truncated: chunk {type} claims {length} bytes but only {data.Length - pos - 12} remain");
            var body = data.Slice(pos + 8, (int)length);
            // Bit 0x20 marks a lower-case letter. A capital first letter, as in PLTE (0x50), means
            // the chunk is needed to decode; a small one, as in tRNS (0x74), means it is optional.
            var critical = (typeBytes[0] & 0x20) == 0;
            var storedCrc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            // The checksum covers the type and the body but not the length field. Update can be
            // chained, so the two spans need no joining.
            var crcOk = Crc32.Update(Crc32.Update(Crc32.Start, typeBytes), body) == storedCrc;
            // Advanced before the chunk is handled, so that skipping a damaged optional chunk
            // still moves on. From here on, offsets into the current chunk must be counted back
            // from pos.
            pos += 12 + (int)length;

            if (!crcOk)
            {
                if (critical) throw Bad($"chunk {type} is damaged (checksum mismatch)");
                continue; // a damaged optional chunk is just skipped
            }

            switch (type)
            {
                case "IHDR":
                    throw Bad("more than one IHDR chunk");
                case "PLTE":
                    if (idat.Count > 0) throw Bad("PLTE chunk after image data");
                    if (hdr.ColourType is 0 or 4) throw Bad("PLTE chunk in a greyscale image");
                    if (length == 0 || length % 3 != 0 || length / 3 > 256) throw Bad($"PLTE chunk has {length} bytes, not 3 per entry for 1-256 entries");
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    if (idat.Count > 0) break; // too late to apply; ignored like other decoders do
                    switch (hdr.ColourType)
                    {
                        case 0:
                            if (length != 2) throw Bad($"tRNS chunk of a greyscale image has {length} bytes, not 2");
                            // Kept at full sample depth, because ToRgba compares it with the raw
                            // sample before scaling that to 8 bits.
                            transparentGrey = BinaryPrimitives.ReadUInt16BigEndian(body);
                            break;
                        case 2:
                            if (length != 6) throw Bad($"tRNS chunk of an RGB image has {length} bytes, not 6");
                            transparentRgb = (BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]), BinaryPrimitives.ReadUInt16BigEndian(body[4..]));
                            break;
                        case 3:
                            if (palette == null) throw Bad("tRNS chunk before the palette");
                            // Fewer entries than the palette has is allowed; ToRgba treats the
                            // colours without one as opaque.
                            if (length > palette.Length / 3) throw Bad($"tRNS chunk has {length} entries but the palette only {palette.Length / 3}");
                            paletteAlpha = body.ToArray();
                            break;
                        // Images with an alpha channel have no use for tRNS; ignore it.
                    }
                    break;
                case "IDAT":
                    // Counts back over the checksum and the body, as pos already points at the
                    // next chunk. For a chunk at 33 with 10 bytes, pos is 55 and the body starts
                    // at 55 - 4 - 10 = 41, which is 33 + 8.
                    idat.Add((pos - 4 - (int)length, (int)length));
                    idatTotal += length;
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
                default:
                    if (critical) throw Bad($"unknown critical chunk {type}");
                    break;
            }
            // The break inside the switch leaves only the switch, so the flag is what ends the
            // walk. Bytes after IEND are not looked at.
            if (sawEnd) break;
        }

        if (!sawEnd) throw Bad("truncated: the file ends without an IEND chunk");
        if (idat.Count == 0) throw Bad("no image data (IDAT chunk)");
        if (hdr.ColourType == 3 && palette == null) throw Bad("palette image without a PLTE chunk");

        var passes = hdr.Interlaced ? Adam7 : SinglePass;
        // Counts the inflated size over the passes, one filter byte per row included. A 1000x1000
        // RGBA picture of 8 bits needs 1000 * 4001 = 4001000 bytes, so with the 1024 bytes of
        // slack at least 3876 bytes of compressed data must be present.
        long rawTotal = 0;
        foreach (var p in passes)
        {
            var (pw, ph) = PassSize(hdr, p);
            if (pw > 0 && ph > 0) rawTotal += ph * (1 + hdr.RowBytes(pw));
        }
        if (rawTotal > idatTotal * MaxInflateRatio + 1024)
            throw Bad($"truncated: {idatTotal} bytes of image data cannot hold a {hdr.Width}x{hdr.Height} picture");

        // The IDAT bodies form one zlib stream that may be cut at any byte, even inside a code, so
        // they are joined in file order before inflating.
        var compressed = new byte[idatTotal];
        var at = 0;
        foreach (var (offset, len) in idat)
        {
            data.Slice(offset, len).CopyTo(compressed.AsSpan(at));
            at += len;
        }

        // Interlaced rows do not arrive in final top-down order and are incomplete until the later
        // passes, so they cannot be averaged band by band.
        bool banded = factor > 1 && !hdr.Interlaced;
        var shrunk = banded ? new ImageShrinker(hdr.Width, hdr.Height, factor) : null;
        // When banded, this merely refers to the band, so no full-size buffer is allocated; rows
        // then go through the shrinker instead.
        var rgba = banded ? shrunk!.Band : new byte[(long)hdr.Width * hdr.Height * 4];
        var maxRow = (int)hdr.RowBytes(hdr.Width);
        // Both buffers fit the widest row plus its filter byte, and narrower passes use just the
        // front. They are swapped after each row, so prev holds the unfiltered row above.
        var cur = new byte[maxRow + 1];
        var prev = new byte[maxRow + 1];
        var scratch = hdr.Interlaced ? new byte[hdr.Width * 4] : null;
        // Filters look back a whole pixel in bytes, or one byte when pixels are smaller than that:
        // 16-bit RGB gives 48 / 8 = 6, while 1-bit grey gives 0 and is raised to 1.
        var bpp = Math.Max(1, hdr.BitsPerPixel / 8);
        var paletteCount = palette == null ? 0 : palette.Length / 3;

        using var inflater = new ZLibStream(new MemoryStream(compressed, writable: false), CompressionMode.Decompress);
        for (var pass = 0; pass < passes.Length; pass++)
        {
            var p = passes[pass];
            var (pw, ph) = PassSize(hdr, p);
            // An empty pass has no bytes in the stream, not even filter bytes. Trying to read it
            // would put every later row out of step.
            if (pw == 0 || ph == 0) continue;
            var rowBytes = (int)hdr.RowBytes(pw);
            // The first row of a pass is filtered as if the row above were all zero. Without this,
            // the last row of the previous pass would leak into it.
            Array.Clear(prev);
            for (var y = 0; y < ph; y++)
            {
                try
                {
                    inflater.ReadExactly(cur.AsSpan(0, rowBytes + 1));
                }
                catch (EndOfStreamException)
                {
                    throw Bad($"image data ends early, at row {y} of {ph}" + (hdr.Interlaced ? $" in pass {pass + 1}" : ""));
                }
                catch (InvalidDataException e)
                {
                    throw Bad($"image data is damaged ({e.Message})");
                }
                catch (IOException e) when (e is not EndOfStreamException)
                {
                    // zlib reports some damage (a preset dictionary) as a plain I/O error.
                    throw Bad($"image data is damaged ({e.Message})");
                }

                var row = cur.AsSpan(1, rowBytes);
                Unfilter(cur[0], row, prev.AsSpan(1, rowBytes), bpp, y);

                // Maps a row of the pass to its row in the picture. In the last Adam7 pass, row 3
                // lands on 1 + 3 * 2 = 7.
                var outY = p.Y + y * p.Dy;
                if (banded)
                {
                    ToRgba(hdr, row, pw, shrunk!.Row(outY), palette, paletteAlpha, paletteCount, transparentGrey, transparentRgb);
                    shrunk.RowDone(outY);
                }
                else if (!hdr.Interlaced)
                {
                    ToRgba(hdr, row, pw, rgba.AsSpan(outY * hdr.Width * 4, pw * 4), palette, paletteAlpha, paletteCount, transparentGrey, transparentRgb);
                }
                else
                {
                    ToRgba(hdr, row, pw, scratch.AsSpan(0, pw * 4), palette, paletteAlpha, paletteCount, transparentGrey, transparentRgb);
                    var line = rgba.AsSpan(outY * hdr.Width * 4, hdr.Width * 4);
                    // Spreads the packed pixels of the pass over their final columns. In the
                    // second pass, which starts at 4 with step 8, pixel 1 goes to column 12.
                    for (var i = 0; i < pw; i++)
                        scratch.AsSpan(i * 4, 4).CopyTo(line[((p.X + i * p.Dx) * 4)..]);
                }
                (cur, prev) = (prev, cur);
            }
        }

        if (banded) return shrunk!.Result;
        return factor > 1 ? ImageShrinker.Shrink(rgba, hdr.Width, hdr.Height, factor) : new DecodedImage(hdr.Width, hdr.Height, rgba);
    }

    /// <summary>
    /// Counts the columns and rows a pass touches, rounding up. A width of 10 with start 4 and step
    /// 8 gives (10 - 4 + 7) / 8 = 1; a width of 4 gives 0, since the start lies outside the
    /// picture.
    /// </summary>
    static (int W, int H) PassSize(Header h, (int X, int Y, int Dx, int Dy) p) =>
        (h.Width <= p.X ? 0 : (h.Width - p.X + p.Dx - 1) / p.Dx, h.Height <= p.Y ? 0 : (h.Height - p.Y + p.Dy - 1) / p.Dy);

    /// <summary>
    /// Returns null on success and otherwise the reason, leaving header at its default. Reporting
    /// by value lets TryReadHeader answer false without an exception, while Decode turns the same
    /// text into one.
    /// </summary>
    static string? ParseHeader(ReadOnlySpan<byte> data, out Header header)
    {
        header = default;
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) return "not a PNG file (signature missing)";
        if (data.Length < 8 + 25) return "truncated: the file ends inside the IHDR chunk";
        if (ChunkName(data.Slice(12, 4)) != "IHDR") return $"the first chunk is {ChunkName(data.Slice(12, 4))}, not IHDR";
        if (BinaryPrimitives.ReadUInt32BigEndian(data[8..]) != 13) return "the IHDR chunk does not have 13 bytes";
        // The 17 bytes are the type and the 13-byte body; the stored checksum follows at 12 + 17 =
        // 29.
        if (Crc32.Update(Crc32.Start, data.Slice(12, 17)) != BinaryPrimitives.ReadUInt32BigEndian(data[29..])) return "chunk IHDR is damaged (checksum mismatch)";

        var w = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        var h = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        int depth = data[24], colour = data[25], compression = data[26], filter = data[27], interlace = data[28];
        if (w == 0 || h == 0) return $"the picture is {w}x{h}: no pixels";
        // Tested while the sizes are still unsigned, so the later casts to int cannot overflow.
        if (w > MaxSide || h > MaxSide) return $"the picture is {w}x{h}, larger than the limit of {MaxSide} pixels a side";
        if ((long)w * h > MaxPixels) return $"the picture is {w}x{h}, more than the limit of {MaxPixels} pixels";
        var depthOk = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (colour is not (0 or 2 or 3 or 4 or 6)) return $"unknown colour type {colour}";
        if (!depthOk) return $"bit depth {depth} is not allowed for colour type {colour}";
        if (compression != 0) return $"unknown compression method {compression}";
        if (filter != 0) return $"unknown filter method {filter}";
        if (interlace > 1) return $"unknown interlace method {interlace}";
        header = new Header((int)w, (int)h, depth, colour, interlace == 1);
        return null;
    }

    /// <summary>
    /// Other bytes become '?', which keeps error messages printable. A name containing '?' cannot
    /// equal a known chunk type, so such a chunk falls to the default case in Decode.
    /// </summary>
    static string ChunkName(ReadOnlySpan<byte> type)
    {
        Span<char> c = stackalloc char[4];
        for (var i = 0; i < 4; i++) c[i] = char.IsAsciiLetter((char)type[i]) ? (char)type[i] : '?';
        return new string(c);
    }

    static InvalidDataException Bad(string why) => new($"PNG: {why}");

    /// <summary>
    /// Rebuilds the row in place; prev must be the already rebuilt row above, of the same length.
    /// Additions wrap at 256, which the filters depend on.
    /// </summary>
    static void Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> prev, int bpp, int y)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                // Must run left to right, because each byte adds its already rebuilt neighbour.
                // With bpp 1, the bytes 10, 5, 250 become 10, 15, 9. The first pixel has no left
                // neighbour and stays as stored.
                for (var i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                break;
            case 2:
                for (var i = 0; i < row.Length; i++) row[i] += prev[i];
                break;
            case 3:
                for (var i = 0; i < bpp; i++) row[i] += (byte)(prev[i] >> 1);
                // The sum is taken as int, so it keeps its ninth bit before halving: 200 and 100
                // give 150. The loop before this handles the first pixel, whose left neighbour
                // counts as 0.
                for (var i = bpp; i < row.Length; i++) row[i] += (byte)((row[i - bpp] + prev[i]) >> 1);
                break;
            case 4:
                // With left and upper-left both 0, the Paeth choice comes down to the byte above,
                // so the first pixel needs no call.
                for (var i = 0; i < bpp; i++) row[i] += prev[i];
                for (var i = bpp; i < row.Length; i++) row[i] += Paeth(row[i - bpp], prev[i], prev[i - bpp]);
                break;
            default:
                throw Bad($"unknown row filter {filter} in row {y}");
        }
    }

    /// <summary>
    /// Picks whichever of left (a), above (b) and upper-left (c) is nearest to a + b - c. For 100,
    /// 60 and 50 the target is 110, the distances are 10, 50 and 60, and 100 is returned. Ties must
    /// go to a, then b, or rows would be rebuilt wrongly.
    /// </summary>
    static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The index counts samples, not pixels. Small samples are packed from the high bits down:
    /// depth 2 and index 5 start at bit 10, so byte 1 is shifted right by 8 - 2 - 2 = 4 and masked
    /// with 3.
    /// </summary>
    static int Sample(ReadOnlySpan<byte> row, int index, int depth)
    {
        if (depth == 8) return row[index];
        if (depth == 16) return (row[index * 2] << 8) | row[index * 2 + 1];
        var bit = index * depth;
        return (row[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
    }

    static void ToRgba(Header h, ReadOnlySpan<byte> row, int pixels, Span<byte> dst, byte[]? palette, byte[]? paletteAlpha,
        int paletteCount, int transparentGrey, (int R, int G, int B)? transparentRgb)
    {
        var d = h.BitDepth;
        switch (h.ColourType)
        {
            case 0:
            {
                var max = (1 << d) - 1;
                for (var x = 0; x < pixels; x++)
                {
                    var v = Sample(row, x, d);
                    // Stretches small depths over the full 0-255 range: a 4-bit 7 becomes 7 * 255
                    // / 15 = 119, and the highest value becomes 255. For 16 bits the high byte is
                    // kept.
                    var g = (byte)(d == 16 ? v >> 8 : v * 255 / max);
                    dst[x * 4] = dst[x * 4 + 1] = dst[x * 4 + 2] = g;
                    dst[x * 4 + 3] = v == transparentGrey ? (byte)0 : (byte)255;
                }
                break;
            }
            case 2:
                for (var x = 0; x < pixels; x++)
                {
                    int r = Sample(row, x * 3, d), g = Sample(row, x * 3 + 1, d), b = Sample(row, x * 3 + 2, d);
                    // Compared at full depth, so a 16-bit pixel that matches the transparent
                    // colour only in its high bytes stays opaque.
                    var clear = transparentRgb is { } t && t.R == r && t.G == g && t.B == b;
                    var shift = d == 16 ? 8 : 0;
                    dst[x * 4] = (byte)(r >> shift);
                    dst[x * 4 + 1] = (byte)(g >> shift);
                    dst[x * 4 + 2] = (byte)(b >> shift);
                    dst[x * 4 + 3] = clear ? (byte)0 : (byte)255;
                }
                break;
            case 3:
                for (var x = 0; x < pixels; x++)
                {
                    var i = Sample(row, x, d);
                    // An index can exceed a short palette, for example 12 in a 4-bit picture with
                    // 10 entries. Without this test the lookup would fail with an index error
                    // instead of InvalidDataException.
                    if (i >= paletteCount) throw Bad($"palette index {i} is past the {paletteCount} palette entries");
                    dst[x * 4] = palette![i * 3];
                    dst[x * 4 + 1] = palette[i * 3 + 1];
                    dst[x * 4 + 2] = palette[i * 3 + 2];
                    dst[x * 4 + 3] = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                }
                break;
            case 4:
                for (var x = 0; x < pixels; x++)
                {
                    // Samples of 16 bits are stored high byte first, so bytes 0 and 2 of each
                    // four-byte pixel are the reduced grey and alpha.
                    var g = d == 16 ? row[x * 4] : row[x * 2];
                    var a = d == 16 ? row[x * 4 + 2] : row[x * 2 + 1];
                    dst[x * 4] = dst[x * 4 + 1] = dst[x * 4 + 2] = g;
                    dst[x * 4 + 3] = a;
                }
                break;
            default:
                // Colour type 6 at 8 bits already has the output layout and is copied whole; at 16
                // bits every second byte, the high one, is taken.
                if (d == 8) row[..(pixels * 4)].CopyTo(dst);
                else for (var i = 0; i < pixels * 4; i++) dst[i] = row[i * 2];
                break;
        }
    }

    /// <summary>Writes straight RGBA8 (rows top-down) as an RGBA PNG, each row filtered with None or Sub.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || width > MaxSide) throw new ArgumentOutOfRangeException(nameof(width), width, $"must be 1..{MaxSide}");
        if (height <= 0 || height > MaxSide) throw new ArgumentOutOfRangeException(nameof(height), height, $"must be 1..{MaxSide}");
        if ((long)width * height > MaxPixels) throw new ArgumentOutOfRangeException(nameof(height), $"{width}x{height} is more than {MaxPixels} pixels");
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException($"expected {(long)width * height * 4} bytes of RGBA for {width}x{height}, got {rgba.Length}", nameof(rgba));

        var compressed = new MemoryStream();
        // The stream must be disposed before compressed is read, since that writes the last block
        // and the zlib checksum. leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var stride = width * 4;
            // Both candidates are built for each row with their filter byte in front: 1 for Sub
            // here, and the 0 of a new array for None.
            var sub = new byte[stride + 1];
            var none = new byte[stride + 1];
            sub[0] = 1;
            for (var y = 0; y < height; y++)
            {
                var row = rgba.Slice(y * stride, stride);
                row.CopyTo(none.AsSpan(1));
                long costNone = 0, costSub = 0;
                for (var i = 0; i < stride; i++)
                {
                    var s = (byte)(row[i] - (i >= 4 ? row[i - 4] : 0));
                    sub[i + 1] = s;
                    // Bytes are costed by their distance from zero as signed values, so 255 counts
                    // as 1. A row of bytes all 200 costs 56 each unfiltered, but 0 after the first
                    // pixel with Sub. The lower sum is a guess at what compresses better, and a
                    // tie goes to None.
                    costNone += Math.Abs((int)(sbyte)row[i]);
                    costSub += Math.Abs((int)(sbyte)s);
                }
                z.Write(costSub < costNone ? sub : none);
            }
        }

        var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr[4..], (uint)height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        ihdr[10] = ihdr[11] = ihdr[12] = 0;
        WriteChunk(output, "IHDR"u8, ihdr);
        // The buffer of a MemoryStream can be longer than what was written, so it is cut to
        // Length; the spare bytes would otherwise enter the chunk.
        WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        // Used twice, for the length and then for the checksum. The length counts the body alone,
        // whereas the checksum also covers the type.
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
        s.Write(word);
        s.Write(type);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Update(Crc32.Update(Crc32.Start, type), body));
        s.Write(word);
    }
}

/// <summary>The CRC-32 of PNG chunks and zip files (polynomial 0xEDB88320).</summary>
internal static class Crc32
{
    static readonly uint[] Table = BuildTable();

    static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Runs the eight one-bit steps for a single byte value ahead of time, lowest bit
            // first, so that Update needs one lookup per byte.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>Value to start from; <see cref="Update"/> returns the finished CRC after every call.</summary>
    public const uint Start = 0;

    /// <summary>
    /// Inverts on entry and on exit, so a finished CRC can be passed back in to continue:
    /// Update(Update(Start, a), b) equals the CRC of a followed by b. Empty data returns crc
    /// unchanged.
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        var c = ~crc;
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }

    public static uint Compute(ReadOnlySpan<byte> data) => Update(Start, data);
}

/// <summary>
/// Shrinks a picture by a whole factor as its rows arrive: a band of factor rows at full width is
/// filled, then averaged into one output row. Columns and rows past a whole block are left out.
/// </summary>
public sealed class ImageShrinker
{
    readonly int _width, _factor, _outWidth, _outHeight;
    readonly int[] _sums;
    readonly byte[] _output;

    public ImageShrinker(int width, int height, int factor)
    {
        _width = width;
        _factor = factor;
        // Whole blocks only: 10x7 with factor 3 gives 3x2, leaving out column 9 and row 6.
        _outWidth = width / factor;
        _outHeight = height / factor;
        Band = new byte[(long)width * 4 * factor];
        _sums = new int[_outWidth * 4];
        _output = new byte[(long)_outWidth * _outHeight * 4];
    }

    /// <summary>Room for <c>factor</c> rows of straight RGBA at full width.</summary>
    public byte[] Band { get; }

    /// <summary>
    /// Rows reuse the band in turn: with factor 3, row 7 goes to slot 1. The slot still holds an
    /// older row until overwritten, so RowDone must have averaged the previous band first.
    /// </summary>
    public Span<byte> Row(int y) => Band.AsSpan(y % _factor * _width * 4, _width * 4);

    /// <summary>Call after row <paramref name="y"/> was written into <see cref="Row"/>; the last row of a band averages it.</summary>
    public void RowDone(int y)
    {
        // Acts only on the last slot of a band. With height 7 and factor 3, rows 2 and 5 trigger
        // an average, while row 6 fills slot 0 and yields nothing.
        if (y % _factor != _factor - 1 || y / _factor >= _outHeight) return;
        Average(Band, _width, _factor, _sums, _output.AsSpan(y / _factor * _outWidth * 4, _outWidth * 4));
    }

    /// <summary>
    /// Hands out the working array itself, not a copy, so it should be taken after RowDone has run
    /// for the last whole band.
    /// </summary>
    public DecodedImage Result => new(_outWidth, _outHeight, _output);

    /// <summary>A whole picture already in memory, shrunk.</summary>
    public static DecodedImage Shrink(byte[] rgba, int width, int height, int factor)
    {
        int ow = width / factor, oh = height / factor, rowBytes = width * 4;
        var output = new byte[(long)ow * oh * 4];
        var sums = new int[ow * 4];
        for (int y = 0; y < oh; y++)
            Average(rgba.AsSpan(y * factor * rowBytes, factor * rowBytes), width, factor, sums, output.AsSpan(y * ow * 4, ow * 4));
        return new DecodedImage(ow, oh, output);
    }

    /// <summary>
    /// The length of sums sets the output width, and the same array serves band after band, so it
    /// is cleared first.
    /// </summary>
    static void Average(ReadOnlySpan<byte> band, int width, int factor, int[] sums, Span<byte> output)
    {
        Array.Clear(sums);
        int rowBytes = width * 4, ow = sums.Length / 4, used = ow * factor;
        for (int r = 0; r < factor; r++)
        {
            var row = band.Slice(r * rowBytes, rowBytes);
            for (int x = 0; x < used; x++)
            {
                // Source column x adds to output column x / factor: with factor 3, columns 3 to 5
                // all add to output pixel 1, at offset 4.
                int o = x / factor * 4, i = x * 4;
                sums[o] += row[i]; sums[o + 1] += row[i + 1]; sums[o + 2] += row[i + 2]; sums[o + 3] += row[i + 3];
            }
        }
        int n = factor * factor;
        // Adding half the divisor rounds to nearest instead of down: with factor 2, a sum of 10
        // gives (10 + 2) / 4 = 3.
        for (int k = 0; k < sums.Length; k++) output[k] = (byte)((sums[k] + n / 2) / n);
    }
}
