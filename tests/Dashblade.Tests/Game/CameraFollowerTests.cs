/*
 * Checks how the camera follows the hero in a simulated game world: an offset set at once, one
 * eased over game time, and the turn from the menu view to the play view. Every test opens its own
 * GameWorld, has Setup build a hero and a follower with a one-second easing, then steps frames and
 * compares the results.
 */
using Dashblade.Platform;

namespace Dashblade.Tests.Game;

public class CameraFollowerTests
{
    /// <summary>
    /// The controller is switched off and only carries the player, so the test itself places the
    /// hero and picks the view.
    /// </summary>
    private static (CameraFollower follower, Player hero) Setup(GameWorld w)
    {
        var gc = new GameObject("Game").AddComponent<GameController>();
        gc.enabled = false;
        gc.player = EngineObject.Instantiate(Templates.Hero(position: new Vector3(0, 0, 10)));
        var follower = new GameObject("Camera").AddComponent<CameraFollower>();
        follower.changeTime = 1f;
        return (follower, gc.player);
    }

    [Fact]
    public void Eased_change_reaches_the_offset_exactly_after_its_game_time_and_the_camera_follows()
    {
        using var w = new GameWorld();
        var (f, hero) = Setup(w);
        f.SetOffset(new Vector3(0, 2, -4), true);
        w.Step();
        Assert.Equal(hero.transform.position + new Vector3(0, 2, -4), f.transform.position);

        var target = new Vector3(0, 6, -10);
        f.SetOffset(target, false);
        w.Step(30);
        // Halfway through the second, Y is near 4, the middle of 2 and 6. The 35 further frames
        // pass the full second, where the offset must equal the target exactly.
        Assert.InRange(f.offest.Y, 3.5f, 4.5f);
        w.Step(35);
        Assert.Equal(target, f.offest);
        Assert.Equal(hero.transform.position + target, f.transform.position);
    }

    [Fact]
    public void A_new_offset_during_an_easing_starts_from_where_it_got_to()
    {
        using var w = new GameWorld();
        var (f, _) = Setup(w);
        f.SetOffset(Vector3.Zero, true);
        f.SetOffset(new Vector3(0, 10, 0), false);
        w.Step(30);
        float reached = f.offest.Y;
        f.SetOffset(new Vector3(0, 0, 0), false);
        // No frame has run since the call, so the offset may neither drop straight to 0 nor go on
        // towards 10.
        Assert.InRange(f.offest.Y, reached - 0.5f, reached);

        f.SetOffset(new Vector3(1, 1, 1), true);
        // Setting an offset at once must also end the easing towards zero, or these frames would
        // pull it away from 1.
        w.Step(60);
        Assert.Equal(new Vector3(1, 1, 1), f.offest);
    }

    [Fact]
    public void No_change_time_leaves_the_offset_and_a_disabled_follower_holds_the_camera()
    {
        using var w = new GameWorld();
        var (f, hero) = Setup(w);
        f.SetOffset(new Vector3(0, 1, 0), true);
        f.changeTime = 0f;
        // With a change time of zero the eased call has no effect: Y stays at 1 instead of going
        // to 9.
        f.SetOffset(new Vector3(0, 9, 0), false);
        w.Step(10);
        Assert.Equal(new Vector3(0, 1, 0), f.offest);

        var held = f.transform.position;
        f.enabled = false;
        hero.transform.position += new Vector3(0, 0, 5);
        w.Step(5);
        Assert.Equal(held, f.transform.position);
    }

    [Fact]
    public void The_play_view_eases_the_turn_with_the_offset_and_the_levelled_child_stays_level_all_the_way()
    {
        using var w = new GameWorld();
        var (f, hero) = Setup(w);
        f.turns = true;
        f.startOffset = new Vector3(0, 2, -4);
        f.startAngles = new Vector3(16, 0, 0);
        f.ingameOffset = new Vector3(-3, 5, -6);
        f.ingameAngles = new Vector3(28, 24, 0);
        var dressing = new GameObject("Dressing");
        dressing.transform.SetParent(f.transform, false);
        // Built for the menu's pitch: the child's own content turns back by as much.
        var level = new GameObject("Level");
        level.transform.SetParent(dressing.transform, false);
        level.transform.localRotation = MathEx.Euler(-16f, 0f, 0f);
        f.levelled = dressing.transform;
        // Staying level takes a counter-turn for the pitch beyond this value: at the play pitch of
        // 28 the dressing turns by 16 - 28 = -12, and 28 - 12 - 16 = 0.
        f.levelledPitch = 16f;

        f.ShowMenuView(true);
        w.Step();
        Assert.Equal(hero.transform.position + f.startOffset, f.transform.position);
        f.ShowPlayView(false);
        for (int i = 0; i < 70; i++)
        {
            w.Step();
            var e = MathEx.ToEuler(level.transform.rotation);
            Assert.InRange(e.X, -0.01f, 0.01f);
            Assert.InRange(e.Z, -0.01f, 0.01f);
            // The yaw is the camera's: the distant dressing keeps facing where it looks.
            Assert.InRange(e.Y - f.angles.Y, -0.01f, 0.01f);
            // The 31st frame is about halfway through the turn from 0 to 24 degrees, so the yaw is
            // near 12.
            if (i == 30) Assert.InRange(f.angles.Y, 10f, 14f);
        }
        Assert.Equal(f.ingameAngles, f.angles);
        Assert.Equal(hero.transform.position + f.ingameOffset, f.transform.position);
        var look = MathEx.ToEuler(f.transform.rotation);
        Assert.InRange(look.X, 27.99f, 28.01f);
        Assert.InRange(look.Y, 23.99f, 24.01f);
    }
}
