namespace Kestrow.Scripts;

/// <summary>
/// One of the maker's own ads: a picture (a path under the content folder, or a full path such as a
/// cached download), a title and the store link it leads to once a grown-up has passed the gate.
/// </summary>
public sealed record HouseAdCreative(string Picture, string Title, string StoreLink);

/// <summary>Where the house-ad network takes its creatives from (a fixed list now, the cross-promotion cache later).</summary>
public interface IHouseAdCreativeSource
{
    IReadOnlyList<HouseAdCreative> Creatives { get; }
}

/// <summary>A fixed list of creatives.</summary>
public sealed class HouseAdCreatives(IReadOnlyList<HouseAdCreative> creatives) : IHouseAdCreativeSource
{
    public IReadOnlyList<HouseAdCreative> Creatives { get; } = creatives;

    /// <summary>
    /// Stand-ins until the pictures of the maker's other apps exist: emoji pictures from the content,
    /// with the store links those apps will have.
    /// </summary>
    public static readonly HouseAdCreatives StandIns = new(
    [
        new("art/pictures/dog_face.png", "Animal Friends", "market://details?id=com.wobbo.animalfriends"),
        new("art/pictures/locomotive.png", "Little Trains", "market://details?id=com.wobbo.littletrains"),
        new("art/pictures/rocket.png", "Space Puzzles", "market://details?id=com.wobbo.spacepuzzles"),
        new("art/pictures/tropical_fish.png", "Ocean Colours", "market://details?id=com.wobbo.oceancolours"),
        new("art/pictures/musical_keyboard.png", "Tiny Piano", "market://details?id=com.wobbo.tinypiano"),
    ]);

    public static readonly HouseAdCreatives None = new([]);
}
