using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Tarn.Desktop;

namespace Tarn.Bench;

internal static class Program
{
    // dotnet run -c Release --project bench/Tarn.Bench -- --filter '*'
    // Benchmarks that open a window are left out, with the reason, when there is no display.
    private static void Main(string[] args)
    {
        var types = typeof(Program).Assembly.GetTypes()
            .Where(t => t.IsPublic && !t.IsAbstract && t.GetMethods().Any(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null)).ToList();
        if (DisplayCheck.Problem() is { } problem)
        {
            var skipped = types.Where(t => t.GetCustomAttribute<NeedsDisplayAttribute>() is not null).ToList();
            if (skipped.Count > 0) Console.WriteLine($"Skipped {string.Join(", ", skipped.Select(t => t.Name))}: {problem}");
            types = types.Except(skipped).ToList();
        }
        BenchmarkSwitcher.FromTypes([.. types]).Run(args);
    }
}
