using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// Runs the benchmarks: dotnet run -c Release --project bench -- --filter '*'; the battle timed
/// step by step: ... -- battle [sizes] [steps]; the long path queries with their lengths: ... -- paths.
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "battle") BattleRun.Run(args[1..]);
        else if (args.Length > 0 && args[0] == "paths") PathRun.Run();
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
