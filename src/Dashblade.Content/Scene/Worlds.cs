namespace Dashblade.Content;

/// <summary>Turns a world's authored look into a preset: its tiles, sky, dressing and light.</summary>
public static class Worlds
{
    public static WorldPreset Build(WorldSpec spec, Runtime runtime)
    {
        var palette = Palettes.Known[spec.Palette]();
        var tiles = TileModels.Build(palette, spec.TileLength);
        // The sky gradient belongs to the renderer's scene settings; the last world built sets it until
        // worlds carry their own (the environment generator applies camera colour and clear mode).
        runtime.Render.skyTop = spec.SkyTop;
        runtime.Render.skyBottom = spec.SkyBottom;
        return new WorldPreset
        {
            name = spec.Id,
            cameraColor = spec.CameraColor,
            cameraSkyboxEnabled = spec.Skybox,
            tileSet = tiles,
            cameraChild = spec.Dressing ? TileModels.Dressing(palette) : null,
            light = spec.Light ? TileModels.Light(palette) : null,
        };
    }
}
