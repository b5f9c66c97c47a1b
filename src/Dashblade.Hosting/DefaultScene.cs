using Dashblade.Content;

namespace Dashblade.Hosting;

/// <summary>The scene the program plays.</summary>
public static class DefaultScene
{
    public static void Build(Runtime runtime) => GameScene.Build(runtime);
}
