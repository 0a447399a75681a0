using BenchmarkDotNet.Running;

namespace Tessera.Benchmarks;

/// <summary>
/// Runs the benchmarks named by the arguments, e.g. <c>-- --filter '*Quantizer*'</c>; with none it lists them.
/// Each topic is one class in the folder of the code it measures.
/// </summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
