using Dashblade.Hosting;
using Dashblade.Platform;
using Raylib_cs;

namespace Dashblade.Desktop;

/// <summary>
/// Makes the window what the player's settings ask: fullscreen (a borderless window over the whole monitor,
/// which needs no change of video mode) and vsync. F11 and Alt+Enter flip fullscreen through the setting, so
/// the choice is stored and the next launch opens the same way.
/// </summary>
internal sealed class WindowDisplay
{
    private bool fullScreen, vSync;

    /// <summary>The window is fullscreen now: its size then is the monitor's, not one to remember.</summary>
    public bool FullScreen => fullScreen;

    /// <summary>Once a frame, before input is read: the keys, then whatever the settings now ask.</summary>
    public void Follow(GameHost host, bool keys)
    {
        var runtime = host.Runtime;
        if (keys && (Raylib.IsKeyPressed(KeyboardKey.F11)
            || (Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)))))
        {
            using (runtime.MakeCurrent()) GameSettings.FullScreen.On = !GameSettings.FullScreen.On;
        }
        var screen = runtime.Screen;
        if (screen.fullScreen != fullScreen)
        {
            fullScreen = screen.fullScreen;
            Raylib.ToggleBorderlessWindowed();
            runtime.Log.Info(fullScreen ? "Window: fullscreen." : "Window: back to a window.");
        }
        if (screen.vSync != vSync)
        {
            vSync = screen.vSync;
            if (vSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }
}
