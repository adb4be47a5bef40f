using System.Reflection;
using System.Text;

namespace Plimsa.GameUtils;

/// <summary>Text resources built into the app, found by a name without extension.</summary>
public interface IResourceStore
{
    /// <summary>The resource's text, or null when there is none of that name.</summary>
    string? LoadText(string name);
}

/// <summary>
/// The text resources embedded in an assembly (App.csproj gives them logical names such as
/// "Storage/MoreApps/Wobbo-matchinggames_Android"). As in a folder path, empty parts between
/// separators do not count, so "Storage//MoreApps/x" finds "Storage/MoreApps/x".
/// </summary>
public sealed class EmbeddedResourceStore : IResourceStore
{
    readonly Assembly _assembly;
    readonly Lazy<Dictionary<string, string>> _names;

    public EmbeddedResourceStore(Assembly assembly)
    {
        _assembly = assembly;
        _names = new Lazy<Dictionary<string, string>>(() =>
        {
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var n in _assembly.GetManifestResourceNames()) map.TryAdd(Normalize(n), n);
            return map;
        });
    }

    public static string Normalize(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (var c0 in name)
        {
            var c = c0 == '\\' ? '/' : c0;
            if (c == '/' && (sb.Length == 0 || sb[^1] == '/')) continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    public IEnumerable<string> Names => _names.Value.Keys;

    public string? LoadText(string name)
    {
        if (!_names.Value.TryGetValue(Normalize(name), out var real)) return null;
        using var stream = _assembly.GetManifestResourceStream(real);
        if (stream == null) return null;
        using var reader = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
