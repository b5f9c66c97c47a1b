namespace Dashblade.Content;

/// <summary>Plays the chest's particle effects from its clips' events.</summary>
public sealed class ChestFx : MonoBehaviour
{
    public ParticleSystem burst;
    public ParticleSystem hitSparks;

    public void OnChestHit() => Restart(hitSparks);
    public void OnChestBurst() => Restart(burst);

    private static void Restart(ParticleSystem ps)
    {
        if (ps == null) return;
        ps.Stop();
        ps.Play();
    }
}
