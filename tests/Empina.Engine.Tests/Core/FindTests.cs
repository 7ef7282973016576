/*
 * Checks the lookups by name, tag, type and path against one small hierarchy that has an active
 * and an inactive branch. City builds it, and each test disposes of the world it returns. Searches
 * leave out inactive objects unless asked to include them, whereas Transform.Find and FindDeep
 * reach them regardless. Where several objects match, the results follow the order of the
 * hierarchy.
 */
using Empina.Engine.Core;
using Xunit;

namespace Empina.Engine.Tests.Core;

public sealed class FindTests
{
    private sealed class Wheel : Behaviour { }

    /// <summary>city/{street/{bike(Player, Wheel), parked(inactive)/{old(Player, Wheel)}}, cone(Prop)}.</summary>
    private static TestWorld City(out GameObject bike, out GameObject parked, out GameObject old)
    {
        var w = new TestWorld();
        var city = w.Create("city");
        var street = w.Create("street", city);
        bike = w.Create("bike", street);
        bike.tag = "Player";
        bike.AddComponent<Wheel>();
        parked = w.Create("parked", street);
        old = w.Create("old", parked);
        old.tag = "Player";
        old.AddComponent<Wheel>();
        // Only parked is switched off; old stays active in itself but is hidden through its
        // parent. Switching parked back on is therefore enough to make old findable.
        parked.SetActive(false);
        w.Create("cone", city).tag = "Prop";
        w.Create("cone2").tag = "Prop";
        return w;
    }

    /// <summary>
    /// The name old stands for the case where only an ancestor is inactive, and nobody for a name
    /// that does not exist.
    /// </summary>
    [Theory]
    [InlineData("bike", true)]
    [InlineData("cone", true)]
    [InlineData("city", true)]
    [InlineData("parked", false)]
    [InlineData("old", false)]
    [InlineData("nobody", false)]
    public void FindByNameSeesOnlyActiveObjects(string name, bool found)
    {
        using var w = City(out _, out _, out _);
        var go = GameObject.Find(name);
        Assert.Equal(found, go != null);
        if (found) Assert.Equal(name, go!.name);
    }

    [Fact]
    public void FindByTagSkipsInactiveObjectsAndListsInHierarchyOrder()
    {
        using var w = City(out var bike, out var parked, out var old);
        Assert.Same(bike, GameObject.FindWithTag("Player"));
        Assert.Equal(new[] { bike }, GameObject.FindGameObjectsWithTag("Player"));
        // The first cone lies inside city, the first root, so it is listed before cone2, a later
        // root.
        Assert.Equal(new[] { "cone", "cone2" }, GameObject.FindGameObjectsWithTag("Prop").Select(g => g.name));
        // Without a match the single lookup gives null and the list lookup an empty array.
        Assert.Null(GameObject.FindWithTag("Ghost"));
        Assert.Empty(GameObject.FindGameObjectsWithTag("Ghost"));

        parked.SetActive(true);
        Assert.Equal(new[] { bike, old }, GameObject.FindGameObjectsWithTag("Player"));
        // With the first match hidden, the search moves on to the next one in the hierarchy.
        bike.SetActive(false);
        Assert.Same(old, GameObject.FindWithTag("Player"));
    }

    [Fact]
    public void FindByTypeSkipsInactiveObjectsUnlessAsked()
    {
        using var w = City(out var bike, out _, out var old);
        Assert.Same(bike.GetComponent<Wheel>(), EngineObject.FindObjectOfType<Wheel>());
        Assert.Equal(new[] { bike.GetComponent<Wheel>() }, EngineObject.FindObjectsOfType<Wheel>());
        Assert.Equal(new[] { bike.GetComponent<Wheel>(), old.GetComponent<Wheel>() }, EngineObject.FindObjectsOfType<Wheel>(includeInactive: true));
        bike.SetActive(false);
        // The only wheel left sits under the inactive parked, so nothing is found.
        Assert.Null(EngineObject.FindObjectOfType<Wheel>());
    }

    /// <summary>
    /// DontDestroyOnLoad takes an object out of reach of scene changes, but searches by name and
    /// tag must still cover it.
    /// </summary>
    [Fact]
    public void ObjectsKeptAcrossScenesAreFoundToo()
    {
        using var w = new TestWorld();
        var keeper = w.Create("keeper");
        keeper.tag = "Keep";
        EngineObject.DontDestroyOnLoad(keeper);
        Assert.Same(keeper, GameObject.Find("keeper"));
        Assert.Same(keeper, GameObject.FindWithTag("Keep"));
    }

    [Fact]
    public void ComponentLookupsOnTheHierarchySkipInactiveObjects()
    {
        using var w = City(out var bike, out var parked, out var old);
        var street = bike.transform.parent!.gameObject;
        Assert.Same(bike.GetComponent<Wheel>(), street.GetComponentInChildren<Wheel>());
        Assert.Single(street.GetComponentsInChildren<Wheel>());
        Assert.Equal(2, street.GetComponentsInChildren<Wheel>(includeInactive: true).Length);
        // The starting object itself is inactive here, so even a search begun directly on it finds
        // nothing without includeInactive.
        Assert.Null(parked.GetComponentInChildren<Wheel>());
        Assert.Same(old.GetComponent<Wheel>(), parked.GetComponentInChildren<Wheel>(includeInactive: true));
        Assert.Same(street.transform.parent, bike.transform.root);
        Assert.Same(bike.transform, street.transform.Find("bike"));
        // A path names each level from the children of the starting transform downwards, and it
        // resolves although parked is inactive. FindDeep needs only the final name and searches
        // all levels below.
        Assert.Same(old.transform, street.transform.Find("parked/old"));
        Assert.Same(old.transform, street.transform.root.FindDeep("old"));
        Assert.Null(street.transform.Find("parked/nobody"));
    }
}
