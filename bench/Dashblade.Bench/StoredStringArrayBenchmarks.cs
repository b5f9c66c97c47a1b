using BenchmarkDotNet.Attributes;

namespace Dashblade.Bench;

/// <summary>The stored list of texts (hero states and the like): written and read back through stored settings.</summary>
[MemoryDiagnoser]
public class StoredStringArrayBenchmarks
{
    private Runtime runtime;
    private string[] entries;

    [Params(4, 32)]
    public int Count;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        entries = new string[Count];
        for (int i = 0; i < Count; i++) entries[i] = "hero_" + i + (i % 3 == 0 ? "|locked" : "|open");
    }

    [Benchmark]
    public string[] SetThenGet()
    {
        using var scope = runtime.MakeCurrent();
        StoredStringArray.SetStringArray("bench", entries);
        return StoredStringArray.GetStringArray("bench");
    }
}
