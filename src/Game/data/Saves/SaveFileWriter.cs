using Game.Core;
using Game.Data.Maps;
using Game.Economy;
using Game.Units;

namespace Game.Data.Saves;

/// <summary>
/// Writes a <see cref="MapData"/> as an MS-NRBF object graph; <see cref="SaveFileReader"/> reads it back. The game's classes go under their
/// plain names (no namespace) in the library <see cref="LibraryName"/>, members in the order of
/// the document's classes; lists as the system's generic list (element array, count, version).
/// A stock entry's unit type, a reference to a template's component that the format cannot
/// hold, is written as text: the resource path of that unit template (its <see cref="Saveable"/>'s
/// path), or null when the unit has none.
/// </summary>
internal static class SaveFileWriter
{
    /// <summary>Fixed, so the document's layout does not change with the program's version.</summary>
    public const string LibraryName = "Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    public static void Write(Stream stream, MapData document)
    {
        using var w = new NrbfWriter(stream);
        int rootId = w.NextObjectId();
        w.WriteHeader(rootId);
        var c = new Classes(w.WriteLibrary(LibraryName));

        w.WriteClassStart(rootId, c.MapData);
        WriteList(w, c, c.ActorList, nameof(ActorData), document.actors, a => WriteActor(w, c, a));
        var picture = document.screenshot;
        if (picture == null) w.WriteNull();
        else w.WriteDeferred(id => w.WriteByteArray(id, picture));
        w.WriteString(document.mapName);
        w.WriteInt32(document.difficulty);
        w.WriteInt32(document.gold);
        w.WriteEnd();
    }

    private static void WriteActor(NrbfWriter w, Classes c, ActorData a)
    {
        w.WriteClassStart(w.NextObjectId(), c.ActorData);
        w.WriteString(a.id);
        WriteVector(w, c, a.localScale);
        WriteVector(w, c, a.position);
        w.WriteClassStart(w.NextObjectId(), c.Quaternion);
        w.WriteSingle(a.rotation.x);
        w.WriteSingle(a.rotation.y);
        w.WriteSingle(a.rotation.z);
        w.WriteSingle(a.rotation.w);
        if (a.spawnableStructs == null) w.WriteNull();
        else WriteList(w, c, c.StockList, nameof(SpawnUnitStruct), a.spawnableStructs, s => WriteStock(w, c, s));
        var stats = a.stats;
        if (stats == null) w.WriteNull();
        else w.WriteDeferred(id => WriteStats(w, c, id, stats));
        w.WriteString(a.tag);
    }

    private static void WriteVector(NrbfWriter w, Classes c, SerializableVector3 v)
    {
        w.WriteClassStart(w.NextObjectId(), c.Vector3);
        w.WriteSingle(v.x);
        w.WriteSingle(v.y);
        w.WriteSingle(v.z);
    }

    private static void WriteStats(NrbfWriter w, Classes c, int objectId, Stats s)
    {
        w.WriteClassStart(objectId, c.Stats);
        w.WriteSingle(s.attackCooldown);
        w.WriteInt32(s.attackDamage);
        w.WriteSingle(s.attackDelay);
        w.WriteSingle(s.attackRange);
        w.WriteInt32(s.buildTime);
        w.WriteInt32(s.health);
        w.WriteInt32(s.cost);
    }

    private static void WriteStock(NrbfWriter w, Classes c, SpawnUnitStruct s)
    {
        w.WriteClassStart(w.NextObjectId(), c.SpawnUnitStruct);
        w.WriteString(s.selectable?.GetComponent<Saveable>()?.path);
        w.WriteInt32(s.amount);
    }

    // A list and its element array are reference types, each written behind a reference. The
    // array is exactly as long as the list, so it has no empty slots; the elements are structs,
    // written inline.
    private static void WriteList<T>(NrbfWriter w, Classes c, NrbfClass listClass, string elementClass, List<T> items, Action<T> writeItem)
    {
        var snapshot = items.ToArray();
        w.WriteDeferred(listId =>
        {
            w.WriteClassStart(listId, listClass);
            w.WriteDeferred(arrayId =>
            {
                w.WriteClassArrayStart(arrayId, snapshot.Length, elementClass, c.Library);
                foreach (var item in snapshot) writeItem(item);
            });
            w.WriteInt32(snapshot.Length);
            w.WriteInt32(snapshot.Length);
        });
    }

    /// <summary>The layouts of the document's classes in one stream.</summary>
    private sealed class Classes
    {
        public Classes(int library)
        {
            Library = library;
            ActorList = ListOf(nameof(ActorData));
            StockList = ListOf(nameof(SpawnUnitStruct));
            MapData = new(nameof(Data.Maps.MapData), library, new[]
            {
                NrbfMember.SystemClass("actors", ActorList.Name),
                NrbfMember.PrimitiveArray("screenshot", NrbfWriter.PrimitiveByte),
                // After the documented two, so that a reader of the plain layout still finds them first.
                NrbfMember.String("mapName"),
                NrbfMember.Int32("difficulty"),
                NrbfMember.Int32("gold"),
            });
            ActorData = new(nameof(ActorData), library, new[]
            {
                NrbfMember.String("id"),
                NrbfMember.Class("localScale", nameof(SerializableVector3), library),
                NrbfMember.Class("position", nameof(SerializableVector3), library),
                NrbfMember.Class("rotation", nameof(SerializableQuaternion), library),
                NrbfMember.SystemClass("spawnableStructs", StockList.Name),
                NrbfMember.Class("stats", nameof(Units.Stats), library),
                NrbfMember.String("tag"),
            });
            Vector3 = new(nameof(SerializableVector3), library, new[] { NrbfMember.Single("x"), NrbfMember.Single("y"), NrbfMember.Single("z") });
            Quaternion = new(nameof(SerializableQuaternion), library,
                new[] { NrbfMember.Single("x"), NrbfMember.Single("y"), NrbfMember.Single("z"), NrbfMember.Single("w") });
            Stats = new(nameof(Units.Stats), library, new[]
            {
                NrbfMember.Single("attackCooldown"),
                NrbfMember.Int32("attackDamage"),
                NrbfMember.Single("attackDelay"),
                NrbfMember.Single("attackRange"),
                NrbfMember.Int32("buildTime"),
                NrbfMember.Int32("health"),
                NrbfMember.Int32("cost"),
            });
            SpawnUnitStruct = new(nameof(Economy.SpawnUnitStruct), library, new[] { NrbfMember.String("selectable"), NrbfMember.Int32("amount") });
        }

        public int Library { get; }
        public NrbfClass MapData { get; }
        public NrbfClass ActorList { get; }
        public NrbfClass StockList { get; }
        public NrbfClass ActorData { get; }
        public NrbfClass Vector3 { get; }
        public NrbfClass Quaternion { get; }
        public NrbfClass Stats { get; }
        public NrbfClass SpawnUnitStruct { get; }

        private NrbfClass ListOf(string element) => new(
            "System.Collections.Generic.List`1[[" + element + ", " + LibraryName + "]]",
            null,
            new[]
            {
                NrbfMember.Class("_items", element + "[]", Library),
                NrbfMember.Int32("_size"),
                NrbfMember.Int32("_version"),
            });
    }
}
