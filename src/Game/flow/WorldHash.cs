using System.Numerics;
using Engine;
using Game.Economy;
using Game.Network;
using Game.Units;
using Game.Core;

namespace Game.Flow;

/// <summary>
/// A 64-bit fingerprint of the simulation's state: the step, every side's gold, and every live object's
/// network id, type, pose, health, state and target, every shot in flight and every pickup. Two
/// games that ran the same orders from the same seed agree on it to the bit; drawing, sound, the
/// camera and the interface stay out. Computed on demand, never per step: it walks the scene.
/// </summary>
public static class WorldHash
{
    public static ulong Of(World world)
    {
        var h = new Fnv64();
        h.Add(world.Time.fixedStepCount);
        // Every side's purse in the sides' fixed order, so that two seats of one game, each its own local side, agree.
        bool inGame = PlayerData.instance is { IsAlive: true, playerState: not null };
        foreach (var side in GameSession.Sides) h.Add(inGame ? PlayerData.GetGold(side) : 0);

        var objects = world.FindAll<WithStats>();
        objects.Sort(static (a, b) => IdOf(a.networkObject).CompareTo(IdOf(b.networkObject)));
        h.Add(objects.Count);
        foreach (var w in objects)
        {
            h.Add(IdOf(w.networkObject));
            h.Add(w.type);
            h.Add(w.Tag);
            AddPose(ref h, w.Transform);
            h.Add(w.stats.health);
            h.Add(w.died ? 1 : 0);
            if (w.unit is { } u)
            {
                h.Add((int)u.state);
                h.Add(u.queue.Count);
                h.Add(u.targetTransform?.SceneObject.GetComponent<NetworkObject>() is { } t ? t.uid : 0u);
            }
            if (w.building is { } b) { h.Add(b.buildStep); h.Add(b.builder?.networkObject?.uid ?? 0u); }
        }

        foreach (var p in world.FindAll<Projectile>())
        {
            if (!p.active) continue;
            AddPose(ref h, p.Transform);
            h.Add(IdOf(p.attacker?.networkObject));
            h.Add(p.damage);
        }

        foreach (var c in world.FindAll<CollectableResource>(includeInactive: true))
        {
            h.Add(c.collected ? 1 : 0);
            h.Add(c.gold);
            AddPose(ref h, c.Transform);
        }
        return h.Value;
    }

    /// <summary>The hash as the run report and the logs write it: 16 hex digits.</summary>
    public static string Hex(ulong hash) => hash.ToString("x16");

    private static uint IdOf(NetworkObject? o) => o?.uid ?? 0;

    private static void AddPose(ref Fnv64 h, Transform t)
    {
        var p = t.Position;
        h.Add(p.X); h.Add(p.Y); h.Add(p.Z);
        var r = t.Rotation;
        h.Add(r.X); h.Add(r.Y); h.Add(r.Z); h.Add(r.W);
    }

    /// <summary>FNV-1a over 64 bits, fed whole values: simple, and the same on every machine.</summary>
    private struct Fnv64
    {
        private const ulong Prime = 0x100000001B3;
        private ulong _value;
        public Fnv64() => _value = 0xCBF29CE484222325;
        public readonly ulong Value => _value;

        public void Add(ulong v)
        {
            for (int i = 0; i < 8; i++)
            {
                _value ^= (byte)(v >> (8 * i));
                _value *= Prime;
            }
        }

        public void Add(long v) => Add((ulong)v);
        public void Add(int v) => Add((ulong)(uint)v);
        public void Add(uint v) => Add((ulong)v);
        // Bits, not values: -0 and 0, or two NaNs, are different states to a replay.
        public void Add(float v) => Add((ulong)(uint)BitConverter.SingleToInt32Bits(v));
        public void Add(string? s)
        {
            if (s == null) { Add(-1); return; }
            Add(s.Length);
            foreach (var ch in s) Add((uint)ch);
        }
    }
}
