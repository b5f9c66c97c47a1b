/*
 * Resolves the authored palette name once and feeds that palette to the tiles, the optional camera
 * dressing and the optional light, so one world's parts share their colours.
 */
namespace Dashblade.Content;

/// <summary>Turns a world's authored look into a preset: its tiles, sky, fog, dressing and light.</summary>
public static class Worlds
{
    public static WorldPreset Build(WorldData authored)
    {
        var palette = Palettes.Known[authored.Palette]();
        var tiles = TileModels.Build(palette, authored.TileLength);
        // Stays null for a world without dressing, which then carries no SkyTint to set its sky
        // gradient.
        GameObject dressing = null;
        if (authored.Dressing)
        {
            dressing = TileModels.Dressing(palette, SceneLayout.CameraPitch, SceneLayout.CameraPlayOffset.Y);
            // SkyTint copies its colours to RenderSettings only in OnEnable, so a colour changed
            // while it is enabled waits for the next enable.
            var sky = dressing.AddComponent<SkyTint>();
            sky.top = authored.SkyTop;
            sky.bottom = authored.SkyBottom;
            var dress = dressing.AddComponent<EnemyTint>();
            dress.trim = palette.enemyTrim;
            dress.amount = palette.enemyTrimAmount;
        }
        var fog = authored.Fog;
        return new WorldPreset
        {
            name = authored.Id,
            cameraColor = authored.CameraColor,
            cameraSkyboxEnabled = authored.Skybox,
            tileSet = tiles,
            cameraChild = dressing,
            light = authored.Light ? TileModels.Light(palette) : null,
            fog = new WorldFog(fog.Color, fog.Mode, fog.Density, fog.Start, fog.End),
        };
    }
}
