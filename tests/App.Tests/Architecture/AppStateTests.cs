using App.Scenes;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Plimsa.GameUtils;
using Xunit;

namespace App.Tests.Architecture;

/// <summary>The static names the app calls read and write the current run's state, so a new run starts clean.</summary>
public class AppStateTests
{
    /// <summary>A static name of the app: how to change it, and how to read it.</summary>
    public sealed record Name(string Shown, Action Change, Func<object?> Read)
    {
        public override string ToString() => Shown;
    }

    // Plain values: a new run has its own start value again.
    public static TheoryData<Name> Values() => new()
    {
        new("AppServices.DataDir", () => AppServices.DataDir = "/elsewhere", () => AppServices.DataDir),
        new("GrownUpTexts.Language", () => GrownUpTexts.Language = "de", () => GrownUpTexts.Language),
        new("SceneHandler.BGMEnabled", () => SceneHandler.BGMEnabled = !SceneHandler.BGMEnabled, () => SceneHandler.BGMEnabled),
        new("SceneHandler.scrollPos", () => SceneHandler.scrollPos = 0.25f, () => SceneHandler.scrollPos),
        new("StickerBookScene.PageToOpen", () => StickerBookScene.PageToOpen = 2, () => StickerBookScene.PageToOpen),
        new("StorageManager.ExternalLocation", () => StorageManager.ExternalLocation = "/elsewhere/", () => StorageManager.ExternalLocation),
        new("AppConstants.PromoBase", () => Kestrow.AppConstants.PromoBase = "http://127.0.0.1:9/", () => Kestrow.AppConstants.PromoBase),
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_new_run_starts_from_its_own_values_whatever_the_last_one_set(Name name)
    {
        AppState.Begin();
        var fresh = name.Read();
        name.Change();
        Assert.NotEqual(fresh, name.Read()); // the change took

        AppState.Begin();
        Assert.Equal(fresh, name.Read());
    }

    // Services and stores: a new run never hands out the last one's.
    public static TheoryData<Name> Services() => new()
    {
        new("AppServices.Urls", () => AppServices.Urls = new RecordingUrlOpener(), () => AppServices.Urls),
        new("AppConfig.Current", () => AppConfig.Current = new AppConfig(), () => AppConfig.Current),
        new("Progress.Store", () => Progress.Store = new MemorySettingsStore(), () => Progress.Store),
        new("Settings.Store", () => Settings.Store = new MemorySettingsStore(), () => Settings.Store),
        new("SharedRandom.Generator", () => SharedRandom.Generator = new Random(3), () => SharedRandom.Generator),
        new("MatchingMiniGame.NewLayoutRandom", () => MatchingMiniGame.NewLayoutRandom = () => new Random(1), () => MatchingMiniGame.NewLayoutRandom),
    };

    [Theory]
    [MemberData(nameof(Services))]
    public void A_new_run_never_hands_out_what_the_last_one_was_given(Name name)
    {
        AppState.Begin();
        name.Change();
        var given = name.Read();

        AppState.Begin();
        Assert.NotSame(given, name.Read());
        Assert.NotNull(name.Read());
    }
}
