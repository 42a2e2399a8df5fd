using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Core;
using Game.Data.Json;
using Game.Data.Resources;
using Game.Units;

namespace Bench;

/// <summary>
/// The data layer: parsing a balance table and a 1 MB document, compressing 1 MB of JSON with
/// each scheme (sizes printed next to the xz and gzip tools on the same input), and taking an
/// object from a warm pool.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class DataBench
{
    private string _balance = "";
    private string _document = "";
    private byte[] _lzma = Array.Empty<byte>();
    private byte[] _gzip = Array.Empty<byte>();
    private World _world = null!;

    private const string Unit = "Templates/Units/Swordsman";
    /// <summary>A path whose pool holds 64 busy objects ahead of the free one: the search is linear.</summary>
    private const string Crowded = "Templates/Units/Archer";

    [GlobalSetup]
    public void Setup()
    {
        _balance = Balance(24);
        _document = Document(1 << 20);
        _lzma = JsonCompress.CompressJson(_document, true);
        _gzip = JsonCompress.CompressJson(_document, false);
        ReportSizes();

        Log.WriteToConsole = false;
        _world = new World();
        foreach (var path in new[] { Unit, Crowded })
            _world.Resources.RegisterTemplate(path, w =>
            {
                var o = w.CreateObject(path);
                o.AddComponent<Saveable>().path = path;
                return o;
            });
        ResourcesManager.CreateActor(Unit);
        for (int i = 0; i < 64; i++) ResourcesManager.CreateActor(Crowded)!.SetActive(true);
        ResourcesManager.CreateActor(Crowded);
    }

    [Benchmark]
    public int ParseBalanceAndReadStats()
    {
        var root = JsonObject.Deserialise(_balance);
        int sum = 0;
        foreach (var key in root.Keys) sum += root[key]!.TryGetValue<Stats>()!.health;
        return sum;
    }

    [Benchmark]
    public int Parse1MBDocument() => JsonObject.Deserialise(_document).Count;

    [Benchmark]
    public int CompressLzma1MB() => JsonCompress.CompressJson(_document, true).Length;

    [Benchmark]
    public int CompressGzip1MB() => JsonCompress.CompressJson(_document, false).Length;

    [Benchmark]
    public int DecompressLzma1MB() => JsonCompress.DecompressJson(_lzma, true).Length;

    [Benchmark]
    public int DecompressGzip1MB() => JsonCompress.DecompressJson(_gzip, false).Length;

    [Benchmark]
    public SceneObject? CreateActorFromWarmPool() => ResourcesManager.CreateActor(Unit, new Vector3(1, 0, 2));

    [Benchmark]
    public SceneObject? CreateActorBehind64Busy() => ResourcesManager.CreateActor(Crowded, new Vector3(1, 0, 2));

    /// <summary>A balance table of <paramref name="types"/> object types with all seven stats.</summary>
    public static string Balance(int types)
    {
        var sb = new StringBuilder("{");
        for (int i = 0; i < types; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"\"Type{i}\":{{\"attackCooldown\":{1 + i % 3}.5,\"attackDamage\":{10 + i},\"attackDelay\":0.{i % 9 + 1},");
            sb.Append(CultureInfo.InvariantCulture, $"\"attackRange\":{i % 4 + 1},\"buildTime\":{i * 2},\"health\":{100 + i * 10},\"cost\":{20 + i}}}");
        }
        return sb.Append('}').ToString();
    }

    /// <summary>A map-like document of about <paramref name="bytes"/> bytes: objects with paths, positions, tags and numbers.</summary>
    public static string Document(int bytes)
    {
        var rnd = new Random(7);
        var sb = new StringBuilder("{\"name\":\"Village\",\"objects\":[");
        string[] paths = { "Templates/Units/Swordsman", "Templates/Units/Archer", "Templates/Buildings/Barracks", "Templates/Obstacles/Tree", "Templates/Pickups/Gold" };
        for (int i = 0; sb.Length < bytes - 200; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture,
                $"{{\"path\":\"{paths[rnd.Next(paths.Length)]}\",\"position\":{{\"x\":{rnd.NextDouble() * 200 - 100:0.###},\"y\":0,\"z\":{rnd.NextDouble() * 200 - 100:0.###}}},");
            sb.Append(CultureInfo.InvariantCulture,
                $"\"rotation\":{rnd.Next(360)},\"tag\":\"{(rnd.Next(2) == 0 ? "Own" : "Enemy")}\",\"isDifficultyStartBonus\":{(rnd.Next(4) == 0 ? "true" : "false")},\"bonus\":{rnd.Next(3)}}}");
        }
        return sb.Append("]}").ToString();
    }

    private void ReportSizes()
    {
        var raw = Encoding.UTF8.GetBytes(_document);
        Console.WriteLine($"// input {raw.Length} bytes; JsonCompress LZMA {_lzma.Length} ({Ratio(raw, _lzma.Length)}), GZip {_gzip.Length} ({Ratio(raw, _gzip.Length)})");
        foreach (var (tool, args) in new[] { ("xz", new[] { "--format=lzma", "--stdout" }), ("gzip", new[] { "--stdout" }) })
        {
            var size = ToolSize(tool, args, raw);
            Console.WriteLine(size < 0 ? $"// {tool} not available" : $"// {tool} {string.Join(' ', args)}: {size} ({Ratio(raw, size)})");
        }
    }

    private static string Ratio(byte[] raw, long size) => (100.0 * size / raw.Length).ToString("0.0", CultureInfo.InvariantCulture) + " %";

    private static long ToolSize(string tool, string[] args, byte[] input)
    {
        try
        {
            var info = new ProcessStartInfo(tool) { RedirectStandardInput = true, RedirectStandardOutput = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            var output = new MemoryStream();
            var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
            p.StandardInput.BaseStream.Write(input);
            p.StandardInput.Close();
            copy.Wait();
            p.WaitForExit();
            return p.ExitCode == 0 ? output.Length : -1;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
