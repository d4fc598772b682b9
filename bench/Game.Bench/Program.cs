using BenchmarkDotNet.Running;

namespace Kvw.Bench;

public static class Program
{
    // `./kvw bench [filter]` runs these; every class is one hot path.
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
