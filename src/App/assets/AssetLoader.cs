/*
 * Finds assets by a piece of their location id, by address or by label, and hands each result to a
 * callback while a wait object lets a routine pause on it. Init starts a routine that queries one
 * label after another and fills a table of locations by type. Loads by name read that table and
 * refuse to run until the routine has ended; loads by address or label go straight to the asset
 * system. Each asset load ends in Complete, which queues its handle in the per-run state unless
 * the caller keeps it, and OnSceneUnloaded empties that queue.
 */
using System.Collections;
using Engine;

namespace Plimsa.AssetLoader
{
    /// <summary>
    /// A wait object for a load: a routine that yields it stays suspended until the load's callback
    /// has run.
    /// </summary>
    public sealed class AssetLoaderWait : IWait
    {
        /// <summary>
        /// Goes from true to false once and never back, so a wait object serves a single load and
        /// Init has to create a new one.
        /// </summary>
        bool _isLoading = true;
        /// <summary>
        /// Here only LoadAsset sets it; on waits from the other loads it stays null and Release
        /// does nothing.
        /// </summary>
        IAsyncOperationHandle? _operationHandle;

        internal AssetLoaderWait() { }

        public IAsyncOperationHandle? OperationHandle { set => _operationHandle = value; }
        internal IAsyncOperationHandle? Handle => _operationHandle;

        public bool IsWaiting => _isLoading;
        bool IWait.KeepWaiting => _isLoading;

        internal void StopWaiting() => _isLoading = false;

        /// <summary>Releases the load behind this object (only loads by name carry one).</summary>
        public void Release() => _operationHandle?.Release();
    }

    /// <summary>
    /// The one entry to the asset catalogue: caches every labelled location by type at start, then
    /// finds an asset by a name contained in its location and loads it. Loads are released at the next
    /// scene unload unless the caller keeps them.
    /// </summary>
    public sealed class AssetLoader
    {
        // Kept per run: a new run starts with these as they are here.
        sealed class RunState
        {
            public AssetLoader? Instance;
            public List<IAsyncOperationHandle> AsyncOperationHandlesList = new();
            /// <summary>
            /// The runtime whose SceneUnloaded event already has the handler, remembered so that a
            /// repeated Init does not subscribe twice.
            /// </summary>
            public Runtime? SubscribedTo;
            public AssetLoaderWait WaitForInit = new();
        }
        /// <summary>
        /// Looked up on every access instead of held in a static field, so it follows
        /// AppState.Current when that changes.
        /// </summary>
        static RunState S => global::App.AppState.Current.Get<RunState>();
        /// <summary>
        /// Keyed by the type given with the label; labels that share a type share one list. It
        /// belongs to the instance, so each Init starts from an empty table.
        /// </summary>
        readonly Dictionary<Type, List<ResourceLocation>> _iResourcesLocations = new();

        public static AssetLoaderWait WaitForInit { get => S.WaitForInit; private set => S.WaitForInit = value; }

        public static readonly IReadOnlyList<KeyValuePair<string, Type>> DefaultLabels =
        [
            new("GamePrefabs", typeof(Template)),
            new("Sprites", typeof(Sprite)),
            new("SpriteAtlas", typeof(SpriteAtlas)),
            new("Json", typeof(TextAsset)),
            new("Audios", typeof(AudioClip)),
        ];

        AssetLoader() { }

        static AssetSystem System => AssetSystem.Current ?? throw new InvalidOperationException("No asset system is set up.");

        public static AssetLoader Instance
        {
            // Init only starts the queries, so the returned loader may still refuse loads by name
            // until WaitForInit has stopped waiting.
            get
            {
                if (S.Instance == null) Init(DefaultLabels);
                return S.Instance!;
            }
        }

        /// <summary>Handles waiting for release at the next scene unload (for leak checks).</summary>
        public static int PendingReleaseCount => S.AsyncOperationHandlesList.Count;

        public static void Init(IReadOnlyList<KeyValuePair<string, Type>> labelAndTypes)
        {
            // The new wait object must be in place before the routine starts, because the routine
            // ends whichever one is current when it finishes.
            WaitForInit = new AssetLoaderWait();
            var loader = new AssetLoader();
            S.Instance = loader;
            loader.StartLocations(labelAndTypes);
            S.AsyncOperationHandlesList = new List<IAsyncOperationHandle>();
            var rt = Runtime.Current;
            if (rt != null && rt != S.SubscribedTo)
            {
                rt.Scenes.SceneUnloaded += OnSceneUnloaded;
                S.SubscribedTo = rt;
            }
        }

        void StartLocations(IReadOnlyList<KeyValuePair<string, Type>> labelAndTypes)
        {
            var runner = LocationsRunner.Get();
            // WaitForInit is left waiting here, so loads by name keep returning null until a later
            // Init finds a runtime.
            if (runner == null) { Log.Error("The asset loader has no runtime to query locations on"); return; }
            runner.StartRoutine(LoadResourcesLocations(labelAndTypes));
        }

        IEnumerator LoadResourcesLocations(IReadOnlyList<KeyValuePair<string, Type>> labelAndTypes)
        {
            foreach (var (label, type) in labelAndTypes)
            {
                var h = System.LoadResourceLocationsAsync(label, type);
                yield return new WaitUntil(() => h.IsDone);
                // A label without a result is skipped and the rest are still queried.
                if (h.Result == null)
                {
                    Log.Error("No resource locations found for " + label);
                    continue;
                }
                // The first result for a type is copied into a new list, so appending a later
                // label's locations does not change the query's own result.
                if (_iResourcesLocations.TryGetValue(type, out var list)) list.AddRange(h.Result);
                else _iResourcesLocations[type] = new List<ResourceLocation>(h.Result);
            }
            // Reached even when some labels found nothing: it means the queries are over, not that
            // each succeeded.
            WaitForInit.StopWaiting();
        }

        /// <summary>
        /// The lookup needs the exact type used with the label; a base type of it finds nothing.
        /// The list may be used only when this returns true.
        /// </summary>
        bool Ready<T>(out List<ResourceLocation> list)
        {
            list = null!;
            if (WaitForInit.IsWaiting)
            {
                Log.Error("The asset loader is not initialised yet; wait for AssetLoader.WaitForInit before loading");
                return false;
            }
            if (!_iResourcesLocations.TryGetValue(typeof(T), out list!))
            {
                Log.Error(string.Format("No asset found of type: {0}", typeof(T).Name));
                return false;
            }
            return true;
        }

        /// <summary>
        /// Returns null without ever calling onComplete when the table is not ready or nothing
        /// matches, so check the result before yielding it.
        /// </summary>
        public AssetLoaderWait? LoadAsset<T>(string assetName, Action<T?> onComplete, bool doNotDestroyOnLoad = false) where T : class
        {
            if (!Ready<T>(out var list)) return null;
            var wait = new AssetLoaderWait();
            ResourceLocation? loc = null;
            // A case-sensitive substring test where the first hit wins: with "ui/StarBig" listed
            // before "ui/Star", the name "Star" loads StarBig.
            foreach (var l in list) if (l.InternalId.Contains(assetName, StringComparison.Ordinal)) { loc = l; break; }
            if (loc == null)
            {
                Log.Error("No asset found matching: " + assetName);
                return null;
            }
            var h = System.LoadAssetAsync<T>(loc);
            wait.OperationHandle = h;
            h.Completed += op => Complete(op, op.Result, onComplete, wait, doNotDestroyOnLoad);
            return wait;
        }

        public AssetLoaderWait? LoadAssets<T>(IEnumerable<string> assetNames, Action<IList<T>?> onComplete, bool doNotDestroyOnLoad = false) where T : class
        {
            if (!Ready<T>(out var list)) return null;
            var wait = new AssetLoaderWait();
            // Copied because the names are walked again for the error message, and the sequence
            // might not allow a second pass.
            var names = assetNames.ToList();
            var locs = new List<ResourceLocation>();
            // Each name adds all its matches, so a location "cat1" is added twice for the names
            // "cat" and "at". A name without a match goes unreported as long as another one has a
            // match.
            foreach (var n in names) foreach (var l in list) if (l.InternalId.Contains(n, StringComparison.Ordinal)) locs.Add(l);
            if (locs.Count == 0)
            {
                Log.Error("No assets found matching: " + string.Concat(names.Select(n => "\n" + n)));
                return null;
            }
            var h = System.LoadAssetsAsync<T>(locs);
            h.Completed += op => Complete(op, op.Result, onComplete, wait, doNotDestroyOnLoad);
            return wait;
        }

        /// <summary>
        /// Needs no location table and never returns null, but only Init subscribes the handler
        /// that later releases the handle.
        /// </summary>
        public static AssetLoaderWait LoadAssetByAddress<T>(string assetAddress, Action<T?> onComplete, bool doNotDestroyOnLoad = false) where T : class
        {
            var wait = new AssetLoaderWait();
            var h = System.LoadAssetAsync<T>(assetAddress);
            h.Completed += op => Complete(op, op.Result, onComplete, wait, doNotDestroyOnLoad);
            return wait;
        }

        public static AssetLoaderWait LoadAssetsByAddress<T>(IEnumerable<string> assetAddresses, Action<IList<T>?> onComplete, bool doNotDestroyOnLoad = false) where T : class
            => LoadByKeys(assetAddresses, onComplete, doNotDestroyOnLoad);

        public static AssetLoaderWait LoadAssetsByLabel<T>(string label, Action<IList<T>?> onComplete, bool doNotDestroyOnLoad = false) where T : class
            => LoadAssetsByLabels([label], onComplete, doNotDestroyOnLoad);

        public static AssetLoaderWait LoadAssetsByLabels<T>(IEnumerable<string> label, Action<IList<T>?> onComplete, bool doNotDestroyOnLoad = false) where T : class
            => LoadByKeys(label, onComplete, doNotDestroyOnLoad);

        /// <summary>
        /// Addresses and labels are both plain keys to the asset system, so they share this path;
        /// Union asks for what matches any key, not all of them.
        /// </summary>
        static AssetLoaderWait LoadByKeys<T>(IEnumerable<string> keys, Action<IList<T>?> onComplete, bool keep) where T : class
        {
            var wait = new AssetLoaderWait();
            var h = System.LoadAssetsAsync<T>(keys, MergeMode.Union);
            h.Completed += op => Complete(op, op.Result, onComplete, wait, keep);
            return wait;
        }

        static void Complete<TResult>(IAsyncOperationHandle handle, TResult? result, Action<TResult?> onComplete, AssetLoaderWait wait, bool keep)
        {
            // If the callback throws, the finally block still ends the wait and queues the handle,
            // so no routine stays suspended; the exception then travels on.
            try { onComplete(result); }
            finally
            {
                wait.StopWaiting();
                // A kept handle is recorded nowhere here, so releasing it is up to the caller.
                if (!keep) S.AsyncOperationHandlesList.Add(handle);
            }
        }

        /// <summary>
        /// Runs for any unloaded scene, whichever one asked for the asset. A load still in flight
        /// is not queued yet, so its handle waits for the following unload.
        /// </summary>
        static void OnSceneUnloaded(Scene scene)
        {
            foreach (var h in S.AsyncOperationHandlesList)
                if (h.IsValid()) h.Release();
            S.AsyncOperationHandlesList.Clear();
        }

        /// <summary>A surviving object whose routines the loader's queries run on.</summary>
        sealed class LocationsRunner : Component
        {
            // Kept per run: a new run starts with these as they are here.
            sealed class RunState
            {
                public LocationsRunner? Runner;
            }
            static RunState S => global::App.AppState.Current.Get<RunState>();
            public static LocationsRunner? Get()
            {
                // A cached runner that has been destroyed or belongs to an earlier runtime is
                // replaced, not reused.
                if (S.Runner != null && S.Runner.IsAlive() && S.Runner.Runtime == Runtime.Current) return S.Runner;
                if (Runtime.Current == null) return null;
                var o = new SceneObject("AssetLoaderRoutines");
                // Keeps a scene change during the queries from taking away the object their
                // routine runs on.
                o.KeepAcrossSceneLoads();
                return S.Runner = o.AddComponent<LocationsRunner>();
            }
        }
    }
}

namespace Plimsa.AssetLoader
{
    /// <summary>Starts the asset loader in the first scene and lives for the whole run.</summary>
    public sealed class AssetLoaderInitHandler : Component
    {
        protected override void OnCreate() => SceneObject.KeepAcrossSceneLoads();
        /// <summary>
        /// Init runs unconditionally, so a loader created earlier through Instance is replaced,
        /// along with its WaitForInit.
        /// </summary>
        protected override void OnStart() => AssetLoader.Init(AssetLoader.DefaultLabels);
    }
}
