namespace Dashblade.Platform;

/// <summary>
/// Simple particle bursts: points that fly out from the object, fall under their own gravity and fade. The
/// particles live in world space in arrays made once, so playing an effect a thousand times allocates nothing.
/// </summary>
public sealed class ParticleSystem : Component
{
    public Color startColor = Color.white;
    public float startSize = 0.2f;
    public float startSpeed = 3f;
    public float lifetime = 0.8f;
    public int burstCount = 20;
    /// <summary>Downward acceleration in units per second squared; negative values make particles rise.</summary>
    public float gravity = 4f;
    public bool playOnAwake = true;
    public bool loop;
    /// <summary>Particles per second while a looping system plays.</summary>
    public float emissionRate;
    /// <summary>The most particles alive at once; a burst beyond it replaces the oldest.</summary>
    public int maxParticles = 64;
    /// <summary>0 shoots every particle along the object's up axis, 1 in any direction.</summary>
    public float spread = 1f;
    /// <summary>The size at the end of a particle's life, as a factor of its start size.</summary>
    public float endSizeFactor = 0.4f;
    /// <summary>Fades particles out over their life.</summary>
    public bool fade = true;

    [NonSerialized] private Vector3[] positions;
    [NonSerialized] private Vector3[] velocities;
    [NonSerialized] private float[] ages;
    [NonSerialized] private int count;
    [NonSerialized] private float emitDebt;
    [NonSerialized] private uint rng;
    [NonSerialized] private bool playing;
    [NonSerialized] private bool playPending;

    /// <summary>True from Play until it is stopped, or, when not looping, until its last particle has died.</summary>
    public bool isPlaying { get => playing || playPending; internal set => playing = value; }

    public int particleCount => count;

    public void Play()
    {
        playPending = false;
        playing = true;
        emitDebt = 0f;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; the particles already out live their lives.</summary>
    public void Stop() => playing = playPending = false;

    public void Clear() => count = 0;

    public void Emit(int n)
    {
        if (n <= 0) return;
        EnsureBuffers();
        var origin = transform.position;
        var up = transform.up;
        for (int k = 0; k < n; k++)
        {
            int i;
            if (count < positions.Length) i = count++;
            else i = OldestIndex();
            positions[i] = origin;
            velocities[i] = Direction(up) * startSpeed * (0.6f + 0.4f * Next01());
            ages[i] = 0f;
        }
    }

    // The burst waits for the next particle step: content made in code sets the fields after AddComponent,
    // and a pooled effect is usually moved into place just after it is switched on.
    // Buffers are made when the effect enters the scene (a copy's fields are in place by then), so an effect
    // that waits switched off until its moment, as a parry flash does, makes no garbage when it comes on.
    internal override void OnAddedToScene(Scene scene)
    {
        base.OnAddedToScene(scene);
        EnsureBuffers();
    }

    internal override void OnBecameActive()
    {
        base.OnBecameActive();
        // Fields set after AddComponent (content made in code) may have changed the size since.
        EnsureBuffers();
        if (playOnAwake) playPending = true;
    }

    internal override void OnBecameInactive()
    {
        playing = playPending = false;
        count = 0;
    }

    internal void Simulate(float dt)
    {
        if (playPending) Play();
        if (count == 0 && !playing) return;
        if (playing && loop && emissionRate > 0f)
        {
            emitDebt += emissionRate * dt;
            int n = (int)emitDebt;
            if (n > 0) { emitDebt -= n; Emit(n); }
        }
        float life = lifetime > 0f ? lifetime : 0.0001f;
        var fall = new Vector3(0f, -gravity * dt, 0f);
        for (int i = 0; i < count;)
        {
            ages[i] += dt;
            if (ages[i] >= life)
            {
                count--;
                positions[i] = positions[count];
                velocities[i] = velocities[count];
                ages[i] = ages[count];
                continue;
            }
            velocities[i] += fall;
            positions[i] += velocities[i] * dt;
            i++;
        }
        if (playing && !loop && count == 0) playing = false;
    }

    /// <summary>The i-th live particle as the renderer draws it.</summary>
    public void GetParticle(int i, out Vector3 position, out float size, out Color color)
    {
        float t = lifetime > 0f ? MathEx.Clamp01(ages[i] / lifetime) : 1f;
        position = positions[i];
        size = startSize * (1f + (endSizeFactor - 1f) * t);
        color = fade ? startColor.WithAlpha(startColor.a * (1f - t)) : startColor;
    }

    private void EnsureBuffers()
    {
        int cap = Math.Max(1, maxParticles);
        if (positions != null && positions.Length == cap) return;
        positions = new Vector3[cap];
        velocities = new Vector3[cap];
        ages = new float[cap];
        count = Math.Min(count, cap);
        if (rng == 0) rng = (uint)(gameObject.InstanceId * 2654435761u) | 1u;
    }

    private int OldestIndex()
    {
        int oldest = 0;
        for (int i = 1; i < count; i++) if (ages[i] > ages[oldest]) oldest = i;
        return oldest;
    }

    private Vector3 Direction(Vector3 up)
    {
        // A uniform direction in the cap around "up" whose size the spread sets.
        float cosMax = 1f - 2f * MathEx.Clamp01(spread);
        float z = cosMax + (1f - cosMax) * Next01();
        float phi = MathF.Tau * Next01();
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
        if (MathF.Abs(up.Y - 1f) < 1e-4f) return local;
        var rot = MathEx.LookRotation(up) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        return Vector3.Transform(local, rot);
    }

    private float Next01()
    {
        // xorshift32: particles draw from their own stream so effects never shift the game's random sequence.
        uint x = rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
