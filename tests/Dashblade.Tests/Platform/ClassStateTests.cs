/*
 * Checks that ClassState gives each runtime exactly one object per type, even when several threads
 * ask for new types at once. Four threads, each with its own runtime, are released together by a
 * barrier and store what they get in their own row of a shared array. After all have been joined,
 * the test thread asks again and compares by reference.
 */
namespace Dashblade.Tests.Platform;

public class ClassStateTests
{
    // Types no other test asks for, so their slots are handed out here, by threads racing for them.
    private sealed class Probe<TTag>
    {
        public int value;
    }

    private static readonly Func<Runtime, object>[] AskFor =
    {
        r => r.ClassState<Probe<byte>>(), r => r.ClassState<Probe<sbyte>>(), r => r.ClassState<Probe<short>>(),
        r => r.ClassState<Probe<ushort>>(), r => r.ClassState<Probe<int>>(), r => r.ClassState<Probe<uint>>(),
        r => r.ClassState<Probe<long>>(), r => r.ClassState<Probe<ulong>>(), r => r.ClassState<Probe<float>>(),
        r => r.ClassState<Probe<double>>(), r => r.ClassState<Probe<decimal>>(), r => r.ClassState<Probe<char>>(),
        r => r.ClassState<Probe<bool>>(), r => r.ClassState<Probe<Guid>>(), r => r.ClassState<Probe<TimeSpan>>(),
        r => r.ClassState<Probe<DateTime>>(),
    };

    [Fact]
    public void Each_runtime_keeps_one_state_per_type_even_when_threads_first_ask_for_the_types_together()
    {
        const int games = 4;
        var runtimes = Enumerable.Range(0, games).Select(_ => new Runtime()).ToArray();
        var seen = new object[games][];
        using var start = new Barrier(games);
        var threads = Enumerable.Range(0, games).Select(g => new Thread(() =>
        {
            start.SignalAndWait();
            // Each game in its own order, so that the types' first requests cross.
            seen[g] = new object[AskFor.Length];
            for (int k = 0; k < AskFor.Length; k++)
            {
                // The stride 2g + 1 is odd and the table has 16 entries, so each game visits every
                // index once: game 1 goes 0, 3, 6, 9, 12, 15, 2 and so on. A table length sharing
                // a factor with a stride would skip entries and leave nulls in the row.
                int i = (k * (2 * g + 1)) % AskFor.Length;
                seen[g][i] = AskFor[i](runtimes[g]);
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        // Written in game 0 only; game 1 must still read 0 at the end.
        runtimes[0].ClassState<Probe<int>>().value = 5;
        for (int g = 0; g < games; g++)
        {
            Assert.Equal(AskFor.Length, seen[g].Distinct(ReferenceEqualityComparer.Instance).Count());
            for (int i = 0; i < AskFor.Length; i++)
            {
                Assert.Same(seen[g][i], AskFor[i](runtimes[g]));
                Assert.Equal(AskFor[i](runtimes[0]).GetType(), seen[g][i].GetType());
                for (int other = 0; other < g; other++) Assert.NotSame(seen[other][i], seen[g][i]);
            }
        }
        Assert.Equal(0, runtimes[1].ClassState<Probe<int>>().value);
    }
}
