/*
 * Follows each GameKind through GameTemplates.Scenery.For to a PNG in the content's ui folder,
 * then decodes it and checks its size, shape and every pixel.
 */
using App.Scenes;
using Engine;
using Xunit;

namespace App.Tests.Content;

/// <summary>The scenery behind the boards, as shipped: one of its own per kind of mini-game, and pale enough for every line and box on it.</summary>
[Collection(Beside.FilesOnly)]
public class SceneryTests
{
    [Fact]
    public void Every_kind_of_mini_game_has_scenery_of_its_own_and_every_picture_of_it_is_pale()
    {
        var kinds = Enum.GetValues<GameKind>();
        var names = kinds.Select(GameTemplates.Scenery.For).ToList();
        // Two kinds sharing a name would make the distinct count fall short.
        Assert.Equal(kinds.Length, names.Distinct().Count());
        foreach (var name in names)
        {
            var file = Path.Combine(ContentFiles.ContentDir, "ui", name + ".png");
            var img = Png.Decode(File.ReadAllBytes(file));
            Assert.True(img.Width >= 1280 && img.Height >= 720, $"{name} is only {img.Width}x{img.Height}");
            // Both ratios are rounded to two decimals: 1280x720 gives 1.78 and passes, 1280x725
            // gives 1.77 and fails.
            Assert.Equal(16f / 9, img.Width / (float)img.Height, 2);
            int dark = 0;
            for (int i = 0; i < img.Width * img.Height; i++)
            {
                var px = img.Rgba.AsSpan(i * 4, 4);
                // The weights sum to 1, so white gives 1; pure red gives only 0.21 and counts as
                // dark.
                float luma = (0.2126f * px[0] + 0.7152f * px[1] + 0.0722f * px[2]) / 255f;
                if (px[3] < 255 || luma < 0.6f) dark++;
            }
            Assert.True(dark == 0, $"{name}: {dark} pixels are see-through or darker than the boxes' own light colours");
        }
    }
}
