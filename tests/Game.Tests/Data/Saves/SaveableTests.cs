/*
 * Checks the identities of Saveable objects: the random text drawn by RandomUtil and the table
 * that finds an object by its localId. The id comes from the template and is shared by its copies,
 * while a localId belongs to one object and stays with it through pooling. A destroyed object's
 * entry remains in the table, but lookups no longer return it.
 */
using Engine;
using Game;

namespace Game.Tests.Data.Saves;

public sealed class SaveableTests : IDisposable
{
    private readonly DataWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void TheAlphabetHas55CharactersWithoutLookAlikes()
    {
        Assert.Equal(RandomUtil.alphabetLength, RandomUtil.alphabet.Length);
        Assert.Equal(55, RandomUtil.alphabet.Distinct().Count());
        Assert.Empty(RandomUtil.alphabet.Intersect("01IOUVl"));
    }

    [Fact]
    public void IdentitiesAreSeventeenCharactersCoveringTheWholeAlphabet()
    {
        var seen = new HashSet<char>();
        // The fixed seed gives the same draws on every run, so the coverage check cannot fail by
        // chance. With 2000 * 17 draws, a character comes up about 618 times on average.
        var source = new GameRandom(5);
        for (int i = 0; i < 2000; i++)
        {
            var id = RandomUtil.Id(17, source);
            Assert.Equal(17, id.Length);
            Assert.All(id, c => Assert.Contains(c, RandomUtil.alphabet));
            seen.UnionWith(id);
        }
        // 34,000 draws: a character never drawn means an off-by-one in the choice.
        Assert.Equal(55, seen.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void NoCharactersGiveTheEmptyText(int count) => Assert.Equal("", RandomUtil.RandomString(count, new GameRandom(1)));

    [Fact]
    public void CopiesOfATemplateWithAPresetIdentityGetDifferentIdentities()
    {
        _w.Template("Templates/Units/Archer", presetLocalId: "PRESET");

        var first = ResourcesManager.InstantiateActor("Templates/Units/Archer")!.GetComponent<Saveable>()!;
        // The preset identity is already taken by the first copy, so this one has to draw its own.
        var second = ResourcesManager.InstantiateActor("Templates/Units/Archer")!.GetComponent<Saveable>()!;

        Assert.Equal("PRESET", first.localId);
        Assert.NotEqual("PRESET", second.localId);
        Assert.Equal(17, second.localId.Length);
        Assert.Equal("Archer-template", second.id);
        Assert.Same(first, Saveable.getByLocalId("PRESET"));
        Assert.Same(second, Saveable.getByLocalId(second.localId));
    }

    [Fact]
    public void APooledObjectKeepsItsIdentityThroughEveryReuse()
    {
        _w.Template("Templates/Units/Archer");
        var actor = ResourcesManager.CreateActor("Templates/Units/Archer")!;
        var id = actor.GetComponent<Saveable>()!.localId;

        actor.SetActive(true);
        // Switching the object off frees it, so the next request returns it.
        actor.SetActive(false);
        var again = ResourcesManager.CreateActor("Templates/Units/Archer")!;

        Assert.Same(actor, again);
        Assert.Equal(id, again.GetComponent<Saveable>()!.localId);
        // One entry in the table shows that reuse did not register a second identity.
        Assert.Single(Saveable.allSaveables);
    }

    [Fact]
    public void LookupsOfUnknownOrDestroyedObjectsGiveNone()
    {
        _w.Template("Templates/Units/Archer");
        var actor = ResourcesManager.InstantiateActor("Templates/Units/Archer")!;
        var id = actor.GetComponent<Saveable>()!.localId;

        _w.World.Destroy(actor);

        // The entry is still in the table, so the lookup must also check that the object is alive.
        Assert.Null(Saveable.getByLocalId(id));
        Assert.True(Saveable.allSaveables.ContainsKey(id)); // kept, so the identity is never drawn again
        Assert.Null(Saveable.getByLocalId("nobody"));
        // Null needs its own check before the table is asked, as a .NET Dictionary throws on a
        // null key.
        Assert.Null(Saveable.getByLocalId(null));
    }
}
