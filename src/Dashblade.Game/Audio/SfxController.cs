using Dashblade;

/// <summary>
/// The sound service: one class-wide call plays a one-shot effect from a pooled source, with a rule for
/// plays of the same clip already running. It also owns the music source and the player's sound and music
/// switches, kept in the stored settings. The switches and the registry of playing sounds are per running game.
/// </summary>
public class SfxController : Singleton<SfxController>
{
    public const string KeySound = "settings_sound";
    public const string KeyMusic = "settings_music";

    public enum SoundPlayingAction
    {
        PlayAnyway = 0,
        Skip = 1,
        StopAndPlay = 2,
    }

    private sealed class State
    {
        public bool soundOn = true;
        public bool musicOn = true;
        // Room for far more sounds at once than play ever has, so that registering one never grows the list.
        public readonly List<Sound> playingSounds = new(32);
        public readonly List<Sound> soundsToStop = new(32);
    }

    public AudioSource musicPlayer;
    public Sound audioSrcPrefab;

    private static State Shared => Runtime.Current.ClassState<State>();

    public static bool SoundOn
    {
        get => Shared.soundOn;
        set
        {
            var s = Shared;
            if (s.soundOn == value) return;
            s.soundOn = value;
            PlayerPrefs.SetInt(KeySound, value ? 1 : 0);
            PlayerPrefs.Save();
            if (!value) StopAllSounds();
        }
    }

    public static bool MusicOn
    {
        get => Shared.musicOn;
        set
        {
            // The music source follows the switch on every call, changed or not.
            var music = Instance != null ? Instance.musicPlayer : null;
            if (music != null)
            {
                if (value) music.UnPause();
                else music.Pause();
            }
            var s = Shared;
            if (s.musicOn == value) return;
            s.musicOn = value;
            PlayerPrefs.SetInt(KeyMusic, value ? 1 : 0);
            PlayerPrefs.Save();
        }
    }

    protected override void Awake()
    {
        SoundOn = PlayerPrefs.GetInt(KeySound, 1) == 1;
        MusicOn = PlayerPrefs.GetInt(KeyMusic, 1) == 1;
    }

    /// <summary>Plays <paramref name="clip"/> on a pooled source; null when sound is off, the clip is missing or the rule skips it.</summary>
    public static Sound PlaySound(AudioClip clip, bool loop = false, float delay = 0f, SoundPlayingAction playingAction = SoundPlayingAction.StopAndPlay, float volume = 1f)
    {
        if (!SoundOn || clip == null) return null;
        if (playingAction == SoundPlayingAction.StopAndPlay) StopPlayingSounds(clip);
        else if (playingAction == SoundPlayingAction.Skip && GetPlayingSoundsCount(clip) > 0) return null;
        // A scene without the sound service (a partial test scene) plays nothing.
        var controller = Instance;
        if (controller == null) return null;
        var go = ObjectsPool.Spawn(controller.audioSrcPrefab.gameObject, Vector3.Zero, Quaternion.Identity, true);
        var snd = go.GetComponent<Sound>();
        go.transform.SetParent(controller.transform, true);
        RegisterSound(snd);
        snd.Play(clip, loop, delay, volume);
        return snd;
    }

    public static Sound PlaySound(AudioClip[] clips, bool loop = false, float delay = 0f, SoundPlayingAction playingAction = SoundPlayingAction.StopAndPlay, float volume = 1f)
    {
        if (clips == null || !SoundOn || clips.Length == 0) return null;
        return PlaySound(clips[Random.Range(0, clips.Length)], loop, delay, playingAction, volume);
    }

    /// <summary>Every registered sound, of any clip: none once the game's sounds have all ended.</summary>
    public static int RegisteredSoundsCount => Shared.playingSounds.Count;

    /// <summary>Registered sounds of the clip, those still waiting for their delay included.</summary>
    public static int GetPlayingSoundsCount(AudioClip clip)
    {
        var list = Shared.playingSounds;
        int n = 0;
        for (int i = 0; i < list.Count; i++) if (list[i].clip == clip) n++;
        return n;
    }

    public static void StopPlayingSounds(AudioClip clip)
    {
        var s = Shared;
        // Collect first: each finish removes itself from the registry.
        s.soundsToStop.Clear();
        for (int i = 0; i < s.playingSounds.Count; i++)
            if (s.playingSounds[i].clip == clip) s.soundsToStop.Add(s.playingSounds[i]);
        for (int i = 0; i < s.soundsToStop.Count; i++) s.soundsToStop[i].Finish(true);
        s.soundsToStop.Clear();
    }

    public static void StopAllSounds()
    {
        var list = Shared.playingSounds;
        for (int i = 0; i < list.Count; i++) list[i].Finish(false);
        list.Clear();
    }

    public static void RegisterSound(Sound snd)
    {
        var list = Shared.playingSounds;
        if (!list.Contains(snd)) list.Add(snd);
    }

    public static void UnreginsterSound(Sound snd) => Shared.playingSounds.Remove(snd);

    public void ChangeMusicTrack(AudioClip musicClip, bool interrupt = true)
    {
        if (!interrupt && musicPlayer.isPlaying) return;
        musicPlayer.clip = musicClip;
        musicPlayer.Play();
        if (!MusicOn) musicPlayer.Pause();
    }

    public void StopMusic()
    {
        musicPlayer.Stop();
        musicPlayer.clip = null;
    }

    /// <summary>The global audio pause holds effects and music alike; the switches stay as they are.</summary>
    public void Mute() => AudioListener.pause = true;

    public void Unmute() => AudioListener.pause = false;
}
