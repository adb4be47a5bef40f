using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace App;

/// <summary>One recorded event as a parent reads it: when, what, and its values in the order recorded.</summary>
public sealed record ReadableEvent(string Time, string Name, IReadOnlyList<KeyValuePair<string, string>> Values)
{
    /// <summary>The values as one text, "name=value, name=value".</summary>
    public string Parameters => string.Join(", ", Values.Select(v => v.Key + "=" + v.Value));

    public override string ToString() => Values.Count == 0 ? $"{Time}  {Name}" : $"{Time}  {Name}  {Parameters}";
}

/// <summary>
/// Reads the newest events of the event log (events.jsonl, then the rotated file before it). Only the
/// end of each file is read, however large it has grown, and only plain files are opened.
/// </summary>
public static class EventLogReader
{
    /// <summary>How far back from a file's end lines are looked for: far more than the newest events need.</summary>
    public const int TailBytes = 2 * 1024 * 1024;
    const int ChunkBytes = 64 * 1024;

    /// <summary>The newest <paramref name="count"/> events, newest first. Lines that are not events are skipped.</summary>
    public static List<ReadableEvent> Newest(string dataDir, int count = 50)
    {
        var result = new List<ReadableEvent>();
        foreach (var file in new[] { "events.jsonl", "events.1.jsonl" })
        {
            // Some lines may not be events; a few times as many lines leave room for those.
            foreach (var line in LinesFromEnd(Path.Combine(dataDir, file), 4 * count + 10))
            {
                if (result.Count >= count) return result;
                if (Parse(line) is { } e) result.Add(e);
            }
        }
        return result;
    }

    /// <summary>
    /// The file's non-empty lines, last first: read a chunk at a time from the end until
    /// <paramref name="wanted"/> are in, and from its last <see cref="TailBytes"/> at most.
    /// </summary>
    static List<string> LinesFromEnd(string path, int wanted)
    {
        var lines = new List<string>();
        try
        {
            using var fs = StoredFile.OpenPlain(path, out var refused, FileShare.ReadWrite | FileShare.Delete);
            if (refused != null) Engine.Log.Warning($"The event log {path} is not read: {refused}");
            if (fs == null) return lines;
            long pos = fs.Length, floor = Math.Max(0, pos - TailBytes);
            // The bytes of a line whose start lies in a part not read yet.
            byte[] carry = [];
            while (pos > floor && lines.Count < wanted)
            {
                int size = (int)Math.Min(ChunkBytes, pos - floor);
                pos -= size;
                var block = new byte[size + carry.Length];
                fs.Position = pos;
                fs.ReadExactly(block, 0, size);
                carry.CopyTo(block, size);
                int end = block.Length;
                for (int i = block.Length - 1; i >= 0; i--)
                {
                    if (block[i] != '\n') continue;
                    Add(lines, block.AsSpan(i + 1, end - i - 1));
                    end = i;
                }
                carry = block[..end];
            }
            // A line cut by the window's start is only part of an event; the file's first line is whole.
            if (pos == 0) Add(lines, carry);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"The event log {path} could not be read ({e.Message})");
        }
        return lines;
    }

    static void Add(List<string> lines, ReadOnlySpan<byte> line)
    {
        if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
        if (line.Length > 0) lines.Add(Encoding.UTF8.GetString(line));
    }

    public static ReadableEvent? Parse(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String) return null;
            string time = root.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.String && DateTimeOffset.TryParse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.None, out var when)
                ? when.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) : "?";
            var ps = new List<KeyValuePair<string, string>>();
            if (root.TryGetProperty("params", out var arr) && arr.ValueKind == JsonValueKind.Array)
                foreach (var p in arr.EnumerateArray())
                {
                    // A value without a proper name is not one the app wrote; it is left out.
                    if (p.ValueKind != JsonValueKind.Object || !p.TryGetProperty("name", out var pn) || pn.ValueKind != JsonValueKind.String) continue;
                    var v = p.TryGetProperty("value", out var pv) ? pv.ValueKind == JsonValueKind.String ? pv.GetString() : pv.GetRawText() : "";
                    ps.Add(new(pn.GetString()!, v ?? ""));
                }
            return new ReadableEvent(time, name.GetString()!, ps);
        }
        // Text that is not valid Unicode surfaces only when it is read.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }
}
