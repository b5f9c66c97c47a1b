namespace Dashblade.Platform;

/// <summary>The one seedable random source of a running game.</summary>
public sealed class RandomSource
{
    private System.Random rng;

    public RandomSource(int? seed = null) => rng = seed.HasValue ? new System.Random(seed.Value) : new System.Random();

    public void Reseed(int seed) => rng = new System.Random(seed);

    /// <summary>A float between min and max, both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // 2^24 + 1 evenly spaced steps, so that both ends can come up.
        int k = rng.Next(0, (1 << 24) + 1);
        float t = k / (float)(1 << 24);
        return min + (max - min) * t;
    }

    /// <summary>An integer from min (included) to max (excluded); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    public float value => Range(0f, 1f);
}

/// <summary>The game's random numbers, from the current runtime's source.</summary>
public static class Random
{
    public static float Range(float min, float max) => Runtime.Current.Random.Range(min, max);
    public static int Range(int min, int max) => Runtime.Current.Random.Range(min, max);
    public static float value => Runtime.Current.Random.value;
    public static void InitState(int seed) => Runtime.Current.Random.Reseed(seed);
}
