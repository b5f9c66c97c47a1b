using System.Globalization;

namespace Dashblade;

/// <summary>
/// A level's grade from the run that won it, in stars: every taken input perfect and no revive is 3, no revive
/// is 2, a win after a revive is 1. The best grade of each level is stored under a key of its own; a grade
/// changes no gold, reward or event of the game, it is only shown and reported.
/// </summary>
public static class LevelGrades
{
    public const int MaxStars = 3;
    public const string KeyPrefix = "LEVEL_STARS_";

    public static int Stars(bool allPerfect, bool revived) => revived ? 1 : allPerfect ? 3 : 2;

    /// <summary>The stored key of a level, its stage and level counted from 0 as the place is.</summary>
    public static string Key(int stage, int level)
        => string.Create(CultureInfo.InvariantCulture, $"{KeyPrefix}{stage}_{level}");

    /// <summary>
    /// The best grade stored for the level, 0 when it has none. A stored value that no grade has (a hand edit,
    /// a damaged file) is dropped and said at error level, as the store does with the values it cannot read.
    /// </summary>
    public static int Best(int stage, int level)
    {
        var key = Key(stage, level);
        if (!PlayerPrefs.HasKey(key)) return 0;
        int stars = PlayerPrefs.GetInt(key, int.MinValue);
        if (stars >= 1 && stars <= MaxStars) return stars;
        string shown = stars == int.MinValue ? "\"" + PlayerPrefs.GetString(key) + "\"" : stars.ToString(CultureInfo.InvariantCulture);
        Debug.LogError("Stored " + key + " is " + shown + ", not a grade of 1 to " + MaxStars.ToString(CultureInfo.InvariantCulture) + " stars: dropped");
        PlayerPrefs.DeleteKey(key);
        PlayerPrefs.Save();
        return 0;
    }

    /// <summary>Keeps the grade when it beats the level's best; true when it did.</summary>
    public static bool Record(int stage, int level, int stars)
    {
        if (stars < 1 || stars > MaxStars) throw new ArgumentOutOfRangeException(nameof(stars), stars, "a grade is 1 to 3 stars");
        if (stars <= Best(stage, level)) return false;
        PlayerPrefs.SetInt(Key(stage, level), stars);
        PlayerPrefs.Save();
        return true;
    }
}
