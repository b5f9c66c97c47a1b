namespace Dashblade.Content;

/// <summary>The joints of the biped figures (hero and melee enemies). Rotations of a limb bend at its pivot.</summary>
public enum Bone { Hips, Spine, Head, ArmL, ForearmL, ArmR, ForearmR, HandR, LegL, ShinL, LegR, ShinR }

/// <summary>
/// One pose of a biped: local Euler angles (degrees) per bone and an offset of the hips from their rest
/// place. Angle signs follow the engine: a negative X swings an arm or leg forward, a positive X bends a knee,
/// a negative X on a forearm bends the elbow, a positive X on the spine leans forward, a positive Y turns right.
/// </summary>
public sealed class Pose
{
    public const int BoneCount = 12;

    internal readonly Vector3[] rot = new Vector3[BoneCount];
    internal Vector3 offset;

    public static Pose Rest => new();

    public Pose Copy()
    {
        var p = new Pose { offset = offset };
        Array.Copy(rot, p.rot, BoneCount);
        return p;
    }

    /// <summary>A copy with one bone's angles replaced.</summary>
    public Pose With(Bone bone, float x, float y = 0f, float z = 0f)
    {
        var p = Copy();
        p.rot[(int)bone] = new Vector3(x, y, z);
        return p;
    }

    /// <summary>A copy with angles added to one bone (for small variations of a pose).</summary>
    public Pose Plus(Bone bone, float x, float y = 0f, float z = 0f)
    {
        var p = Copy();
        p.rot[(int)bone] += new Vector3(x, y, z);
        return p;
    }

    /// <summary>A copy with the hips moved from their rest place.</summary>
    public Pose Move(float x, float y, float z)
    {
        var p = Copy();
        p.offset = new Vector3(x, y, z);
        return p;
    }

    public Vector3 this[Bone bone] => rot[(int)bone];
    public Vector3 Offset => offset;

    /// <summary>A blend of two poses, for in-between keys.</summary>
    public static Pose Lerp(Pose a, Pose b, float t)
    {
        var p = new Pose { offset = Vector3.Lerp(a.offset, b.offset, t) };
        for (int i = 0; i < BoneCount; i++) p.rot[i] = Vector3.Lerp(a.rot[i], b.rot[i], t);
        return p;
    }
}

/// <summary>
/// The bones of one built figure: their paths from the animated object, so clips can be written as a list
/// of poses, and the feet, so a standing pose can be set down on the ground.
/// </summary>
public sealed class Rig
{
    private static readonly string[] Paths =
    {
        "Hips", "Hips/Spine", "Hips/Spine/Head",
        "Hips/Spine/ArmL", "Hips/Spine/ArmL/ForearmL",
        "Hips/Spine/ArmR", "Hips/Spine/ArmR/ForearmR", "Hips/Spine/ArmR/ForearmR/HandR",
        "Hips/LegL", "Hips/LegL/ShinL", "Hips/LegR", "Hips/LegR/ShinR",
    };

    public static string PathOf(Bone bone) => Paths[(int)bone];

    private readonly Transform root;
    private readonly Transform[] bones = new Transform[Pose.BoneCount];
    private readonly Vector3 hipsRest;
    private readonly (Bone shin, Vector3 local)[] soles;

    /// <param name="root">The object that will carry the animator.</param>
    /// <param name="soleL">Points of the left sole in the left shin's frame (heel, toe).</param>
    /// <param name="soleR">The same for the right sole.</param>
    public Rig(Transform root, Vector3[] soleL, Vector3[] soleR)
    {
        this.root = root;
        for (int i = 0; i < Pose.BoneCount; i++)
            bones[i] = root.Find(Paths[i]) ?? throw new InvalidOperationException($"Figure '{root.gameObject.name}' has no bone '{Paths[i]}'.");
        hipsRest = bones[(int)Bone.Hips].localPosition;
        var list = new List<(Bone, Vector3)>();
        foreach (var p in soleL) list.Add((Bone.ShinL, p));
        foreach (var p in soleR) list.Add((Bone.ShinR, p));
        soles = list.ToArray();
    }

    public Transform this[Bone bone] => bones[(int)bone];
    public Vector3 HipsRest => hipsRest;

    /// <summary>Poses the built bones (for measuring; clips do this at run time).</summary>
    public void Apply(Pose pose)
    {
        for (int i = 0; i < Pose.BoneCount; i++) bones[i].localRotation = MathEx.Euler(pose.rot[i]);
        bones[(int)Bone.Hips].localPosition = hipsRest + pose.offset;
    }

    public void ApplyRest() => Apply(Pose.Rest);

    /// <summary>Where a point given in a bone's frame lands, in the animated object's frame, for a pose.</summary>
    public Vector3 Measure(Pose pose, Bone bone, Vector3 local)
    {
        Apply(pose);
        var m = bones[(int)bone].localToWorldMatrix;
        Matrix4x4.Invert(root.localToWorldMatrix, out var inv);
        var p = Vector3.Transform(Vector3.Transform(local, m), inv);
        ApplyRest();
        return p;
    }

    /// <summary>The pose with its hips raised or lowered so that the lowest point of either sole is on the ground.</summary>
    public Pose Grounded(Pose pose)
    {
        Apply(pose);
        Matrix4x4.Invert(root.localToWorldMatrix, out var inv);
        float lowest = float.MaxValue;
        foreach (var (shin, local) in soles)
        {
            var w = Vector3.Transform(Vector3.Transform(local, bones[(int)shin].localToWorldMatrix), inv);
            lowest = MathF.Min(lowest, w.Y);
        }
        ApplyRest();
        var p = pose.Copy();
        p.offset.Y -= lowest;
        return p;
    }

    /// <summary>
    /// A clip through the given poses. Every bone channel that moves away from rest in any key gets a curve
    /// with a key per pose; channels at rest throughout are left to the animator's rest values.
    /// </summary>
    public AnimationClip Clip(string name, float length, bool loop, CurveMode mode, params (float time, Pose pose)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException($"Clip '{name}' needs at least one pose.", nameof(keys));
        var clip = new AnimationClip(name, length, loop);
        var values = new float[keys.Length * 2];
        for (int b = 0; b < Pose.BoneCount; b++)
        {
            for (int axis = 0; axis < 3; axis++)
            {
                bool moves = false;
                for (int k = 0; k < keys.Length; k++)
                {
                    float v = Axis(keys[k].pose.rot[b], axis);
                    values[2 * k] = keys[k].time;
                    values[2 * k + 1] = v;
                    if (MathF.Abs(v) > 1e-4f) moves = true;
                }
                if (moves) clip.Curve(Paths[b], TransformChannel.RotX + axis, AnimationCurve.Of(mode, values));
            }
        }
        for (int axis = 0; axis < 3; axis++)
        {
            bool moves = false;
            for (int k = 0; k < keys.Length; k++)
            {
                float off = Axis(keys[k].pose.offset, axis);
                values[2 * k] = keys[k].time;
                values[2 * k + 1] = Axis(hipsRest, axis) + off;
                if (MathF.Abs(off) > 1e-5f) moves = true;
            }
            if (moves) clip.Curve(Paths[(int)Bone.Hips], TransformChannel.PosX + axis, AnimationCurve.Of(mode, values));
        }
        return clip;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
