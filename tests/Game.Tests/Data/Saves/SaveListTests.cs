/*
 * Writes saves with SaveManager into a temp folder and reads them back through SaveList and
 * SaveFileReader, checking order, content and damaged files. The constructor places one swordsman,
 * so a save made here holds one actor. An unreadable file still gets a slot in the list, with
 * isDamaged set and a reason in damage, and does not stop the others from being read.
 */
using System.Numerics;
using Game;

namespace Game.Tests.Data.Saves;

public sealed class SaveListTests : IDisposable
{
    private readonly DataWorld _w = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "savelist-" + Guid.NewGuid().ToString("N"));

    public SaveListTests()
    {
        _w.Template("Templates/Units/Swordsman");
        ResourcesManager.InstantiateActor("Templates/Units/Swordsman", new Vector3(1, 0, 2));
    }

    public void Dispose()
    {
        _w.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private string Save(DateTime at) => SaveManager.Save(_w.World, new FakePicture(1280, 720), _folder, at)!;

    [Fact]
    public void TheListIsNewestFirstWithMapDateAndPicture()
    {
        // The map name is not an argument of Save, which takes it from this static field, so it
        // has to be set first.
        CrossSceneData.mapName = "Highlands";
        var older = Save(new DateTime(2025, 1, 2, 10, 30, 0));
        // The newest is written second, so the order of writing cannot pass for the order by date.
        var newer = Save(new DateTime(2026, 6, 1, 8, 5, 0));
        var middle = Save(new DateTime(2025, 11, 30, 23, 59, 0));

        var list = SaveList.Read(_folder);

        Assert.Equal(new[] { newer, middle, older }, list.Select(s => s.path));
        Assert.Equal(new DateTime(2026, 6, 1, 8, 5, 0), list[0].savedAt);
        Assert.All(list, s => Assert.Equal("Highlands", s.game!.mapName));
        // The fake picture's bytes do not depend on its size, so a 1 by 1 instance serves for
        // comparison.
        Assert.Equal(new FakePicture(1, 1).Png, list[0].game!.picture);
        Assert.Single(list[0].game!.actors);
    }

    [Fact]
    public void ATruncatedSaveIsListedAsDamagedWithItsReasonBesideTheGoodOnes()
    {
        var good = Save(new DateTime(2025, 1, 1, 0, 0, 0));
        var cut = Save(new DateTime(2025, 1, 2, 0, 0, 0));
        var bytes = File.ReadAllBytes(cut);
        // Half the file keeps a valid beginning, so the fault shows only once reading is under
        // way.
        File.WriteAllBytes(cut, bytes[..(bytes.Length / 2)]);

        var list = SaveList.Read(_folder);

        Assert.Equal(2, list.Count);
        var damaged = list.Single(s => s.path == cut);
        Assert.True(damaged.isDamaged);
        Assert.Contains("ends too early", damaged.damage);
        Assert.False(list.Single(s => s.path == good).isDamaged);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 255, 255, 255, 255, 1, 0, 0, 0, 0, 0, 0, 0, 6, 1, 0, 0, 0, 1, 65, 11 })]
    public void BytesThatAreNoSavedGameAreDamagedNotACrash(byte[] content)
    {
        Directory.CreateDirectory(_folder);
        // The name is shaped like that of a real save, so only the content can make the slot
        // damaged.
        var path = Path.Combine(_folder, "2025.01.01-00.00-xxxxxxxxxxxxxxxxx.save");
        File.WriteAllBytes(path, content);

        var slot = Assert.Single(SaveList.Read(_folder));

        Assert.True(slot.isDamaged);
        Assert.False(string.IsNullOrWhiteSpace(slot.damage));
    }

    [Fact]
    public void ASaveWithoutItsMapIsDamaged()
    {
        // Saving without a map name succeeds; the lack is noticed on loading.
        CrossSceneData.mapName = "";
        var path = Save(new DateTime(2025, 1, 1, 0, 0, 0));
        var slot = SaveFileReader.Load(path);
        Assert.True(slot.isDamaged);
        Assert.Contains("which map", slot.damage);
    }

    [Fact]
    public void AMissingFolderListsNothingAndTemporaryFilesAreNoSaves()
    {
        Assert.Empty(SaveList.Read(_folder));
        Directory.CreateDirectory(_folder);
        // The name contains ".save" but does not end with it, so only a check of the ending leaves
        // it out.
        File.WriteAllText(Path.Combine(_folder, "2025.01.01-00.00-a.save.tmp"), "half");
        Assert.Empty(SaveList.Read(_folder));
    }
}
