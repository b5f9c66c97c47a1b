namespace Dashblade.Platform;

/// <summary>
/// The .NET runtime remembers the outcome of casts in one table for the whole process: which type may be taken
/// as which (every <c>is T</c> in a generic method, every store of a derived object into an array of its base
/// type). The table starts small; a cast that finds its slots full makes a new, empty table of twice the size, a
/// managed array allocated on the thread that made the cast, until the largest size (4,096 pairs, a 98,352 B
/// array). A game meets pairs enough to grow it to the end in its first seconds, so one of those growths used to
/// land in play, on whatever frame happened to cast next: 98,352 B in the middle of a level. <see cref="Grow"/>
/// takes it to its largest size once, as the first runtime is made: from there on a cast can only overwrite an
/// old pair, never allocate. (The runtime starts the table afresh only when a collectible assembly is unloaded,
/// which the game never does.)
/// </summary>
internal static class CastTable
{
    private static readonly object gate = new();
    private static bool grown;

    /// <summary>Fills the table with type pairs no game casts between (arrays of arrays), far more than it holds at its largest.</summary>
    public static void Grow()
    {
        lock (gate)
        {
            if (grown) return;
            var types = new List<Type>();
            foreach (var element in new[] { typeof(byte), typeof(short), typeof(int), typeof(long), typeof(float), typeof(double), typeof(char), typeof(bool),
                         typeof(sbyte), typeof(ushort), typeof(uint), typeof(ulong), typeof(decimal), typeof(string), typeof(object), typeof(DateTime) })
            {
                var t = element;
                for (int depth = 0; depth < 6; depth++) types.Add(t = t.MakeArrayType());
            }
            var objects = types.ConvertAll(t => (object)Array.CreateInstance(t.GetElementType(), 0));
            // 96 kinds of object against 96 types: over 9,000 pairs, which overfill every size below the largest.
            foreach (var type in types)
                foreach (var o in objects)
                    type.IsInstanceOfType(o);
            grown = true;
        }
    }
}
