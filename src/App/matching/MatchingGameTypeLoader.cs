using System.Collections;
using System.Globalization;
using Engine;
using Plimsa.AssetLoader;

namespace OrbekBase.GameTemplates.Matching.Scripts;

/// <summary>A group of sprite addresses: one item's variants, or one board's worth of pictures.</summary>
public struct SpritePaths
{
    public List<string> spritePaths;

    public SpritePaths(params string[] paths) { spritePaths = new List<string>(paths); }

    internal readonly IReadOnlyList<string> Entries => spritePaths ?? (IReadOnlyList<string>)Array.Empty<string>();
}

/// <summary>
/// Base of the content generators: each chooses the pictures of a board, loads them one at a time
/// and gives every box its picture and its id. The base also puts the background into every box and
/// keeps the app-wide record of list entries already drawn, so consecutive boards show new pictures
/// until a list is used up.
/// </summary>
public abstract class MatchingGameTypeLoader : Component
{
    internal Sprite? _boxBGSprite;

    // Shared by every generator type for the whole run.
    // Kept per run: a new run starts with these as they are here.
    sealed class RunState
    {
        public HashSet<int> RandomIndices = new();
        public int CompletedCount;
        public Func<Random> NewRandom = () => new Random();
    }
    static RunState S => global::App.AppState.Current.Get<RunState>();
    protected static HashSet<int> randomIndices { get => S.RandomIndices; set => S.RandomIndices = value; }
    protected static int completedCount { get => S.CompletedCount; set => S.CompletedCount = value; }
    internal static Func<Random> NewRandom { get => S.NewRandom; set => S.NewRandom = value; }

    /// <summary>Each LoadImages run makes its own generator, seeded from the clock (tests may script it).</summary>

    MatchingMiniGame? _board;

    /// <summary>Fills the board; run by the board on its first frame.</summary>
    internal abstract IEnumerator InitializeColumnContents();

    /// <summary>Draws list entries and loads their pictures, one load at a time.</summary>
    protected abstract IEnumerator LoadImages(int count);

    /// <summary>Forgets which entries were drawn (a new play, or a list that cannot give a fresh board).</summary>
    public void ResetHash() => ResetUsedEntries();

    /// <summary>The same reset without a generator at hand.</summary>
    internal static void ResetUsedEntries()
    {
        randomIndices = new HashSet<int>();
        completedCount = 0;
    }

    /// <summary>The used-entry record, for checks.</summary>
    internal static IReadOnlyCollection<int> UsedEntries => randomIndices;
    internal static int CompletedCount => completedCount;

    /// <summary>The board on this generator's object.</summary>
    protected MatchingMiniGame Board =>
        _board != null && _board.IsAlive() ? _board
        : _board = GetComponent<MatchingMiniGame>() ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no matching board next to its content generator");

    protected override void OnStart()
    {
        var board = GetComponent<MatchingMiniGame>();
        if (board == null) return;
        for (int i = 0; i < board.LeftColumnBoxes.Length; i++)
        {
            SetBackground(board.LeftColumnBoxes[i]);
            if (i < board.RightColumnBoxes.Length) SetBackground(board.RightColumnBoxes[i]);
        }
    }

    void SetBackground(MatchingGameBox? box)
    {
        if (box?.boxSpriteRenderer != null) box.boxSpriteRenderer.Sprite = _boxBGSprite;
    }

    // ---- rules shared by all generators ----

    /// <summary>Resets the record when fewer than <paramref name="need"/> fresh entries may be left.</summary>
    protected static void PoolCheck(int need, int length, Action? beforeReset = null)
    {
        if (length >= need + completedCount) return;
        beforeReset?.Invoke();
        ResetUsedEntries();
    }

    /// <summary>
    /// A uniform index below <paramref name="length"/> that is not in the record yet, recorded.
    /// <paramref name="candidate"/> sees every index taken, also the rejected ones.
    /// </summary>
    protected static int DrawFreshIndex(Random random, int length, Action<int>? candidate = null)
    {
        // Only an empty or short list can leave nothing to draw; stop rather than spin forever.
        int free = 0;
        for (int i = 0; i < length; i++) if (!randomIndices.Contains(i)) free++;
        if (free == 0) throw new InvalidOperationException($"No unused entry is left in a list of {length}");
        int r;
        do
        {
            r = random.Next(0, length);
            candidate?.Invoke(r);
        } while (randomIndices.Contains(r));
        randomIndices.Add(r);
        completedCount++;
        return r;
    }

    readonly List<AssetLoaderWait> _loads = new();

    /// <summary>
    /// Asks for all of a board's pictures at once and waits for them together: a generator yields each
    /// picture's load, and waiting a frame for each would hold the next board back two frames a pair.
    /// </summary>
    protected IEnumerator LoadAllImages(int count)
    {
        var waits = new List<IWait>();
        var loads = LoadImages(count);
        while (loads.MoveNext())
            if (loads.Current is IWait w) waits.Add(w);
        if (waits.Count > 0) yield return new AllLoaded(waits);
    }

    sealed class AllLoaded(List<IWait> waits) : IWait
    {
        public bool KeepWaiting
        {
            get
            {
                foreach (var w in waits) if (w.KeepWaiting) return true;
                return false;
            }
        }
    }

    /// <summary>
    /// Loads one of this board's pictures. The board holds its loads and gives them back when it is
    /// destroyed: boards follow each other inside one scene, so waiting for the scene to unload would
    /// keep every board's pictures for as long as the child plays.
    /// </summary>
    protected AssetLoaderWait? LoadSprite(string address, Action<Sprite?> store)
    {
        // The loader answers only for a picture it found; no picture then means its file did not load.
        var wait = AssetLoader.Instance.LoadAsset<Sprite>(address, s =>
        {
            if (s == null) _anyFailed = true;
            store(s);
        }, doNotDestroyOnLoad: true);
        if (wait != null) _loads.Add(wait);
        App.Voice.BoardVoice.Hold(this, address);
        return wait;
    }

    /// <summary>The same, into <paramref name="slots"/>[<paramref name="index"/>], remembering a picture that was found but did not load.</summary>
    protected AssetLoaderWait? LoadSprite(string address, Sprite?[] slots, int index) => LoadSprite(address, s =>
    {
        slots[index] = s;
        if (s == null) _failed.Add((slots, index));
    });

    // Pictures found in the catalogue whose files did not load (a damaged file): their pairs leave the board.
    readonly HashSet<(Sprite?[] Slots, int Index)> _failed = new();
    bool _anyFailed;

    /// <summary>True once a picture of this board was found but its file did not load.</summary>
    protected bool AnyPictureFailed => _anyFailed;

    protected override void OnDestroy()
    {
        foreach (var w in _loads) w.Release();
        _loads.Clear();
    }

    /// <summary>
    /// Left box k and right box k get the k-th pictures and the id k; then the board is ready. When both
    /// sides are made from one loaded picture, <paramref name="loaded"/> holds it, so its failed load takes the pair off.
    /// </summary>
    protected void FillByIndex(int n, Sprite?[] left, Sprite?[] right, Sprite?[]? loaded = null)
    {
        var board = Board;
        var off = new List<string>();
        for (int k = 0; k < n; k++)
        {
            var text = k.ToString(CultureInfo.InvariantCulture);
            SetBox(board.LeftColumnBoxes[k], left[k], text);
            SetBox(board.RightColumnBoxes[k], right[k], text);
            if (_failed.Contains((left, k)) || _failed.Contains((right, k)) || (loaded != null && _failed.Contains((loaded, k)))) off.Add(text);
        }
        Ready(board, off);
    }

    /// <summary>
    /// Every box has its picture and id: the board is ready, less the pairs in <paramref name="off"/>.
    /// A picture the catalogue does not know still leaves an empty box that matches by its id; one
    /// whose file did not load takes its pair off, since a blank card is a pair no child can find.
    /// </summary>
    protected static void Ready(MatchingMiniGame board, IReadOnlyCollection<string> off)
    {
        if (board.LeaveOffPairs(off)) board.AllDataLoaded = true;
    }

    protected static void SetBox(MatchingGameBox box, Sprite? picture, string id)
    {
        if (box.spriteRenderer != null) box.spriteRenderer.Sprite = picture;
        box.id = id;
    }
}
