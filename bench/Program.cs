using BenchmarkDotNet.Running;

namespace Vezi.Bench;

internal static class Program
{
    // Every benchmark class of this assembly; pick with --filter, e.g. --filter '*Frame*'.
    private static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
