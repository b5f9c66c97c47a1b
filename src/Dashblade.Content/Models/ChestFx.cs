namespace Dashblade.Content;

/// <summary>Plays the chest's particle effects from its clips' events.</summary>
public sealed class ChestFx : MonoBehaviour
{
    /// <summary>The coins of <see cref="breakFx"/>.</summary>
    public ParticleSystem burst;
    public ParticleSystem hitSparks;
    /// <summary>The whole break (coins, splinters, glints and flash): switched on, every part of it plays.</summary>
    public GameObject breakFx;

    public void OnChestHit() => Restart(hitSparks);

    public void OnChestBurst()
    {
        if (breakFx == null) { Restart(burst); return; }
        breakFx.SetActive(false);
        breakFx.SetActive(true);
    }

    private static void Restart(ParticleSystem ps)
    {
        if (ps == null) return;
        ps.Stop();
        ps.Play();
    }
}
