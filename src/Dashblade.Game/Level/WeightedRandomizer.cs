/// <summary>Makes pickers that draw items by weight.</summary>
public static class WeightedRandomizer
{
    public static WeightedRandomizer<T> From<T>(Dictionary<T, float> spawnRate) => new(spawnRate);
}

/// <summary>
/// Draws one item at a time, each with a chance in proportion to its weight. The picker reads the caller's
/// map on every draw, so an entry added or reweighted later takes part in the next draw.
/// </summary>
public sealed class WeightedRandomizer<T>
{
    private readonly Dictionary<T, float> _weights;

    public WeightedRandomizer(Dictionary<T, float> weights) => _weights = weights;

    public int Count => _weights?.Count ?? 0;

    public bool IsNotEmpty => Count > 0;

    /// <summary>
    /// One item, or the default of T when the map is empty. Weight 0 comes up only when every weight is 0;
    /// a roll that runs past the end (rounding, or a roll equal to the sum) lands on the heaviest item.
    /// </summary>
    public T TakeOne()
    {
        if (_weights == null) throw new InvalidOperationException("WeightedRandomizer.TakeOne needs a map of weights; this picker was made without one.");
        if (_weights.Count == 0) return default;
        var sorted = Sort(_weights);
        float sum = 0f;
        for (int i = 0; i < sorted.Count; i++) sum += sorted[i].Value;
        float roll = Random.Range(0f, sum);
        T result = sorted[^1].Key;
        for (int i = 0; i < sorted.Count; i++)
        {
            if (roll < sorted[i].Value)
            {
                result = sorted[i].Key;
                break;
            }
            roll -= sorted[i].Value;
        }
        return result;
    }

    /// <summary>The map's pairs, lightest first. Equal weights keep no particular order.</summary>
    public static List<KeyValuePair<T, float>> Sort(Dictionary<T, float> weights)
    {
        var list = new List<KeyValuePair<T, float>>(weights);
        list.Sort((a, b) => a.Value.CompareTo(b.Value));
        return list;
    }
}
