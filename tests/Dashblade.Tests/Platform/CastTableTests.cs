namespace Dashblade.Tests.Platform;

/// <summary>
/// The runtime's table of cast outcomes is one for the process and grows by making a new array on the thread
/// whose cast found no room: once a game runtime exists it is at its largest, so no cast in play ever makes one.
/// </summary>
[Collection(nameof(MeasuredAlone))]
public class CastTableTests
{
    [Fact]
    public void Once_a_runtime_is_made_thousands_of_casts_never_made_before_allocate_nothing()
    {
        _ = new Runtime();
        // Kinds of object the game never casts between, and none of those the table was filled with.
        var types = new List<Type>();
        foreach (var element in new[] { typeof(Guid), typeof(TimeSpan), typeof(Half), typeof(nint), typeof(nuint), typeof(DateTimeOffset), typeof(Version),
                     typeof(Uri), typeof(Exception), typeof(Attribute), typeof(Delegate), typeof(ValueType), typeof(Enum), typeof(Array), typeof(Type), typeof(Random) })
        {
            var t = element;
            for (int depth = 0; depth < 6; depth++) types.Add(t = t.MakeArrayType());
        }
        var objects = types.ConvertAll(t => (object)Array.CreateInstance(t.GetElementType(), 0));
        int yes = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var type in types)
            foreach (var o in objects)
                if (type.IsInstanceOfType(o)) yes++;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Each array is of its own type only (arrays of references also of their element's base types' arrays, none of them here).
        Assert.True(yes >= types.Count);
    }
}
