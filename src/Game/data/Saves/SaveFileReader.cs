using System.Formats.Nrbf;
using System.Globalization;
using System.Numerics;
using System.Runtime.Serialization;
using Game.Core;
using Game.Economy;
using Game.Units;

namespace Game.Data.Saves;

/// <summary>
/// Reads a save file back with the standard decoder of the object-graph format (which never
/// loads types: it only hands over records). Anything that is not a save document of this game,
/// or holds values no game could have, is reported as damaged with a reason instead of loaded.
/// </summary>
public static class SaveFileReader
{
    /// <summary>Far above any real save (a 360-wide picture and a few hundred objects): a bigger file is not read into memory.</summary>
    public const long MaxFileBytes = 32L << 20;
    /// <summary>More objects than any map holds; a count above it is damage, not a game.</summary>
    public const int MaxActors = 20000;

    private static readonly PayloadOptions Options = new();

    /// <summary>The file at <paramref name="path"/> as the Continue list shows it; never throws for a bad file.</summary>
    public static SaveSlot Load(string path)
    {
        var savedAt = SavedAt(path);
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) return new SaveSlot(path, savedAt, null, $"too large to be a saved game ({info.Length / (1 << 20)} MB)");
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return new SaveSlot(path, savedAt, Read(file), null);
        }
        catch (DamagedSaveException e)
        {
            return new SaveSlot(path, savedAt, null, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SaveSlot(path, savedAt, null, "cannot be read: " + e.Message);
        }
        catch (Exception e) when (e is SerializationException or NotSupportedException or System.Text.DecoderFallbackException or FormatException)
        {
            return new SaveSlot(path, savedAt, null, Damage(e));
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidCastException or KeyNotFoundException or ArgumentException or OverflowException)
        {
            // The decoder read records, but not the ones a save document is made of.
            return new SaveSlot(path, savedAt, null, "not a saved game of this version (" + e.Message + ")");
        }
    }

    /// <summary>The document in <paramref name="stream"/>; throws <see cref="DamagedSaveException"/> or the decoder's errors for a bad one.</summary>
    public static SavedGame Read(Stream stream)
    {
        ClassRecord root;
        try
        {
            root = NrbfDecoder.DecodeClassRecord(stream, Options, leaveOpen: true);
        }
        catch (EndOfStreamException)
        {
            throw new DamagedSaveException("the file ends too early (cut off while it was written?)");
        }
        if (root.TypeName.FullName != nameof(Maps.MapData)) throw new DamagedSaveException("not a saved game (it holds a " + root.TypeName.FullName + ")");
        if (!root.HasMember("mapName") || root.GetString("mapName") is not { Length: > 0 } mapName)
            throw new DamagedSaveException("it does not say which map it was played on");

        var actors = new List<SavedActor>();
        foreach (var a in ListItems(root.GetClassRecord("actors"), "the object list")) actors.Add(Actor(a));

        int difficulty = root.HasMember("difficulty") ? root.GetInt32("difficulty") : (int)CrossSceneData.DIFFICULTY.Normal;
        if (!Enum.IsDefined(typeof(CrossSceneData.DIFFICULTY), difficulty)) throw new DamagedSaveException("its difficulty " + difficulty.ToString(CultureInfo.InvariantCulture) + " does not exist");
        int gold = root.HasMember("gold") ? root.GetInt32("gold") : 0;
        if (gold < 0) throw new DamagedSaveException("it holds negative gold");
        var picture = root.GetArrayRecord("screenshot") is SZArrayRecord<byte> bytes ? bytes.GetArray() : Array.Empty<byte>();
        return new SavedGame(mapName, (CrossSceneData.DIFFICULTY)difficulty, gold, actors, picture);
    }

    private static SavedActor Actor(ClassRecord a)
    {
        if (a.TypeName.FullName != nameof(ActorData)) throw new DamagedSaveException("an object of the list is a " + a.TypeName.FullName);
        var id = a.GetString("id") ?? throw new DamagedSaveException("an object has no type");
        var position = Vector(a.GetClassRecord("position"), "position");
        var scale = Vector(a.GetClassRecord("localScale"), "scale");
        var r = a.GetClassRecord("rotation") ?? throw new DamagedSaveException("an object has no rotation");
        var rotation = new Quaternion(Finite(r.GetSingle("x")), Finite(r.GetSingle("y")), Finite(r.GetSingle("z")), Finite(r.GetSingle("w")));
        // A rotation that is not a unit quaternion would skew the model; normalise what is usable.
        rotation = rotation.LengthSquared() > 1e-6f ? Quaternion.Normalize(rotation) : Quaternion.Identity;

        List<SavedStockEntry>? stock = null;
        if (a.GetClassRecord("spawnableStructs") is { } list)
        {
            stock = new List<SavedStockEntry>();
            foreach (var s in ListItems(list, "a stock list"))
            {
                int amount = s.GetInt32("amount");
                if (amount < 0) throw new DamagedSaveException("a stock entry has a negative amount");
                stock.Add(new SavedStockEntry(s.GetString("selectable"), amount));
            }
        }

        Stats? stats = null;
        if (a.GetClassRecord("stats") is { } st)
        {
            stats = new Stats
            {
                attackCooldown = Finite(st.GetSingle("attackCooldown")),
                attackDamage = st.GetInt32("attackDamage"),
                attackDelay = Finite(st.GetSingle("attackDelay")),
                attackRange = Finite(st.GetSingle("attackRange")),
                buildTime = st.GetInt32("buildTime"),
                health = st.GetInt32("health"),
                cost = st.GetInt32("cost"),
            };
        }
        return new SavedActor(id, scale, position, rotation, stock, stats, a.GetString("tag") ?? "Untagged");
    }

    /// <summary>The elements of a generic list record: the first <c>_size</c> of its element array.</summary>
    private static IEnumerable<ClassRecord> ListItems(ClassRecord? list, string what)
    {
        if (list == null) throw new DamagedSaveException(what + " is missing");
        int size = list.GetInt32("_size");
        if (size < 0 || size > MaxActors) throw new DamagedSaveException(what + " claims " + size.ToString(CultureInfo.InvariantCulture) + " entries");
        if (size == 0) yield break;
        if (list.GetArrayRecord("_items") is not SZArrayRecord<SerializationRecord> items) throw new DamagedSaveException(what + " has no entries");
        var array = items.GetArray();
        if (array.Length < size) throw new DamagedSaveException(what + " is shorter than it claims");
        for (int i = 0; i < size; i++)
            yield return array[i] as ClassRecord ?? throw new DamagedSaveException(what + " holds an empty entry");
    }

    private static Vector3 Vector(ClassRecord? v, string what)
    {
        if (v == null) throw new DamagedSaveException("an object has no " + what);
        return new Vector3(Finite(v.GetSingle("x")), Finite(v.GetSingle("y")), Finite(v.GetSingle("z")));
    }

    private static float Finite(float f) => float.IsFinite(f) ? f : throw new DamagedSaveException("it holds a number that is not finite");

    private static string Damage(Exception e) => e switch
    {
        SerializationException => "damaged: " + e.Message,
        _ => "damaged (" + e.Message + ")",
    };

    /// <summary>The date in the file's name ("yyyy.MM.dd-HH.mm-…"), else when it was last written.</summary>
    public static DateTime SavedAt(string path)
    {
        var name = Path.GetFileName(path);
        if (name.Length >= 16 && DateTime.TryParseExact(name[..16], "yyyy.MM.dd-HH.mm", CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var at))
            return at;
        try { return File.GetLastWriteTime(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return DateTime.MinValue; }
    }
}
