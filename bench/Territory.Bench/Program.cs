using BenchmarkDotNet.Running;

namespace Territory.Bench;

public static class Program
{
    /// <summary>
    /// dotnet run -c Release --project bench/Territory.Bench -- --filter '*'   (BenchmarkDotNet)
    /// dotnet run -c Release --project bench/Territory.Bench -- --earcut       (triangulator against earcut)
    /// dotnet run -c Release --project bench/Territory.Bench -- --match-scale  (the soak at 14 to 200 competitors)
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--earcut") return GeometryCompare.Run();
        if (args.Length > 0 && args[0] == "--match-scale") return MatchScale.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
