namespace Dashblade.Tests.Game;

public class WeightedRandomizerTests
{
    private static Dictionary<string, int> Draw(WeightedRandomizer<string> picker, int times)
    {
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < times; i++)
        {
            string item = picker.TakeOne();
            counts[item] = counts.GetValueOrDefault(item) + 1;
        }
        return counts;
    }

    [Fact]
    public void Items_come_up_in_proportion_to_their_weights_and_weight_zero_never()
    {
        using var w = new GameWorld(seed: 7);
        var counts = Draw(WeightedRandomizer.From(new Dictionary<string, float> { ["A"] = 1f, ["B"] = 3f }), 4000);
        // A quarter of 4000 is 1000; the spread of a fair draw is about 27, so this only fails on a wrong rule.
        Assert.InRange(counts["A"], 880, 1120);
        Assert.Equal(4000 - counts["A"], counts["B"]);

        counts = Draw(WeightedRandomizer.From(new Dictionary<string, float> { ["A"] = 0f, ["B"] = 2f, ["C"] = 0f }), 2000);
        Assert.Equal(new Dictionary<string, int> { ["B"] = 2000 }, counts);

        Assert.Equal(new Dictionary<string, int> { ["solo"] = 50 }, Draw(WeightedRandomizer.From(new Dictionary<string, float> { ["solo"] = 5f }), 50));
        // Every weight 0: the roll runs off the end and the last of the sorted list comes back, never nothing.
        Assert.Equal("zero", WeightedRandomizer.From(new Dictionary<string, float> { ["zero"] = 0f }).TakeOne());
    }

    [Fact]
    public void The_picker_reads_the_callers_map_live()
    {
        using var w = new GameWorld(seed: 3);
        var weights = new Dictionary<string, float>();
        var picker = WeightedRandomizer.From(weights);
        Assert.Equal((0, false, null), (picker.Count, picker.IsNotEmpty, picker.TakeOne()));

        weights["A"] = 1f;
        Assert.Equal((1, true, "A"), (picker.Count, picker.IsNotEmpty, picker.TakeOne()));
        weights["A"] = 0f;
        weights["B"] = 1f;
        Assert.Equal(new Dictionary<string, int> { ["B"] = 200 }, Draw(picker, 200));
    }

    [Fact]
    public void A_picker_without_a_map_is_empty_and_refuses_to_draw()
    {
        using var w = new GameWorld();
        var picker = new WeightedRandomizer<string>(null);
        Assert.Equal((0, false), (picker.Count, picker.IsNotEmpty));
        Assert.Throws<InvalidOperationException>(() => picker.TakeOne());
    }

    [Fact]
    public void Sort_orders_the_pairs_lightest_first_without_touching_the_map()
    {
        var weights = new Dictionary<string, float> { ["heavy"] = 9f, ["light"] = 0.5f, ["mid"] = 2f };
        var sorted = WeightedRandomizer<string>.Sort(weights);
        Assert.Equal(new[] { "light", "mid", "heavy" }, sorted.Select(p => p.Key));
        Assert.Equal(new[] { "heavy", "light", "mid" }, weights.Keys);
    }
}
