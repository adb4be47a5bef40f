/*
 * Runs a ProgressRecorder under a headless host and tells from thread ids where its saves happen.
 * The nested store passes each call on to an in-memory store and queues the id of the thread that
 * called Save. The test takes one id off the queue after the periodic save and one after the
 * pause. Progress.Store and AppServices.Device are shared statics, so the old pair is kept and put
 * back in a finally.
 */
using Engine;
using Xunit;

namespace App.Tests.Shell;

/// <summary>The play time is written out every half minute without the frame waiting for the file, and at once when the app pauses.</summary>
public class PlayTimeSaveTests
{
    /// <summary>A store in memory that notes which thread each save ran on.</summary>
    sealed class ThreadNotingStore : ISettingsStore
    {
        readonly MemorySettingsStore _inner = new();
        /// <summary>
        /// A concurrent queue, because a worker adds to it while the test thread polls it.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentQueue<int> SaveThreads = new();
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) => _inner.SetInt(key, value);
        public void SetFloat(string key, float value) => _inner.SetFloat(key, value);
        public void SetString(string key, string value) => _inner.SetString(key, value);
        public bool HasKey(string key) => _inner.HasKey(key);
        public void DeleteKey(string key) => _inner.DeleteKey(key);
        public void DeleteAll() => _inner.DeleteAll();
        public void Save() { SaveThreads.Enqueue(Environment.CurrentManagedThreadId); _inner.Save(); }
    }

    [Fact]
    public void The_half_minute_save_runs_on_a_worker_and_the_save_on_pause_on_the_main_thread()
    {
        var before = (Progress.Store, AppServices.Device);
        var store = new ThreadNotingStore();
        try
        {
            Progress.Store = store;
            AppServices.Device = new FakeDeviceInfo();
            using var host = new GameHost(new HeadlessPlatform());
            new SceneObject("ProgressRecorder").AddComponent<ProgressRecorder>();
            int main = Environment.CurrentManagedThreadId;

            // One second past the interval: one save falls due, and the last second is left for
            // the pause to write.
            host.RunFor(ProgressRecorder.SaveEverySeconds + 1);
            // RunFor advances game time, while the worker needs real time, hence the wait on the
            // wall clock.
            Assert.True(SpinWait.SpinUntil(() => !store.SaveThreads.IsEmpty, TimeSpan.FromSeconds(10)), "no save after half a minute");
            Assert.True(store.SaveThreads.TryDequeue(out int periodic));
            Assert.NotEqual(main, periodic);
            Assert.True(SpinWait.SpinUntil(() => Progress.SecondsTotal >= ProgressRecorder.SaveEverySeconds - 0.01f, TimeSpan.FromSeconds(10)),
                $"saved {Progress.SecondsTotal} s of play");

            host.Runtime.SetPaused(true);
            // No wait here: the id must already be queued when SetPaused returns, which shows that
            // this save is synchronous.
            Assert.True(store.SaveThreads.TryDequeue(out int onPause));
            Assert.Equal(main, onPause);
            Assert.Equal(ProgressRecorder.SaveEverySeconds + 1, Progress.SecondsTotal, 1);
        }
        finally { (Progress.Store, AppServices.Device) = before; }
    }
}
