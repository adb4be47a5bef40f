using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using App.Tests.MoreApps;
using Xunit;

namespace App.Tests.Hostile;

/// <summary>What a folder tree holds, read without following links, so a test can tell whether anything changed.</summary>
static class DiskTree
{
    /// <summary>
    /// Relative path ("/"-separated) to a fingerprint: "dir", "link -> target" or the file's SHA-256.
    /// Links are listed, never followed; the walk stops at a depth no test makes.
    /// </summary>
    public static SortedDictionary<string, string> Snapshot(string root)
    {
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(root)) return result;
        var pending = new Stack<(DirectoryInfo Dir, int Depth)>();
        pending.Push((new DirectoryInfo(root), 0));
        while (pending.Count > 0)
        {
            var (dir, depth) = pending.Pop();
            Assert.True(depth < 32, $"folder tree under {root} is deeper than any test makes it");
            foreach (var entry in dir.EnumerateFileSystemInfos())
            {
                var rel = Path.GetRelativePath(root, entry.FullName).Replace('\\', '/');
                if (entry.LinkTarget != null) result[rel] = "link -> " + entry.LinkTarget;
                else if (entry is DirectoryInfo sub)
                {
                    result[rel] = "dir";
                    pending.Push((sub, depth + 1));
                }
                else result[rel] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(entry.FullName)));
            }
        }
        return result;
    }

    /// <summary>Paths added, removed or changed between two snapshots.</summary>
    public static List<string> Changes(SortedDictionary<string, string> before, SortedDictionary<string, string> after) =>
        before.Keys.Union(after.Keys)
            .Where(k => !before.TryGetValue(k, out var b) || !after.TryGetValue(k, out var a) || a != b)
            .Order(StringComparer.Ordinal)
            .ToList();
}

/// <summary>Answers a well-behaved server never gives, at the byte level.</summary>
static class BadReplies
{
    static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);

    /// <summary>A chunked body that keeps coming, one byte a chunk, and never sends its last chunk.</summary>
    public static LoopbackServer.Reply EndlessChunks(int pieces, int pauseMs) => async (s, t) =>
    {
        await s.WriteAsync(Ascii("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"), t);
        await s.FlushAsync(t);
        for (int i = 0; i < pieces; i++)
        {
            await Task.Delay(pauseMs, t);
            await s.WriteAsync(Ascii("1\r\n2\r\n"), t);
            await s.FlushAsync(t);
        }
    };

    /// <summary>Part of a status line and a header, then the connection closes.</summary>
    public static LoopbackServer.Reply ClosedMidHeaders() => Replies.Raw(Ascii("HTTP/1.1 200 OK\r\nContent-Le"));

    /// <summary>Something that is not HTTP at all.</summary>
    public static LoopbackServer.Reply GarbageStatusLine() => Replies.Raw(Ascii("SSH-2.0-OpenSSH_9.6\r\nhello\r\n\r\n"));

    /// <summary>Headers that promise more body than is sent before the connection closes.</summary>
    public static LoopbackServer.Reply ShortBody(byte[] body, int announced) =>
        Replies.Raw([.. Ascii($"HTTP/1.1 200 OK\r\nContent-Length: {announced}\r\nConnection: close\r\n\r\n"), .. body]);
}

/// <summary>Pictures that lie about themselves.</summary>
static class BadPictures
{
    /// <summary>A real picture of the shipped content with bytes in its middle spoilt, so its checksums no longer hold.</summary>
    public static byte[] Spoilt(string contentDir)
    {
        var bytes = File.ReadAllBytes(Path.Combine(contentDir, "art", "pictures", "dog_face.png"));
        for (int i = bytes.Length / 2; i < bytes.Length / 2 + 64; i++) bytes[i] ^= 0x5A;
        return bytes;
    }

    /// <summary>
    /// A real, valid PNG of 10000 by 10000 one-bit grey pixels: small on the wire (the rows are all
    /// zero and deflate well) but 400 MB once decoded to RGBA.
    /// </summary>
    public static byte[] HugeValidPng(int side = 10000)
    {
        var row = 1 + (side + 7) / 8; // filter byte, then one bit per pixel
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[row];
            for (int y = 0; y < side; y++) z.Write(zeros);
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, side);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), side);
        ihdr[8] = 1; // bit depth
        ihdr[9] = 0; // grey
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. head.AsSpan(4), .. data]));
        s.Write(crc);
    }

    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>A whole one-pixel GIF.</summary>
    public static readonly byte[] Gif = [0x47, 0x49, 0x46, 0x38, 0x39, 0x61, 0x01, 0x00, 0x01, 0x00, 0x80, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0x00, 0x00, 0x00, 0x21, 0xF9, 0x04, 0x01, 0x00, 0x00, 0x00, 0x00, 0x2C, 0x00, 0x00, 0x00, 0x00, 0x01, 0x00, 0x01, 0x00, 0x00, 0x02, 0x02, 0x44, 0x01, 0x00, 0x3B];
    public static readonly byte[] Html = "<!DOCTYPE html><html><body><h1>Moved</h1></body></html>"u8.ToArray();
}
