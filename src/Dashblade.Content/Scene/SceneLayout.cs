namespace Dashblade.Content;

/// <summary>The numbers that place things on the track and frame them for the camera, in one place.</summary>
public static class SceneLayout
{
    /// <summary>Where the track's first encounter starts; the hero waits a little before it.</summary>
    public const float TrackStartZ = 4f;
    public const float HeroStartZ = 2.0f;
    public const float HeroSpeed = 6f;
    public const float HeroHeight = 1.8f;

    // Encounters: the hero touches the trigger near the start, stops at the action point, the foe stands beyond.
    public const float BlockLength = 8.5f;
    public const float TriggerZ = 0.6f;
    public const float ActionPointZ = 4.2f;
    public const float EnemyZ = 5.9f;
    public const float FinishActionPointZ = 3.4f;
    public const float ChestZ = 5.0f;
    /// <summary>The chest stands a little to the camera's side, so the hero does not hide it.</summary>
    public const float ChestX = -0.6f;

    /// <summary>The menu's camera: looking down the track from behind and above, the hero in the middle.</summary>
    public const float CameraPitch = 16f;
    public static readonly Vector3 CameraMenuOffset = new(0f, 2.6f, -4.6f);
    /// <summary>
    /// In play the camera stands behind, to the left and above, turned back towards the track and looking
    /// further down: at an action point the hero and the foe (or chest, or pit) stand whole in the middle band
    /// of the play area, the foe's weapon arm, on the camera's side, clear of the hero, and the timing bar
    /// and its caption below both of them.
    /// </summary>
    public static readonly Vector3 CameraPlayOffset = new(-3.2f, 4.8f, -5.8f);
    /// <summary>Pitch, yaw and roll of the play view, in degrees.</summary>
    public static readonly Vector3 CameraPlayAngles = new(28f, 24f, 0f);
    public const float CameraFieldOfView = 58f;
}
