/*
 * Runs the demo scene in a GameHost without a window size of its own choosing, and checks its two
 * moving parts. One test clicks the button and watches the label; the other samples the runner's
 * arm, then lets it run for 30 seconds and measures where the track tiles lie.
 */
using Dashblade.Content;
using Dashblade.Hosting;

namespace Dashblade.Tests.Content;

public class DemoSceneTests
{
    private static GameHost Demo() => new(new GameHostOptions { BuildScene = DemoScene.Build, ScreenWidth = 540, ScreenHeight = 960 });

    [Fact]
    public void The_label_changes_only_when_the_button_is_clicked()
    {
        using var host = Demo();
        var label = host.With(() => host.Runtime.Scene.FindRoot("Canvas").transform.Find(DemoScene.LabelName).gameObject.GetComponent<Text>());
        var before = label.text;
        host.Step(30);
        // Same compares references, so this also fails if the label is given a new string with
        // equal text while idle.
        Assert.Same(before, label.text);

        Assert.True(host.ClickButton(DemoScene.ButtonName));
        host.Step();
        Assert.Equal("Clicked once", label.text);
        var once = label.text;
        host.Step(30);
        Assert.Same(once, label.text);
    }

    [Fact]
    public void The_figure_runs_forward_swinging_its_limbs_and_the_track_keeps_up_with_it()
    {
        using var host = Demo();
        var runner = host.Runtime.Scene.FindRoot("Runner").transform;
        var arm = runner.Find("Body/ArmL");
        var track = host.Runtime.Scene.FindRoot("Track").transform;
        var swing = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            host.Step(5);
            swing.Add(arm.localEulerAngles.X);
        }
        Assert.True(swing.Max() - swing.Min() > 40f, "the arm should swing through the run cycle");

        host.StepSeconds(30f);
        float z = runner.position.Z;
        Assert.True(z > 100f);
        // Every tile is still around the runner: recycled ahead rather than left behind.
        float farthest = 0f, nearest = float.MaxValue;
        for (int i = 0; i < track.childCount; i++)
        {
            float dz = track.GetChild(i).position.Z - z;
            farthest = MathF.Max(farthest, dz);
            nearest = MathF.Min(nearest, dz);
        }
        Assert.True(farthest > 30f && nearest > -15f, $"tiles span {nearest}..{farthest} around the runner");
    }
}
