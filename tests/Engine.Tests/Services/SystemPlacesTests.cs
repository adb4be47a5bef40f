/*
 * Checks how SystemPlaces picks the user's language and finds the content folder. The language
 * test passes its own lookup function, so the machine's real environment plays no part. The folder
 * test builds three layouts under one scratch folder and removes it at the end.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Services;

public sealed class SystemPlacesTests
{
    [Theory]
    [InlineData("fr_FR.UTF-8", "de_DE.UTF-8", "es_ES.UTF-8", "fr_FR.UTF-8")]   // LC_ALL wins over everything
    [InlineData(null, "de_DE.UTF-8", "es_ES.UTF-8", "de_DE.UTF-8")]            // then LC_MESSAGES
    [InlineData("", "", "es_ES.UTF-8", "es_ES.UTF-8")]                         // empty counts as unset
    [InlineData(null, null, null, null)]
    public void On_Linux_the_language_is_the_first_set_of_LC_ALL_LC_MESSAGES_and_LANG(string? all, string? messages, string? lang, string? expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        // A missing name and a null value look the same through this lookup.
        var found = SystemPlaces.PosixLanguages(n => env.GetValueOrDefault(n));
        Assert.Equal(expected == null ? [] : new[] { expected }, found);
    }

    [Fact]
    public void Content_is_found_beside_the_program_or_in_a_mac_bundles_resources()
    {
        var root = Directory.CreateTempSubdirectory("places-").FullName;
        try
        {
            var flat = Path.Combine(root, "flat");
            Directory.CreateDirectory(Path.Combine(flat, "content"));
            Assert.Equal(Path.Combine(flat, "content"), SystemPlaces.ContentFolder(flat));

            var macos = Path.Combine(root, "Game.app", "Contents", "MacOS");
            var resources = Path.Combine(root, "Game.app", "Contents", "Resources", "content");
            Directory.CreateDirectory(macos);
            Directory.CreateDirectory(resources);
            // The trailing separator matters: Path.GetDirectoryName on such a path only strips the
            // separator, so a plain step to the parent would stay in MacOS and miss Resources.
            Assert.Equal(resources, SystemPlaces.ContentFolder(macos + Path.DirectorySeparatorChar));

            // Neither: the plain place, so the error that follows names where content was expected.
            var bare = Path.Combine(root, "bare");
            Directory.CreateDirectory(bare);
            Assert.Equal(Path.Combine(bare, "content"), SystemPlaces.ContentFolder(bare));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
