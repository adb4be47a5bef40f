using System.Collections;
using System.Text;
using Engine;
using Engine.Web;

namespace Plimsa.GameUtils;

/// <summary>
/// A text read from the storage folder, the resource store or the package folder; the last may
/// be a URL, read over HTTP. Chain it: <c>StorageManager.Read(f, d).OnComplete(cb).Start(owner)</c>.
/// A file at hand is read inside <see cref="Start"/> (the callback runs before it returns); an HTTP
/// read calls back one or more frames later, with the default data if the request fails.
/// </summary>
public sealed class ReadOperation
{
    /// <summary>Cap on a body read over HTTP; storage files are small.</summary>
    public const long MaxHttpBytes = 16L * 1024 * 1024;

    public string file;
    public string? data;
    public bool isComplete { get; private set; }
    Action<string?>? _action;

    /// <summary>The HTTP client for package folders given as URLs.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static HttpService Web { get => S.Web ?? HttpService.Default; set => S.Web = value; }
    // Kept per run: a new run starts with these as they are here.
    sealed class RunState
    {
        public HttpService? Web;
    }
    static RunState S => global::App.AppState.Current.Get<RunState>();

    public ReadOperation(string file, string? defaultData)
    {
        this.file = file;
        data = defaultData;
    }

    /// <summary>Sets the callback (replacing any earlier one). Set it before <see cref="Start"/>.</summary>
    public ReadOperation OnComplete(Action<string?> action)
    {
        _action = action;
        return this;
    }

    /// <summary>Starts the read on a routine owned by <paramref name="owner"/>; it ends with it.</summary>
    public ReadOperation Start(Component owner)
    {
        owner.StartRoutine(ReadRoutine());
        return this;
    }

    IEnumerator ReadRoutine()
    {
        // A name that leads out of the folders reads as missing (one warning, the default data).
        if (!StorageManager.AcceptName(file, "read"))
        {
            Finish(data);
            yield break;
        }
        var text = StorageManager.ReadNow(file, null);
        if (text != null)
        {
            Finish(text);
            yield break;
        }

        var uri = StorageManager.ExternalLocation + file;
        if (!StorageManager.IsFileExist(uri)) uri = StorageManager.InternalLocation + file;

        if (!uri.Contains("://", StringComparison.Ordinal))
        {
            // Not found anywhere: the default data is reported, like a failed download.
            if (File.Exists(uri)) Finish(File.ReadAllText(uri, new UTF8Encoding(false)));
            else
            {
                Log.Info(uri + " Doesn't exist");
                Finish(data);
            }
            yield break;
        }

        var request = Web.Get(uri, MaxHttpBytes);
        yield return request;
        isComplete = request.IsDone;
        if (request.Succeeded) data = request.Text;
        request.Dispose();
        _action?.Invoke(data);
    }

    void Finish(string? result)
    {
        data = result;
        isComplete = true;
        _action?.Invoke(data);
    }
}
