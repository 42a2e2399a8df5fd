/*
 * Checks how SaveManager turns a world into a file: the name, the picture size, the folder, the
 * failures and the document itself. Save takes the world, an optional picture source, a folder and
 * a time, and returns the path, or null after logging an error. The content is decoded with .NET's
 * NrbfDecoder instead of the game's own reader, so a mistake shared by writer and reader cannot
 * hide. Each test owns a DataWorld and a random folder, and Dispose removes both.
 */
using System.Formats.Nrbf;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine;
using Game;

namespace Game.Tests.Data.Saves;

public sealed class SaveManagerTests : IDisposable
{
    private readonly DataWorld _w = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "savetest-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _w.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// The alphabet goes into the character class unescaped, which works as long as it holds no
    /// character with a meaning there, such as a closing bracket.
    /// </summary>
    private static readonly Regex SaveName = new("^\\d{4}\\.\\d{2}\\.\\d{2}-\\d{2}\\.\\d{2}-[" + RandomUtil.alphabet + "]{17}\\.save$");

    [Fact]
    public void FileNameIsLocalDateAndMinuteThenSeventeenIdentityCharacters()
    {
        // The 59 seconds are cut off, not rounded up: 09:05:59 gives 09.05.
        var name = SaveManager.FileName(new DateTime(2024, 3, 7, 9, 5, 59));
        Assert.StartsWith("2024.03.07-09.05-", name);
        Assert.Matches(SaveName, name);
    }

    [Fact]
    public void FileNameUsesTheGregorianYearWhateverTheCulture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // Thai culture uses the Buddhist calendar, 543 years ahead, so formatting with the
            // current culture would write 2567 for 2024. The finally block restores the culture
            // for whatever runs next on this thread.
            CultureInfo.CurrentCulture = new CultureInfo("th-TH");
            Assert.StartsWith("2024.12.31-23.59-", SaveManager.FileName(new DateTime(2024, 12, 31, 23, 59, 0)));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// The width is fixed at 360, so the height is 360 * height / width: 800 by 600 gives 270, and
    /// an upright 1080 by 1920 gives 640.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 202)] // 202.5 rounds to the even neighbour
    [InlineData(1280, 720, 202)]
    [InlineData(3840, 2160, 202)]
    [InlineData(2560, 1440, 202)]
    [InlineData(1080, 1920, 640)]
    [InlineData(800, 600, 270)]
    public void PictureHeightKeepsTheAspectRoundingHalvesToEven(int width, int height, int expected) =>
        Assert.Equal(expected, SaveManager.PictureHeight(width, height));

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1366, 768)]
    [InlineData(3840, 2160)]
    public void ASixteenByNineScreenIsSavedAs360By202(int width, int height)
    {
        var picture = new FakePicture(width, height);
        var path = SaveManager.Save(_w.World, picture, _folder, DateTime.Now);

        // The picture is requested once, already at the reduced size. A 1366 by 768 screen is not
        // quite sixteen by nine, but its 202.4 rounds to 202 as well.
        Assert.Equal(new[] { (360, 202) }, picture.Calls);
        var root = NrbfDecoder.DecodeClassRecord(File.OpenRead(path!));
        Assert.Equal(picture.Png, ((SZArrayRecord<byte>)root.GetArrayRecord("screenshot")!).GetArray());
    }

    [Fact]
    public void TheSavedDocumentDecodesWithAnIndependentReader()
    {
        _w.Template("Templates/Units/Swordsman", o =>
        {
            o.AddComponent<SelectableObject>();
            o.AddComponent<StatsHolder>().stats = new Stats
            {
                attackCooldown = 1.5f, attackDamage = 12, attackDelay = 0.25f, attackRange = 2.75f, buildTime = 0, health = 80, cost = 50,
            };
        });
        // A stock entry refers to a SelectableObject, not to a path, so a live copy of the unit is
        // needed to fill it.
        var unitTemplateSelectable = _w.World.Resources.Instantiate(_w.World, "Templates/Units/Swordsman")!.GetComponent<SelectableObject>();
        _w.Template("Templates/Buildings/Barracks", o => o.AddComponent<StockHolder>().spawnableStructs = new()
        {
            new SpawnUnitStruct(unitTemplateSelectable, 3),
            new SpawnUnitStruct(null, 1),
        });
        _w.Template("Templates/Pickups/Gold");

        var unit = ResourcesManager.InstantiateActor("Templates/Units/Swordsman", new Vector3(1, 0, 2))!;
        unit.Tag = "Own";
        // A turn about the vertical axis leaves x and z at zero, so only y and w are compared
        // below.
        unit.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        unit.Transform.LocalScale = new Vector3(1, 2, 3);
        var building = ResourcesManager.InstantiateActor("Templates/Buildings/Barracks", new Vector3(-4, 0, 5))!;
        building.Tag = "Own";
        var pickup = ResourcesManager.InstantiateActor("Templates/Pickups/Gold", new Vector3(7, 0, 7))!;
        // This pooled object stays inactive and must not be saved, which keeps the expected count
        // at three.
        var waiting = ResourcesManager.CreateActor("Templates/Units/Swordsman", new Vector3(9, 0, 9))!;
        unitTemplateSelectable!.SceneObject.SetActive(false); // the template copy is not part of the map

        var path = SaveManager.Save(_w.World, new FakePicture(1920, 1080), _folder, DateTime.Now)!;

        using var file = File.OpenRead(path);
        var root = NrbfDecoder.DecodeClassRecord(file);
        Assert.Equal("MapData", root.TypeName.FullName);
        Assert.Equal("Game", root.TypeName.AssemblyName!.Name);
        // The members are compared in order, so renaming, adding or moving a field of the saved
        // types fails here.
        Assert.Equal(new[] { "actors", "screenshot", "mapName", "difficulty", "gold" }, root.MemberNames);

        var list = root.GetClassRecord("actors")!;
        Assert.StartsWith("System.Collections.Generic.List`1[[ActorData, Game", list.TypeName.FullName);
        Assert.Equal(3, list.GetInt32("_size"));
        var actors = ((SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!).GetArray().Cast<ClassRecord>().ToArray();
        // A List grown by Add has room for four once it holds three items, and the spare place
        // would decode as null. The saved array must therefore be trimmed to the actual count.
        Assert.Equal(3, actors.Length);
        Assert.All(actors, a => Assert.Equal(new[] { "id", "localScale", "position", "rotation", "spawnableStructs", "stats", "tag" }, a.MemberNames));

        // The saved id names the template, not the single object. Single also proves that just one
        // of the three living swordsmen was written: neither the waiting one nor the switched-off
        // copy.
        var u = actors.Single(a => a.GetString("id") == "Swordsman-template");
        Assert.Equal("Own", u.GetString("tag"));
        AssertVector(u.GetClassRecord("position")!, 1, 0, 2);
        AssertVector(u.GetClassRecord("localScale")!, 1, 2, 3);
        var rot = u.GetClassRecord("rotation")!;
        var expected = unit.Transform.Rotation;
        // The floats are compared without tolerance, since they are stored as singles and must
        // come back bit for bit.
        Assert.Equal(expected.Y, rot.GetSingle("y"));
        Assert.Equal(expected.W, rot.GetSingle("w"));
        var stats = u.GetClassRecord("stats")!;
        Assert.Equal("Stats", stats.TypeName.FullName);
        Assert.Equal(new[] { "attackCooldown", "attackDamage", "attackDelay", "attackRange", "buildTime", "health", "cost" }, stats.MemberNames);
        Assert.Equal(1.5f, stats.GetSingle("attackCooldown"));
        Assert.Equal(12, stats.GetInt32("attackDamage"));
        Assert.Equal(2.75f, stats.GetSingle("attackRange"));
        Assert.Equal(80, stats.GetInt32("health"));
        Assert.Equal(50, stats.GetInt32("cost"));
        // A unit without stock is saved with null, not with an empty list.
        Assert.Null(u.GetClassRecord("spawnableStructs"));

        var b = actors.Single(a => a.GetString("id") == "Barracks-template");
        Assert.Null(b.GetClassRecord("stats"));
        var stock = ((SZArrayRecord<SerializationRecord>)b.GetClassRecord("spawnableStructs")!.GetArrayRecord("_items")!).GetArray().Cast<ClassRecord>().ToArray();
        Assert.Equal(2, stock.Length);
        // The reference to a unit is saved as its template path. An entry without a unit keeps its
        // place in the list, with null for the path.
        Assert.Equal("Templates/Units/Swordsman", stock[0].GetString("selectable"));
        Assert.Equal(3, stock[0].GetInt32("amount"));
        Assert.Null(stock[1].GetString("selectable"));

        var p = actors.Single(a => a.GetString("id") == "Gold-template");
        // No tag was set on the pickup, and it is saved as "Untagged" instead of null.
        Assert.Equal("Untagged", p.GetString("tag"));
        Assert.Null(p.GetClassRecord("stats"));
        Assert.Null(p.GetClassRecord("spawnableStructs"));
        // Saving must not have activated the pooled object.
        Assert.False(waiting.ActiveSelf);
    }

    private static void AssertVector(ClassRecord v, float x, float y, float z)
    {
        Assert.Equal("SerializableVector3", v.TypeName.FullName);
        Assert.Equal((x, y, z), (v.GetSingle("x"), v.GetSingle("y"), v.GetSingle("z")));
    }

    [Fact]
    public void AnEmptyMapWithoutPictureStillDecodes()
    {
        var path = SaveManager.Save(_w.World, null, _folder, DateTime.Now)!;
        var root = NrbfDecoder.DecodeClassRecord(File.OpenRead(path));
        Assert.Equal(0, root.GetClassRecord("actors")!.GetInt32("_size"));
        // A missing picture becomes an empty array, so readers still find an array here.
        Assert.Empty(((SZArrayRecord<byte>)root.GetArrayRecord("screenshot")!).GetArray());
    }

    // The process's environment is shared by the tests running beside this one, so it is not changed.
    private static Func<string, string?> DataHome(string? value) => name => name == "XDG_DATA_HOME" ? value : null;

    [Fact]
    public void SaveCreatesTheGameFolderUnderXdgDataHome()
    {
        // DataFolder receives the lookup of environment variables as a function and adds the
        // game's folder name to the result. The folder does not exist yet, so Save has to create
        // the whole path.
        var path = SaveManager.Save(_w.World, null, SaveManager.DataFolder(DataHome(_folder)), DateTime.Now);
        Assert.Equal(Path.Combine(_folder, "RtsGame"), Path.GetDirectoryName(path));
        Assert.Matches(SaveName, Path.GetFileName(path)!);
        Assert.True(File.Exists(path));
    }

    /// <summary>
    /// Only an absolute path is accepted; a relative one would make the place of the saves depend
    /// on the directory the game was started from.
    /// </summary>
    [Theory]
    [InlineData("relative/dir")]
    [InlineData("")]
    [InlineData(null)]
    public void ARelativeOrMissingXdgDataHomeFallsBackToLocalShare(string? value)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal(Path.Combine(home, ".local", "share", "RtsGame"), SaveManager.DataFolder(DataHome(value)));
    }

    [Fact]
    public void AFolderThatCannotBeCreatedIsReportedNotSwallowed()
    {
        Directory.CreateDirectory(_folder);
        var blocked = Path.Combine(_folder, "blocked");
        // A file in place of the parent folder makes creation fail whatever rights the user has.
        File.WriteAllText(blocked, "a file where the folder should be");

        var path = SaveManager.Save(_w.World, null, Path.Combine(blocked, "RtsGame"), DateTime.Now);

        Assert.Null(path);
        Assert.Contains(_w.Logs.Errors, e => e.StartsWith("Could not save the game to "));
    }

    [Fact]
    public void AWriteThatFailsHalfwayLeavesNoFileBehind()
    {
        // The callback writes 1000 bytes before it throws, so the failure comes after the file was
        // opened. The empty folder afterwards shows that no temporary file stays either.
        var path = SaveManager.WriteFile(_folder, "2024.01.01-00.00-x.save", stream =>
        {
            stream.Write(new byte[1000]);
            throw new IOException("disk full");
        });

        Assert.Null(path);
        Assert.Empty(Directory.GetFiles(_folder));
        Assert.Contains(_w.Logs.Errors, e => e.Contains("disk full"));
    }

    [Fact]
    public void TheSaveFolderAndTheSaveFileAreForTheUserAlone()
    {
        // Unix file modes are not supported on Windows, where the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var path = SaveManager.Save(_w.World, new FakePicture(64, 36), _folder, DateTime.Now)!;

        // The modes are 700 for the folder and 600 for the file. The folder needs the execute bit
        // as well, because without it the user could not open files inside.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // The folder was flushed after the rename.
        Assert.DoesNotContain(_w.Logs.Warnings, w => w.Contains("flush"));
    }

    [global::Tests.Shared.SmallDiskFact]
    public void OnAFullDiskTheSaveIsReportedAsFailedAndLeavesNoFile()
    {
        using var disk = global::Tests.Shared.SmallDisk.Mount();
        var folder = Path.Combine(disk.Path, "RtsGame");
        // The folder is made before the disk is filled, so the failure comes from writing the file
        // and not from creating its folder.
        Directory.CreateDirectory(folder);
        disk.Fill();

        var path = SaveManager.Save(_w.World, new FakePicture(1920, 1080), folder, DateTime.Now);

        Assert.Null(path);
        Assert.Contains(_w.Logs.Errors, e => e.StartsWith("Could not save the game to "));
        Assert.Empty(Directory.GetFiles(folder));
    }
}
