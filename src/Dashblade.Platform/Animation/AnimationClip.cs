namespace Dashblade.Platform;

public readonly record struct Keyframe(float time, float value);

public enum CurveMode { Linear, Smooth, Step }

/// <summary>A value over time: keyframes joined linearly, with an ease in and out, or held until the next key.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] keys;
    public CurveMode mode;

    public AnimationCurve(CurveMode mode, params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        this.keys = keys.OrderBy(k => k.time).ToArray();
        this.mode = mode;
    }

    public AnimationCurve(params Keyframe[] keys) : this(CurveMode.Smooth, keys) { }

    /// <summary>From pairs of (time, value): Curve(0, 0, 0.5, 1, 1, 0).</summary>
    public static AnimationCurve Of(CurveMode mode, params float[] timeValuePairs)
    {
        if (timeValuePairs.Length == 0 || timeValuePairs.Length % 2 != 0) throw new ArgumentException("Give the keys as pairs of time and value.");
        var k = new Keyframe[timeValuePairs.Length / 2];
        for (int i = 0; i < k.Length; i++) k[i] = new Keyframe(timeValuePairs[2 * i], timeValuePairs[2 * i + 1]);
        return new AnimationCurve(mode, k);
    }

    public static AnimationCurve Constant(float value) => new(CurveMode.Step, new Keyframe(0f, value));

    public IReadOnlyList<Keyframe> Keys => keys;
    public float EndTime => keys[^1].time;

    public float Evaluate(float t)
    {
        if (t <= keys[0].time) return keys[0].value;
        if (t >= keys[^1].time) return keys[^1].value;
        int hi = 1;
        while (keys[hi].time < t) hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        float u = (t - a.time) / (b.time - a.time);
        switch (mode)
        {
            case CurveMode.Step: return a.value;
            case CurveMode.Smooth: u = u * u * (3f - 2f * u); break;
        }
        return a.value + (b.value - a.value) * u;
    }
}

/// <summary>What a curve drives: a channel of a transform, or a float field of a component.</summary>
public enum TransformChannel { None = -1, PosX, PosY, PosZ, RotX, RotY, RotZ, ScaleX, ScaleY, ScaleZ }

public sealed class CurveBinding
{
    /// <summary>Slash-separated child names from the animated object; "" is the object itself.</summary>
    public string path = "";
    public TransformChannel channel = TransformChannel.None;
    public Type componentType;
    public string fieldName;
    public AnimationCurve curve;

    internal bool IsTransform => channel != TransformChannel.None;
}

public sealed class AnimationEvent
{
    public float time;
    public string functionName;
}

/// <summary>
/// A clip: curves that pose child transforms or set component fields, and events at given times that call a
/// named method without arguments on the scripts of the animated object.
/// </summary>
public sealed class AnimationClip
{
    public string name;
    public float length;
    public bool loop;
    public readonly List<CurveBinding> curves = new();
    public readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), length, $"Clip '{name}' must be longer than 0 seconds.");
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    public AnimationClip Curve(string path, TransformChannel channel, AnimationCurve curve)
    {
        curves.Add(new CurveBinding { path = path, channel = channel, curve = curve });
        return this;
    }

    public AnimationClip Curve(string path, TransformChannel channel, CurveMode mode, params float[] timeValuePairs)
        => Curve(path, channel, AnimationCurve.Of(mode, timeValuePairs));

    public AnimationClip Field<T>(string path, string fieldName, AnimationCurve curve) where T : Component
    {
        curves.Add(new CurveBinding { path = path, componentType = typeof(T), fieldName = fieldName, curve = curve });
        return this;
    }

    public AnimationClip Event(float time, string functionName)
    {
        events.Add(new AnimationEvent { time = time, functionName = functionName });
        return this;
    }
}
