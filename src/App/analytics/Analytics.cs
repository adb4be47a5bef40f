using Engine;
using Plimsa.GameUtils;

namespace Kestrow.Modules.Firebase
{
    /// <summary>Starts the analytics SDK once per run and raises <see cref="IsInitialized"/> when it is usable.</summary>
    public sealed class FirebaseInitializer : Component
    {
        // Kept per run: a new run starts with these as they are here.
        sealed class RunState
        {
            public volatile bool IsInitialized;
            public volatile bool HasFailed;
        }
        static RunState S => global::App.AppState.Current.Get<RunState>();

        /// <summary>Goes once from false to true; the dependency check may set it from a worker thread.</summary>
        public static bool IsInitialized { get => S.IsInitialized; private set => S.IsInitialized = value; }

        /// <summary>True once the check ended without analytics; events of the run are then dropped.</summary>
        public static bool HasFailed { get => S.HasFailed; private set => S.HasFailed = value; }

        protected override void OnCreate()
        {
            IsInitialized = false;
            HasFailed = false;
            Analytics.AnalyticsHandler.ForgetEarlyEvents();
            SceneObject.KeepAcrossSceneLoads();
        }

        // Early events wait for the check; once it has ended they are written (or dropped) here even
        // if no further event comes.
        protected override void OnUpdate() => Analytics.AnalyticsHandler.FlushEarlyEvents();

        protected override void OnQuit() => Analytics.AnalyticsHandler.FlushEarlyEvents();

        protected override void OnStart()
        {
            var sdk = global::App.AppServices.Analytics;
            sdk.CheckAndFixDependenciesAsync().ContinueWith(task =>
            {
                var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
                if (status != DependencyStatus.Available)
                {
                    Log.Error("Could not resolve all Firebase dependencies: " + status);
                    HasFailed = true;
                    return;
                }
                sdk.CreateDefaultApp();
                sdk.SetAnalyticsCollectionEnabled(true);
                IsInitialized = true;
            }, TaskScheduler.Default);
        }
    }
}

namespace Kestrow.Modules.Firebase.Analytics
{
    /// <summary>
    /// The one gateway for events; puts the user type first. Events that come while the SDK's check
    /// is still running wait, in order, and are written once it is ready (or dropped with one warning
    /// if it fails), so the open event of a start is never lost.
    /// </summary>
    public static class AnalyticsHandler
    {
        /// <summary>Most events kept while the check runs; a longer wait drops the newest, with one warning.</summary>
        public const int MaxEarlyEvents = 500;

        public static string UserType => global::App.AppSettings.UserType.Text;

        // Kept per run: a new run starts with these as they are here. Touched on the main thread only.
        sealed class RunState
        {
            public readonly List<(string Name, List<EventParameter> Parameters)> Early = new();
            public bool WarnedFull;
        }
        static RunState S => global::App.AppState.Current.Get<RunState>();
        static List<(string Name, List<EventParameter> Parameters)> Early => S.Early;

        public static void LogEvent(string eventName, IReadOnlyList<EventParameter> parameters)
        {
            ArgumentNullException.ThrowIfNull(parameters);
            var list = new List<EventParameter>(parameters.Count + 1) { EventParameter.Text("user_type", UserType) };
            list.AddRange(parameters);
            FlushEarlyEvents();
            if (FirebaseInitializer.HasFailed) return;
            if (!FirebaseInitializer.IsInitialized || Early.Count > 0)
            {
                if (Early.Count < MaxEarlyEvents) Early.Add((eventName, list));
                else if (!S.WarnedFull)
                {
                    Log.Warning($"Analytics is not ready after {MaxEarlyEvents} events; later events are dropped until it is");
                    S.WarnedFull = true;
                }
                return;
            }
            global::App.AppServices.Analytics.LogEvent(eventName, list);
        }

        /// <summary>Writes the waiting events once the check is done, or drops them if it failed.</summary>
        internal static void FlushEarlyEvents()
        {
            if (Early.Count == 0) return;
            if (FirebaseInitializer.HasFailed)
            {
                Log.Warning($"Analytics is not available; {Early.Count} events from the start were dropped");
                Early.Clear();
                return;
            }
            if (!FirebaseInitializer.IsInitialized) return;
            var waiting = Early.ToArray();
            Early.Clear();
            S.WarnedFull = false;
            foreach (var (name, list) in waiting) global::App.AppServices.Analytics.LogEvent(name, list);
        }

        /// <summary>A new start (a new check) begins with no waiting events.</summary>
        internal static void ForgetEarlyEvents()
        {
            Early.Clear();
            S.WarnedFull = false;
        }

        public static void LogEvent(string eventName, params EventParameter[] parameters) =>
            LogEvent(eventName, (IReadOnlyList<EventParameter>)parameters);

        public static string RemoveTemplateAndCloneText(string str) =>
            str.Replace(".prefab", "").Replace("(Clone)", "").Replace("/", "");
    }

    /// <summary>Counts app opens, keeps play-time figures in the stored settings and reports the app's life.</summary>
    public sealed class AppUsageDataHandler : SingletonBehaviour<AppUsageDataHandler>
    {
        public static int AppOpenCounter
        {
            get => global::App.AppSettings.AppOpenCounter.Int;
            set => global::App.AppSettings.AppOpenCounter.Set(value);
        }

        public static float AveragePlayTimeInSeconds
        {
            get => global::App.AppSettings.AveragePlayTime.Float;
            set => global::App.AppSettings.AveragePlayTime.Set(value);
        }

        public static float HighestPlayTimeInSeconds
        {
            get => global::App.AppSettings.HighestPlayTime.Float;
            set => global::App.AppSettings.HighestPlayTime.Set(value);
        }

        /// <summary>Whole seconds of game time since the app started.</summary>
        public static int SessionDuration => (int)GameTime.TimeAsDouble;

        public static string SessionGroup => GroupOf(SessionDuration);

        public static string GroupOf(int s) =>
            s < 60 ? "0-60 seconds" :
            s < 300 ? "1-5 minutes" :
            s < 900 ? "5-15 minutes" :
            s < 1500 ? "15-25 minutes" :
            s < 2100 ? "25-35 minutes" :
            s < 2700 ? "35-45 minutes" :
            s < 3600 ? "45-60 minutes" : "60+ minutes";

        protected override void OnCreate()
        {
            base.OnCreate();
            SceneObject.KeepAcrossSceneLoads();
        }

        protected override void OnStart()
        {
            var device = global::App.AppServices.Device;
            int c = AppOpenCounter;
            // The counter never wraps: a run past the largest value keeps the largest value. It is stored
            // at once, before the event: a run killed in its first seconds still counts as an open, so the
            // next one is not taken for a first start again.
            AppOpenCounter = c == int.MaxValue ? c : c + 1;
            Settings.Save();
            if (c != 0)
            {
                AnalyticsHandler.LogEvent("app_open",
                    EventParameter.Text("app_name", device.ProductName),
                    EventParameter.Text("app_version", device.Version),
                    EventParameter.Integer("app_open_counter", AppOpenCounter));
            }
            else
            {
                AnalyticsHandler.LogEvent("first_app_open",
                    EventParameter.Text("app_installer_name", device.InstallerName),
                    EventParameter.Text("app_installer_name", device.InstallerName),
                    EventParameter.Text("install_mode", device.InstallMode));
            }
        }

        protected override void OnPause(bool pauseStatus)
        {
            int t = SessionDuration;
            if (HighestPlayTimeInSeconds < t) HighestPlayTimeInSeconds = t;
            UpdateAverage(t);
            SendUsage(pauseStatus ? "app_paused" : "app_resumed");
        }

        protected override void OnQuit()
        {
            int t = SessionDuration;
            UpdateAverage(t);
            if (HighestPlayTimeInSeconds < t) HighestPlayTimeInSeconds = t;
            SendUsage("app_quit");
        }

        static void UpdateAverage(int t)
        {
            int opens = AppOpenCounter;
            // A store without a counter (opens 0) would divide by zero and store infinity; count this run.
            if (opens <= 0) opens = 1;
            AveragePlayTimeInSeconds = (AveragePlayTimeInSeconds + t) / opens;
        }

        static void SendUsage(string name)
        {
            var device = global::App.AppServices.Device;
            string group = SessionGroup;
            AnalyticsHandler.LogEvent(name,
                EventParameter.Text("app_name", device.ProductName),
                EventParameter.Text("app_version", device.Version),
                EventParameter.Integer("app_open_counter", AppOpenCounter),
                EventParameter.Text("session_time_group", group),
                EventParameter.Real("average_play_duration", AveragePlayTimeInSeconds),
                EventParameter.Real("highest_play_duration", HighestPlayTimeInSeconds));
            AnalyticsHandler.LogEvent("game_length", EventParameter.Text("length", group));
        }
    }
}
