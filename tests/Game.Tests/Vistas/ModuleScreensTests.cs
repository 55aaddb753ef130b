/*
 * Checks two small pieces of the season screens: the album, which uses a stored number to decide
 * whether its photo is shown, and the path text built from a scene object's parents. Each case
 * builds its own objects and compares the outcome in one assertion.
 */
using Bubbles.Vistas.Story;
using Engine.Prefs;
using Engine.Scenes;

namespace Bubbles.Tests.Vistas;

public class ModuleScreensTests
{
    // The photo shows from the second time it is asked for on; the first ask is remembered across runs.
    [Theory]
    [InlineData(null, 1, "", 1)]
    [InlineData(null, 2, "ShowPhoto", 1)]
    [InlineData(0, 1, "", 1)]
    [InlineData(1, 1, "ShowPhoto", 1)]
    [InlineData(7, 1, "ShowPhoto", 7)]
    public void The_album_shows_its_photo_once_it_was_opened_before(int? stored, int calls, string state, int storedAfter)
    {
        // A stored 0 counts as not opened and becomes 1 on the first call, while 7 counts as
        // opened and is left as it is.
        var prefs = new MemoryPreferences();
        if (stored is { } value) prefs.SetInt(Album.OpenIdKey, value);
        var album = new SceneObject("Album").AddComponent<Album>();
        album.Construct(prefs);
        for (var i = 0; i < calls; i++) album.SetPhoto();
        Assert.Equal((state, storedAfter), (album.PlayedState, prefs.GetInt(Album.OpenIdKey)));
    }
}

public class SceneObjectExtensionTests
{
    /// <summary>
    /// Depth counts the object itself, so 2 adds one parent. A depth of 9 stops at the root, and 0
    /// still gives the object's own name.
    /// </summary>
    [Theory]
    [InlineData(1, "Item")]
    [InlineData(2, "Location_Item")]
    [InlineData(3, "Map_Location_Item")]
    [InlineData(9, "Map_Location_Item")]
    [InlineData(0, "Item")]
    public void A_hierarchy_path_names_the_object_and_as_many_parents_as_the_depth_allows(int depth, string expected)
    {
        var map = new SceneObject("Map");
        var location = new SceneObject("Location", map.Transform);
        var item = new SceneObject("Item", location.Transform);
        Assert.Equal(expected, item.HierarchyPath(depth));
    }
}
