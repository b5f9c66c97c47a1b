namespace Dashblade.Content;

/// <summary>
/// Plays each world's own loop: when the environment shows a new world, its track takes over the music
/// source through the sound service. A world that shares the track already playing leaves it running.
/// </summary>
public class WorldMusic : MonoBehaviour
{
    public EnvironmentGenerator environment;
    /// <summary>The worlds and their tracks, side by side; a world not listed gets the first track.</summary>
    public WorldPreset[] worlds = [];
    public AudioClip[] tracks = [];

    private WorldPreset heard;

    public AudioClip TrackFor(WorldPreset world)
    {
        for (int i = 0; i < worlds.Length && i < tracks.Length; i++)
            if (ReferenceEquals(worlds[i], world)) return tracks[i];
        return tracks.Length > 0 ? tracks[0] : null;
    }

    protected override void Update()
    {
        var world = environment != null ? environment.world : null;
        if (world == null || ReferenceEquals(world, heard)) return;
        heard = world;
        var sfx = SfxController.Instance;
        var clip = TrackFor(world);
        if (sfx == null || sfx.musicPlayer == null || clip == null) return;
        var player = sfx.musicPlayer;
        // Already playing this track: nothing to change. Otherwise it starts, held at once if music is off.
        if (ReferenceEquals(player.clip, clip) && player.isPlaying) return;
        sfx.ChangeMusicTrack(clip);
    }
}
