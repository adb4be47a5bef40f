/*
 * Checks the Layers table in both directions, name to index and index to name. The table is shared
 * by the whole process, and AppState.Begin puts it back to the built-in names, so it runs before
 * and after each test.
 */
using Engine;
using Xunit;

namespace App.Tests.Hierarchy;

/// <summary>Layer names and indices.</summary>
public class LayersTests : IDisposable
{
    public LayersTests() => AppState.Begin();

    // The names defined here go with the run, so no later test finds them.
    public void Dispose() => AppState.Begin();

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("ui", -1)]
    [InlineData("Nope", -1)]
    [InlineData("", -1)]
    public void Built_in_names_map_to_their_indices_and_unknown_names_to_minus_one(string name, int index)
    {
        Assert.Equal(index, Layers.NameToLayer(name));
        // Only found names are looked up backwards, since -1 stands for no layer.
        if (index >= 0) Assert.Equal(name, Layers.LayerToName(index));
    }

    [Fact]
    public void Define_names_a_free_index_and_moves_a_name_that_was_elsewhere()
    {
        Layers.Define("Connectors", 12);
        Assert.Equal(12, Layers.NameToLayer("Connectors"));
        Assert.Equal("Connectors", Layers.LayerToName(12));

        // Defining the same name again moves it, so index 12 must lose it.
        Layers.Define("Connectors", 13);
        Assert.Equal(13, Layers.NameToLayer("Connectors"));
        Assert.Equal("", Layers.LayerToName(12));
        // -1 and 32 are the first indices outside the range: reading gives an empty name, while
        // Define throws.
        Assert.Equal("", Layers.LayerToName(-1));
        Assert.Equal("", Layers.LayerToName(32));

        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.Define("Far", 32));
        Assert.Throws<ArgumentException>(() => Layers.Define("", 3));
    }

    [Fact]
    public void A_layer_named_in_one_run_is_gone_in_the_next_and_the_built_in_ones_stay()
    {
        Layers.Define("Connectors", 12);
        // Takes index 5 away from "UI", so the reset must also restore a built-in name that was
        // replaced.
        Layers.Define("Overlay", 5); // over the built-in "UI"

        AppState.Begin();
        Assert.Equal(-1, Layers.NameToLayer("Connectors"));
        Assert.Equal("", Layers.LayerToName(12));
        Assert.Equal(-1, Layers.NameToLayer("Overlay"));
        Assert.Equal(5, Layers.NameToLayer("UI"));
        Assert.Equal(0, Layers.NameToLayer("Default"));
    }
}
