using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// Runs the benchmarks: dotnet run -c Release --project bench -- --filter '*'
/// or the packet reader's fuzz run: dotnet run -c Release --project bench -- --fuzz-protocol
/// or the data readers' fuzz run: dotnet run -c Release --project bench -- --fuzz-data
/// or the game server's load run: dotnet run -c Release --project bench -- --server-load
/// or the game server's fuzz run: dotnet run -c Release --project bench -- --fuzz-server
/// or the staged construction pictures: dotnet run -c Release --project bench -- --staged-shots DIR
/// or the staged menu pictures: dotnet run -c Release --project bench -- --menu-shots DIR save|continue
/// or the staged gold and hiring pictures: dotnet run -c Release --project bench -- --economy-shots DIR
/// or the offline game played through with the mouse: dotnet run -c Release --project bench -- --playtest-shots DIR [WIDTH HEIGHT]
/// or the battle timed step by step: ... -- battle [sizes] [steps]; the long path queries with their lengths: ... -- paths
/// or the battle's trigger step on one thread and on the worker pool: ... -- triggers [sizes] [steps]
/// or what a run of the worker pool costs after it stood idle: ... -- pool [runs]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--fuzz-protocol") return ProtocolFuzz.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--fuzz-data") return DataFuzz.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--server-load") return ServerLoad.RunAsync(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "--fuzz-server") return ServerFuzz.RunAsync(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "--staged-shots") return StagedShots.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--menu-shots") return MenuShots.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--economy-shots") return EconomyShots.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--playtest-shots") return PlaytestShots.Run(args[1..]);
        if (args.Length > 0 && args[0] == "battle") { BattleRun.Run(args[1..]); return 0; }
        if (args.Length > 0 && args[0] == "paths") { PathRun.Run(); return 0; }
        if (args.Length > 0 && args[0] == "triggers") { TriggerRun.Run(args[1..]); return 0; }
        if (args.Length > 0 && args[0] == "pool") { PoolRun.Run(args[1..]); return 0; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
