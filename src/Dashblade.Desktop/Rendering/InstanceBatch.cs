using System.Runtime.InteropServices;

namespace Dashblade.Desktop.Rendering;

/// <summary>
/// What one drawn copy of a mesh needs on the GPU: where it stands (the rows of its world matrix, which a
/// row vector multiplies), its colour and the material values the shader reads. 64 bytes, laid out as the
/// vertex attributes of the instance buffer expect.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct MeshInstance : IEquatable<MeshInstance>
{
    public const int Size = 64;
    public const int ColorOffset = 48;
    public const int ParamsOffset = 52;

    public Vector3 row0, row1, row2, row3;
    /// <summary>Red, green, blue, alpha bytes in that order.</summary>
    public uint rgba;
    public float dissolve, offset, unlit;

    public static MeshInstance From(in Matrix4x4 world, uint rgba, float dissolve, float offset, bool unlit) => new()
    {
        row0 = new Vector3(world.M11, world.M12, world.M13),
        row1 = new Vector3(world.M21, world.M22, world.M23),
        row2 = new Vector3(world.M31, world.M32, world.M33),
        row3 = new Vector3(world.M41, world.M42, world.M43),
        rgba = rgba,
        dissolve = dissolve,
        offset = offset,
        unlit = unlit ? 1f : 0f,
    };

    public readonly bool Equals(MeshInstance o)
        => row0 == o.row0 && row1 == o.row1 && row2 == o.row2 && row3 == o.row3
        && rgba == o.rgba && dissolve == o.dissolve && offset == o.offset && unlit == o.unlit;

    public override readonly bool Equals(object obj) => obj is MeshInstance o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(row3, rgba, dissolve);
}

/// <summary>
/// The copies of one mesh drawn in one frame, kept as a mirror of the GPU's instance buffer. Each frame the
/// drawn copies are written in order; a slot whose value is what the GPU already holds is not marked, so a
/// scene that stands still sends nothing, and one that moves sends only the span from the first changed
/// slot to the last.
/// </summary>
internal sealed class InstanceBatch
{
    private MeshInstance[] slots = new MeshInstance[16];
    private int dirtyFirst = int.MaxValue, dirtyLast = -1;

    /// <summary>How many copies the GPU buffer has room for; growing it means sending every slot again.</summary>
    public int GpuCapacity { get; private set; }
    public int Count { get; private set; }
    public bool HasDirty => dirtyLast >= dirtyFirst;
    public int DirtyFirst => dirtyFirst;
    public int DirtyCount => HasDirty ? dirtyLast - dirtyFirst + 1 : 0;
    public ReadOnlySpan<MeshInstance> Slots => slots.AsSpan(0, Count);
    /// <summary>How many copies the batch has room for without growing.</summary>
    public int SlotCapacity => slots.Length;

    /// <summary>The first <paramref name="count"/> slots as kept, in view this frame or not.</summary>
    public ReadOnlySpan<MeshInstance> Stored(int count) => slots.AsSpan(0, count);

    /// <summary>The frame number this batch was last started in.</summary>
    public int Frame { get; private set; } = -1;

    public void Begin(int frame)
    {
        Frame = frame;
        Count = 0;
    }

    /// <summary>Room for this many copies, made now rather than in the frame that first draws that many.</summary>
    public void Reserve(int count)
    {
        if (count <= slots.Length) return;
        int size = slots.Length;
        while (size < count) size *= 2;
        Array.Resize(ref slots, size);
    }

    public void Add(in MeshInstance instance)
    {
        int i = Count++;
        if (i == slots.Length) Array.Resize(ref slots, slots.Length * 2);
        if (i < GpuCapacity && slots[i].Equals(instance)) return;
        slots[i] = instance;
        if (i < dirtyFirst) dirtyFirst = i;
        if (i > dirtyLast) dirtyLast = i;
    }

    /// <summary>
    /// Before drawing: the capacity the GPU buffer must be grown to, or 0 when it is big enough. After a
    /// grow every slot in use is to be sent.
    /// </summary>
    public int NeededCapacity()
    {
        if (Count <= GpuCapacity) return 0;
        int cap = Math.Max(16, GpuCapacity);
        while (cap < Count) cap *= 2;
        return cap;
    }

    public void Grown(int capacity)
    {
        GpuCapacity = capacity;
        dirtyFirst = 0;
        dirtyLast = Count - 1;
    }

    /// <summary>The slots the GPU does not hold yet, as one span; the batch then counts them as sent.</summary>
    public ReadOnlySpan<MeshInstance> TakeDirty(out int first)
    {
        first = dirtyFirst;
        if (!HasDirty || first >= Count) return ReadOnlySpan<MeshInstance>.Empty;
        int last = Math.Min(dirtyLast, Count - 1);
        // Marked slots past the end were never sent: they stay marked, or a later frame that writes the
        // same value there would take the GPU to hold it already.
        if (dirtyLast >= Count) dirtyFirst = Count;
        else { dirtyFirst = int.MaxValue; dirtyLast = -1; }
        return slots.AsSpan(first, last - first + 1);
    }
}
