using BenchmarkDotNet.Running;

namespace Dashblade.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Dashblade.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
