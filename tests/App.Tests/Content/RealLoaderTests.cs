using App.Scenes;
using Engine;
using Plimsa.AssetLoader;
using Xunit;

namespace App.Tests.Content;

/// <summary>
/// The real asset loader over the real catalogue on a headless host: a normal start logs no error, and
/// the names of the mini-games load their pictures (real PNG decoding) under the address their author meant.
/// </summary>
public sealed class RealLoaderTests : IDisposable
{
    readonly CapturingLogSink _logs = new();
    readonly GameHost _host;

    public RealLoaderTests()
    {
        AppState.Begin();
        Log.ConsoleEnabled = false;
        Log.AddSink(_logs);
        _host = new GameHost(new HeadlessPlatform(640, 360));
        AssetSystem.Current = AssetSystem.FromCatalog(ContentFiles.CatalogPath, ContentFiles.ContentDir);
        AssetLoader.Init(AssetLoader.DefaultLabels);
        _host.StepUntil(() => !AssetLoader.WaitForInit.IsWaiting, 200);
    }

    public void Dispose()
    {
        _host.Dispose();
        Log.RemoveSink(_logs);
    }

    /// <summary>Starts every load at once and steps until each callback has run (or the frames run out).</summary>
    Dictionary<string, T?> LoadAll<T>(IEnumerable<string> names) where T : class
    {
        var results = new Dictionary<string, T?>(StringComparer.Ordinal);
        var waits = new List<AssetLoaderWait>();
        foreach (var name in names.Distinct(StringComparer.Ordinal))
        {
            var n = name;
            var w = AssetLoader.Instance.LoadAsset<T>(n, a => results[n] = a);
            if (w != null) waits.Add(w);
        }
        _host.StepUntil(() => waits.All(w => !w.IsWaiting), 2000);
        return results;
    }

    [Fact]
    public void A_normal_start_becomes_ready_without_an_error()
    {
        Assert.False(AssetLoader.WaitForInit.IsWaiting, "the loader never became ready");
        Assert.Empty(_logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void Every_name_of_every_game_loads_the_picture_its_author_meant()
    {
        var names = ContentFiles.AllListNames().Concat(ContentFiles.Games.Select(g => g.Icon)).Distinct(StringComparer.Ordinal).ToList();
        var loaded = LoadAll<Sprite>(names);

        var problems = new List<string>();
        foreach (var name in names)
        {
            // A sprite is named after its location's address: the file name without extension.
            var meant = Path.GetFileNameWithoutExtension(ContentFiles.MeantFile(name) ?? "(not a picture name)");
            if (!loaded.TryGetValue(name, out var sprite)) problems.Add($"\"{name}\" did not load");
            else if (sprite == null) problems.Add($"\"{name}\" loaded nothing");
            else if (sprite.Name != meant) problems.Add($"\"{name}\" loaded {sprite.Name}, meant {meant}");
            else if (sprite.Texture.Width < 64 || sprite.Texture.Height < 64) problems.Add($"\"{name}\" is only {sprite.Texture}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(40)));
        Assert.Empty(_logs.Messages(LogLevel.Error));
    }

    [Theory]
    // A bare slug also occurs in the amount tiles, which come first: this is why names carry their folder.
    [InlineData("red_apple", "10_red_apple")]
    [InlineData("pictures/red_apple.", "red_apple")]
    [InlineData("shadows/duck_shadow.", "duck_shadow")]
    [InlineData("ui/play.", "play")]
    [InlineData("box_yellow", "box_yellow")]
    public void The_rebuilt_cache_picks_what_the_real_loader_picks(string name, string address)
    {
        Assert.Equal(address, ContentFiles.Cache.Resolve(typeof(Sprite), name)?.PrimaryKey);
        var loaded = LoadAll<Sprite>([name]);
        Assert.Equal(address, loaded.GetValueOrDefault(name)?.Name);
    }

    [Fact]
    public void The_data_file_the_atlas_and_a_sound_load_through_their_labels()
    {
        var text = LoadAll<TextAsset>(["minigames.json"]).GetValueOrDefault("minigames.json");
        Assert.NotNull(text);
        Assert.Equal(ContentFiles.Games.Select(g => g.Name), GameData.Parse(text.Text).Select(g => g.Name));

        var atlas = LoadAll<SpriteAtlas>(["ui.spriteatlas"]).GetValueOrDefault("ui.spriteatlas");
        Assert.NotNull(atlas);
        Assert.NotNull(atlas.GetSprite("box_yellow"));
        Assert.Equal(Directory.GetFiles(Path.Combine(ContentFiles.ContentDir, "ui"), "*.png").Length, atlas.SpriteCount);

        var clip = LoadAll<AudioClip>(["correct.wav"]).GetValueOrDefault("correct.wav");
        Assert.NotNull(clip);
        Assert.Empty(_logs.Messages(LogLevel.Error));
    }
}
