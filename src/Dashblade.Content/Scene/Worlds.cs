namespace Dashblade.Content;

/// <summary>Turns a world's authored look into a preset: its tiles, sky, dressing and light.</summary>
public static class Worlds
{
    public static WorldPreset Build(WorldSpec spec)
    {
        var palette = Palettes.Known[spec.Palette]();
        var tiles = TileModels.Build(palette, spec.TileLength);
        GameObject dressing = null;
        if (spec.Dressing)
        {
            dressing = TileModels.Dressing(palette, SceneLayout.CameraPitch, SceneLayout.CameraPlayOffset.Y);
            var sky = dressing.AddComponent<SkyTint>();
            sky.top = spec.SkyTop;
            sky.bottom = spec.SkyBottom;
        }
        return new WorldPreset
        {
            name = spec.Id,
            cameraColor = spec.CameraColor,
            cameraSkyboxEnabled = spec.Skybox,
            tileSet = tiles,
            cameraChild = dressing,
            light = spec.Light ? TileModels.Light(palette) : null,
        };
    }
}
