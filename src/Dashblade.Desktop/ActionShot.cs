using Dashblade.Hosting;
using Dashblade.UI;

namespace Dashblade.Desktop;

/// <summary>
/// For looking at the moment to tap (DASHBLADE_ACTION_SHOT=&lt;encounter class&gt;, with --autoplay and
/// --screenshot): the bot plays until the first timing bar of that kind of encounter, then lets go, and the frame
/// halfway through the sweep (or a second into the chest's breaking) is saved and the run ends. Two more
/// moments: "victory" (the first victory screen, once its stars and any reveal have played) and "next-menu"
/// (the menu after that victory).
/// </summary>
public sealed class ActionShot : IFrameDriver
{
    public const string Variable = "DASHBLADE_ACTION_SHOT";
    /// <summary>How far through the sweep the frame is taken: the wind-ups are well under way.</summary>
    private const float SweepShare = 0.55f;
    private const float ChestWait = 1f;
    private const float ScreenWait = 2.2f;
    private bool sawWin;

    private readonly string kind;
    private readonly IFrameDriver bot;
    private float chestTime;

    public bool Ready { get; private set; }

    public ActionShot(string kind, IFrameDriver bot)
    {
        this.kind = kind;
        this.bot = bot;
    }

    public static ActionShot FromEnvironment(IFrameDriver bot)
    {
        var kind = Environment.GetEnvironmentVariable(Variable);
        return string.IsNullOrEmpty(kind) ? null : new ActionShot(kind, bot);
    }

    private void AfterWin(GameHost host)
    {
        var ui = UIController.Instance;
        if (Ready || ui == null) return;
        bool win = ui.screenWin.gameObject.activeInHierarchy, menu = ui.screenMenu.gameObject.activeInHierarchy;
        sawWin |= win;
        if (!(kind == "victory" ? win : sawWin && menu)) return;
        host.RemoveDriver(bot);
        chestTime += host.Runtime.Time.unscaledDeltaTime;
        Ready = chestTime >= ScreenWait;
    }

    /// <summary>A kind is its class, or its template's name where one class plays two kinds.</summary>
    private bool IsKind(BaseBlock block)
        => block.GetType().Name == kind || block.gameObject.name.StartsWith(kind + "(", StringComparison.Ordinal) || block.gameObject.name == kind;

    public void BeforeFrame(GameHost host)
    {
        if (kind is "victory" or "next-menu") { AfterWin(host); return; }
        var gc = GameController.Instance;
        if (Ready || gc == null || gc.currentBlock == null || !IsKind(gc.currentBlock)) return;
        var bar = gc.tapInput;
        if (gc.currentBlock is BlockFinish finish)
        {
            if (finish.state != BlockState.Action) return;
            host.RemoveDriver(bot);
            chestTime += host.Runtime.Time.unscaledDeltaTime;
            Ready = chestTime >= ChestWait;
            return;
        }
        if (bar == null || !bar.isActiveAndEnabled) return;
        host.RemoveDriver(bot);
        Ready = bar.timePassed >= SweepShare * bar.inputTime;
    }
}
