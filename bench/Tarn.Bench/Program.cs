using BenchmarkDotNet.Running;

namespace Tarn.Bench;

internal static class Program
{
    // dotnet run -c Release --project bench/Tarn.Bench -- --filter '*'
    private static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
