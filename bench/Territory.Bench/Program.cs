using BenchmarkDotNet.Running;

namespace Territory.Bench;

public static class Program
{
    /// <summary>dotnet run -c Release --project bench/Territory.Bench -- --filter '*'</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
