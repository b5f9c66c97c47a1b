namespace Dashblade.Content;

/// <summary>Takes the strike events in the gallery, where no game code is there to hear them.</summary>
public sealed class GalleryEvents : MonoBehaviour
{
    public int strikes;
    private void OnPlayerAttack() => strikes++;
    private void OnEnemyAttack() => strikes++;
}
