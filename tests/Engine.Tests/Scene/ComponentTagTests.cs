namespace Engine.Tests.Scene;

/// <summary>Components answer tag comparisons from their own copy of the object's tag; it must never go stale.</summary>
public class ComponentTagTests
{
    private sealed class Plain : Behaviour { }

    [Fact]
    public void EveryComponentFollowsTheObjectsTagWhenItWasAddedAndWhenTheTagChanges()
    {
        var world = new World();
        var o = world.CreateObject("o");
        var before = o.AddComponent<Plain>();
        o.Tag = "Own";
        var after = o.AddComponent<Plain>();

        Assert.True(before.CompareTag("Own"));
        Assert.True(after.CompareTag("Own"));
        Assert.False(after.CompareTag("Untagged"));

        // Through a component, and to a string equal to but not the same as the old one.
        after.Tag = "En" + "emy".ToString();
        Assert.True(before.CompareTag("Enemy"));
        Assert.False(before.CompareTag("Own"));
        Assert.Equal("Enemy", before.Tag);
    }

    [Fact]
    public void AFreshObjectsComponentsAreUntagged()
    {
        var world = new World();
        var c = world.CreateObject("o").AddComponent<Plain>();

        Assert.True(c.CompareTag("Untagged"));
    }

    [Fact]
    public void ADestroyedComponentStillComparesWithItsObjectsCurrentTag()
    {
        var world = new World();
        var o = world.CreateObject("o");
        var gone = o.AddComponent<Plain>();
        o.Tag = "Own";
        world.Destroy(gone);
        world.Step(0.02f);

        o.Tag = "Enemy";

        Assert.True(gone.CompareTag("Enemy"));
        Assert.Equal(o.CompareTag("Own"), gone.CompareTag("Own"));
    }
}
