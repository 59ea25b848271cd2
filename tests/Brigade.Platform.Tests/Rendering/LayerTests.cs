/*
 * Tests how names in the settings become sorting layers for renderers and object layers for masks.
 * A sorting layer has both an id, which identifies it, and a value, which is its place in the
 * settings' list and decides the drawing order. An object layer's number is simply its position in
 * its own list. The constructor replaces the current settings once the host exists, and the tests
 * then look names up in both directions.
 */
using Brigade.Platform;

namespace Brigade.Platform.Tests.Rendering;

public sealed class LayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Empty names hold their place in the list: they keep UI at 5 and Map at 8.
    /// </summary>
    public LayerTests() =>
        AppSettings.current = AppSettings.Parse("""
            { "sortingLayers": ["Background", "Default", "Foreground"],
              "layers": ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", "", "", "Map"] }
            """, null);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("Background", 0)]
    [InlineData("Default", 1)]
    [InlineData("Foreground", 2)]
    public void Sorting_layer_ids_are_stable_names_and_values_follow_the_settings_order(string name, int value)
    {
        var id = SortingLayer.NameToID(name);
        // Default has the id 0 wherever it stands in the list; here its value is 1.
        Assert.Equal(name == "Default", id == 0);
        Assert.Equal(name, SortingLayer.IDToName(id));
        Assert.Equal(value, SortingLayer.GetLayerValueFromID(id));
        Assert.Equal(value, SortingLayer.GetLayerValueFromName(name));

        var renderer = new SceneObject("r").AddComponent<SpriteRenderer>();
        renderer.sortingLayerID = id;
        Assert.Equal((name, value), (renderer.sortingLayerName, renderer.sortingLayerValue));
    }

    [Fact]
    public void Distinct_sorting_layers_have_distinct_ids_and_an_unknown_id_falls_back_to_default()
    {
        var ids = SortingLayer.names.Select(SortingLayer.NameToID).ToArray();
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.Null(SortingLayer.IDToName(12345));
        var renderer = new SceneObject("r").AddComponent<SpriteRenderer>();
        renderer.sortingLayerName = "Foreground";
        // The unknown id replaces Foreground instead of being ignored, so the renderer ends up on
        // Default.
        renderer.sortingLayerID = 12345;
        Assert.Equal("Default", renderer.sortingLayerName);
    }

    [Theory]
    [InlineData("UI", 5)]
    [InlineData("Map", 8)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("", -1)]
    [InlineData("Nowhere", -1)]
    public void Object_layers_are_named_by_the_settings(string name, int layer)
    {
        // The empty name gives −1 although the list has empty places, so an unused layer cannot be
        // found by name.
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        if (layer >= 0) Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    [Fact]
    public void Masks_combine_named_layers_and_the_default_ray_set_leaves_out_ignore_raycast()
    {
        // The unknown name adds no bit: 1 + 32 + 256 = 289.
        Assert.Equal((1 << 0) | (1 << 5) | (1 << 8), LayerMask.GetMask("Default", "UI", "Map", "Nowhere"));
        Assert.Equal(~(1 << 2), Brigade.Platform.Physics.Physics.defaultRaycastLayers);
        // 40 lies beyond the list and beyond the 32 bits of a mask, and gives an empty name
        // instead of an exception.
        Assert.Equal("", LayerMask.LayerToName(40));
    }
}
