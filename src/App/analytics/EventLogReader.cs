/*
 * Turns the stored JSON-lines log into rows for display. Newest gathers raw lines from the current
 * file and, if those are too few, from the rotated one, reversing each so the latest comes first.
 * Parse then converts them one at a time until enough rows exist. A missing or unreadable file
 * counts as empty, so the caller gets a shorter list, not an exception.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace App;

/// <summary>One recorded event as a parent reads it: when, what, and its values.</summary>
public sealed record ReadableEvent(string Time, string Name, string Parameters)
{
    public override string ToString() => Parameters.Length == 0 ? $"{Time}  {Name}" : $"{Time}  {Name}  {Parameters}";
}

/// <summary>Reads the newest events of the event log (events.jsonl, then the rotated file before it).</summary>
public static class EventLogReader
{
    /// <summary>The newest <paramref name="count"/> events, newest first. Lines that are not events are skipped.</summary>
    public static List<ReadableEvent> Newest(string dataDir, int count = 50)
    {
        var lines = new List<string>();
        foreach (var file in new[] { "events.jsonl", "events.1.jsonl" })
        {
            if (lines.Count >= count) break;
            var chunk = LinesOf(Path.Combine(dataDir, file));
            // Lines are read in written order, oldest first. Reversing per file, with the current
            // file first, gives newest-first order across both.
            chunk.Reverse();
            lines.AddRange(chunk);
        }
        var result = new List<ReadableEvent>();
        foreach (var line in lines)
        {
            if (result.Count >= count) break;
            if (Parse(line) is { } e) result.Add(e);
        }
        return result;
    }

    static List<string> LinesOf(string path)
    {
        try
        {
            if (!File.Exists(path)) return [];
            // Sharing write and delete access lets the log be appended to, renamed or removed
            // while it is being read here.
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(fs, Encoding.UTF8);
            var list = new List<string>();
            while (reader.ReadLine() is { } l) if (l.Length > 0) list.Add(l);
            return list;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"The event log {path} could not be read ({e.Message})");
            return [];
        }
    }

    /// <summary>
    /// Returns null for malformed JSON, a non-object or a missing text name. For example,
    /// {"name":"app_quit","params":[{"name":"length","value":5}]} gives Time "?", Name "app_quit"
    /// and Parameters "length=5".
    /// </summary>
    public static ReadableEvent? Parse(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String) return null;
            // The time keeps the offset it was written with: 10:00:00+02:00 shows as 10:00:00, not
            // converted to local time.
            string time = root.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.String && DateTimeOffset.TryParse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.None, out var when)
                ? when.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) : "?";
            var ps = new List<string>();
            if (root.TryGetProperty("params", out var arr) && arr.ValueKind == JsonValueKind.Array)
                foreach (var p in arr.EnumerateArray())
                {
                    if (p.ValueKind != JsonValueKind.Object || !p.TryGetProperty("name", out var pn)) continue;
                    // Text values lose their JSON quotes, other kinds keep their raw JSON form,
                    // and a missing value becomes empty.
                    var v = p.TryGetProperty("value", out var pv) ? pv.ValueKind == JsonValueKind.String ? pv.GetString() : pv.GetRawText() : "";
                    ps.Add(pn.GetString() + "=" + v);
                }
            return new ReadableEvent(time, name.GetString()!, string.Join(", ", ps));
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
