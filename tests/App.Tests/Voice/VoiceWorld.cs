using App.Scenes;
using App.Tests.Session;
using App.Voice;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;

namespace App.Tests.Voice;

/// <summary>Sessions on the shipped content with speech started in a chosen language.</summary>
static class VoiceWorld
{
    public static SessionWorld Speaking(string language = "en")
    {
        var w = new SessionWorld();
        Settings.SetString(Speech.LanguageKey, language);
        Speech.Start(SessionWorld.ContentDir, AssetSystem.Current!);
        return w;
    }

    /// <summary>A session on the game screen playing one mini-game (its board not yet waited for).</summary>
    public static SessionWorld Board(string game = "AnimalFood", string language = "en")
    {
        var w = Speaking(language);
        w.UseGameScene();
        w.UseGrid(GridData.Make(6, 3, 1, 4, 8));
        w.UseHome();
        SceneHandler.currentLevelAddressable = game;
        w.Open(GameScene.Name);
        return w;
    }

    public static string Picture(MatchingGameBox box) => box.spriteRenderer!.Sprite!.Name;

    /// <summary>Every spoken clip asked of the audio output, in order.</summary>
    public static List<RecordingAudioOutput.Played> Words(SessionWorld w) =>
        w.Platform.Audio.History.Where(p => p.Clip.StartsWith("voice/", StringComparison.Ordinal)).ToList();

    public static string ClipOf(string picture, string language = "en") => $"voice/{language}/{Speech.WordFor(picture)!.Clip}";
}
