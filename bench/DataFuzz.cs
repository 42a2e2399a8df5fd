using System.Diagnostics;
using System.Text;
using Engine;
using Game;
using Game.Data.Json;
using Game.Data.Maps;
using Game.Units;

namespace Bench;

/// <summary>
/// Feeds mutated copies of the game's real files to the settings reader, the map loader, the
/// balance loader and the compressed-JSON reader, and watches each input: an exception that
/// escapes, an input that takes more than a second, or one that allocates more than the memory
/// limit is a failure. Bounded by an input count per reader and a time limit per reader.
/// Run: dotnet run -c Release --project bench -- --fuzz-data [--inputs N] [--seconds S] [--seed N] [--only settings|maps|balance|compressed]
/// </summary>
public static class DataFuzz
{
    private const int MaxCrashesShown = 5;
    private const double SlowSeconds = 1.0;
    private const long MemoryLimitBytes = 300L << 20;

    private static readonly string[] Tokens =
    {
        "{", "}", "[", "]", "\"", ",", ":", "null", "true", "-", "1e400", "-1e39", "0", "-1", "9999999999999", "\\u0000", "\\uD800",
        "\"health\": -5", "\"tag\": \"Neutral\"", "\"width\": 1e9", "\"count\": 2147483647", "[[[[[[[[", "\"a\": 1, \"a\": 2",
    };

    public static int Run(string[] args)
    {
        long inputs = 1_000_000;
        double seconds = 600;
        int seed = Environment.TickCount;
        string? only = null;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--inputs") inputs = long.Parse(args[++i]);
            else if (args[i] == "--seconds") seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--seed") seed = int.Parse(args[++i]);
            else if (args[i] == "--only") only = args[++i];
        }
        Log.WriteToConsole = false;
        Console.WriteLine($"Data fuzz: up to {inputs:N0} inputs per reader, at most {seconds} s each, seed {seed}");

        var world = new World();
        GameSetup.Register(world);
        var resources = Path.Combine(AppContext.BaseDirectory, "Resources");
        var maps = Directory.GetFiles(Path.Combine(resources, "Templates", "Maps"), "*.json").Select(File.ReadAllBytes).ToList();
        var balance = new List<byte[]> { File.ReadAllBytes(Path.Combine(resources, "Balance", "1.0.0.json")) };

        var results = new List<Result>();
        var rng = new Random(seed);
        if (only is null or "settings") results.Add(Fuzz("settings reader", inputs, seconds, rng, SettingsCorpus(), SettingsRead));
        if (only is null or "maps") results.Add(Fuzz("map loader", inputs, seconds, rng, maps, b => MapRead(world, b)));
        if (only is null or "balance") results.Add(Fuzz("balance loader", inputs, seconds, rng, balance, b => BalanceRead(world, b)));
        if (only is null or "compressed")
        {
            var texts = maps.Concat(balance).Select(b => Encoding.UTF8.GetString(b)).ToList();
            var lzma = texts.Select(t => JsonCompress.CompressJson(t, true)).ToList();
            var gzip = texts.Select(t => JsonCompress.CompressJson(t, false)).ToList();
            results.Add(Fuzz("compressed JSON (LZMA)", inputs, seconds, rng, lzma, b => JsonCompress.DecompressJson(b, true).Length > 0));
            results.Add(Fuzz("compressed JSON (GZip)", inputs, seconds, rng, gzip, b => JsonCompress.DecompressJson(b, false).Length > 0));
            // Bombs: each mutated input may inflate to the limit before it is refused, so a thousandth as many.
            var (gzipBomb, lzmaBomb) = Bombs();
            results.Add(Fuzz("compressed JSON (GZip bombs)", Math.Max(1, inputs / 1000), seconds, rng, new List<byte[]> { gzipBomb }, b => JsonCompress.DecompressJson(b, false).Length > 0));
            results.Add(Fuzz("compressed JSON (LZMA bombs)", Math.Max(1, inputs / 1000), seconds, rng, new List<byte[]> { lzmaBomb }, b => JsonCompress.DecompressJson(b, true).Length > 0));
        }

        using var self = Process.GetCurrentProcess();
        self.Refresh();
        Console.WriteLine($"process peak working set {self.PeakWorkingSet64 / (1 << 20):N0} MB");
        bool ok = results.All(r => r.Crashes == 0 && r.Slow == 0 && r.MaxAllocated <= MemoryLimitBytes);
        Console.WriteLine(ok ? "fuzz: OK" : "fuzz: FAILED");
        return ok ? 0 : 1;
    }

    private sealed record Result(long Crashes, long Slow, long MaxAllocated);

    private static Result Fuzz(string name, long inputs, double seconds, Random rng, List<byte[]> corpus, Func<byte[], bool> read)
    {
        long done = 0, accepted = 0, crashes = 0, slow = 0, maxAllocated = 0, bytes = 0;
        double slowest = 0;
        var limit = TimeSpan.FromSeconds(seconds);
        var watch = Stopwatch.StartNew();
        var one = new Stopwatch();
        for (; done < inputs; done++)
        {
            if ((done & 0x3FF) == 0 && watch.Elapsed > limit) break;
            var input = Mutate(rng, corpus);
            bytes += input.Length;
            long before = GC.GetAllocatedBytesForCurrentThread();
            one.Restart();
            try
            {
                if (read(input)) accepted++;
            }
            catch (Exception e)
            {
                if (++crashes <= MaxCrashesShown) Console.WriteLine($"CRASH in {name} on {Preview(input)}: {e}");
            }
            one.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated > maxAllocated) maxAllocated = allocated;
            double s = one.Elapsed.TotalSeconds;
            if (s > slowest) slowest = s;
            if (s > SlowSeconds && ++slow <= MaxCrashesShown) Console.WriteLine($"SLOW in {name}: {s:F2} s on {Preview(input)}");
        }
        watch.Stop();
        double secs = watch.Elapsed.TotalSeconds;
        Console.WriteLine($"{name}: {done:N0} inputs in {secs:F1} s = {done / secs:N0} per s (mean {(double)bytes / Math.Max(1, done):F0} bytes), " +
                          $"read {accepted:N0}, refused {done - accepted - crashes:N0}, crashes {crashes}, over {SlowSeconds} s {slow}, " +
                          $"slowest {slowest * 1000:F1} ms, most allocated by one input {maxAllocated / 1024.0 / 1024.0:F1} MB");
        return new Result(crashes, slow, maxAllocated);
    }

    private static bool SettingsRead(byte[] bytes)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        return SettingsStore.Parse(bytes, values) == null;
    }

    private static long _mapsRead;

    /// <summary>Reads and checks the map; every hundredth map that passes is also built and torn down again.</summary>
    private static bool MapRead(World world, byte[] bytes)
    {
        world.Resources.AddText("Templates/Maps/Fuzz", Encoding.UTF8.GetString(bytes));
        var template = MapTemplateLoader.Read(world, "Templates/Maps/Fuzz");
        if (template == null) return false;
        if (++_mapsRead % 100 == 0)
        {
            world.Destroy(MapTemplateLoader.Build(world, template, "Fuzz"));
            world.EndFrame();
        }
        return true;
    }

    private static bool BalanceRead(World world, byte[] bytes)
    {
        world.Resources.AddText("Balance/fuzz", Encoding.UTF8.GetString(bytes));
        UnitDefinitionReader.ReadCosts(Encoding.UTF8.GetString(bytes));
        try
        {
            return BalanceTable.Load(world.Resources, "Balance/fuzz").Count > 0;
        }
        catch (InvalidDataException)
        {
            // The start-up refusal with its reason: the expected answer to a table that cannot be read.
            return false;
        }
    }

    /// <summary>64 MiB of spaces, four times the limit: as GZip, and as LZMA that streams to its end marker.</summary>
    private static (byte[] Gzip, byte[] Lzma) Bombs()
    {
        var raw = new byte[64 << 20];
        Array.Fill(raw, (byte)' ');
        var gzip = JsonCompress.Compress(raw);
        using var body = new MemoryStream();
        byte[] properties;
        using (var encoder = SharpCompress.Compressors.LZMA.LzmaStream.Create(new SharpCompress.Compressors.LZMA.LzmaEncoderProperties(eos: true, dictionary: 1 << 20, numFastBytes: 273), false, body))
        {
            properties = encoder.Properties;
            encoder.Write(raw, 0, raw.Length);
        }
        var lzma = properties.Concat(BitConverter.GetBytes(-1L)).Concat(body.ToArray()).ToArray();
        Console.WriteLine($"bombs: 64 MiB as {gzip.Length:N0} bytes of GZip and {lzma.Length:N0} bytes of LZMA");
        return (gzip, lzma);
    }

    private static List<byte[]> SettingsCorpus()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fuzz-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = new SettingsStore(Path.Combine(dir, "settings.json"));
            store.SetFloat("MasterVolume", 0.8f);
            store.SetFloat("MusicVolume", 0.25f);
            store.SetFloat("ResponseVolume", 1f);
            store.SetFloat("SFXVolume", 0f);
            store.SetInt("clickTip", 1);
            store.SetString("jwt", "eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiJhbm4ifQ.c2lnbmF0dXJl");
            store.SetString("lastMap", "Village");
            return new List<byte[]> { File.ReadAllBytes(store.FilePath!) };
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>One to four edits of a corpus file: bit flips, byte changes, cuts, repeats, splices and JSON tokens.</summary>
    private static byte[] Mutate(Random rng, List<byte[]> corpus)
    {
        var data = new List<byte>(corpus[rng.Next(corpus.Count)]);
        int edits = 1 + rng.Next(4);
        for (int e = 0; e < edits; e++)
        {
            int at = data.Count == 0 ? 0 : rng.Next(data.Count);
            switch (rng.Next(8))
            {
                case 0 when data.Count > 0: data[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1 when data.Count > 0: data[at] = (byte)rng.Next(256); break;
                case 2: data.RemoveRange(at, Math.Min(data.Count - at, rng.Next(1, 64))); break;
                case 3: data.RemoveRange(at, data.Count - at); break;
                case 4:
                    var chunk = data.Skip(at).Take(rng.Next(1, 256)).ToArray();
                    int times = rng.Next(1, 20);
                    for (int k = 0; k < times; k++) data.InsertRange(at, chunk);
                    break;
                case 5:
                    var other = corpus[rng.Next(corpus.Count)];
                    int from = rng.Next(other.Length);
                    data.InsertRange(at, other.Skip(from).Take(rng.Next(1, 128)));
                    break;
                case 6: data.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[rng.Next(Tokens.Length)])); break;
                default:
                    // A digit run: numbers past every range.
                    if (data.Count > 0) data.InsertRange(at, Encoding.ASCII.GetBytes(new string('9', rng.Next(1, 400))));
                    break;
            }
        }
        return data.ToArray();
    }

    private static string Preview(byte[] input) => Convert.ToHexString(input.AsSpan(0, Math.Min(input.Length, 48))) + (input.Length > 48 ? "…" : "");
}
