/*
 * Tests how Singleton finds, remembers and gives up its instance, using a controller with no
 * behaviour of its own. Each test opens a GameWorld, adds ProbeController components and reads the
 * static Instance, whose remembered component and destroyed mark belong to the running game.
 * Destruction is followed by a Step before the result is checked.
 */
using Dashblade.Platform;

namespace Dashblade.Tests.Game;

public class ProbeController : Singleton<ProbeController> { }

public class SingletonTests
{
    [Fact]
    public void Instance_searches_until_found_then_remembers_the_first_active_one()
    {
        using var w = new GameWorld();
        Assert.Null(ProbeController.Instance);

        var inactive = new GameObject("Inactive").AddComponent<ProbeController>();
        inactive.gameObject.SetActive(false);
        // The earlier empty result was not remembered, so this searches again, and it passes over
        // the inactive object.
        Assert.Null(ProbeController.Instance);

        var first = new GameObject("First").AddComponent<ProbeController>();
        var second = new GameObject("Second").AddComponent<ProbeController>();
        Assert.Same(first, ProbeController.Instance);

        // Remembered: no new search while it lives, even once it is deactivated.
        first.gameObject.SetActive(false);
        // A fresh search would skip the inactive first and return second, so getting first shows
        // that none was made.
        Assert.Same(first, ProbeController.Instance);
        Assert.NotNull(second);
    }

    [Fact]
    public void Destroying_any_instance_destroys_the_remembered_one_and_marks_the_class_destroyed()
    {
        using var w = new GameWorld();
        var remembered = new GameObject("A").AddComponent<ProbeController>();
        var other = new GameObject("B").AddComponent<ProbeController>();
        Assert.Same(remembered, ProbeController.Instance);

        EngineObject.Destroy(other.gameObject);
        w.Step();

        // The variable still holds a reference; the == operator is what reports a destroyed
        // component as null.
        Assert.True(remembered == null, "the remembered component is destroyed along with the class");
        Assert.Null(ProbeController.Instance);
        // Once the class is marked destroyed, even a new live component is not found for the rest
        // of this game.
        new GameObject("C").AddComponent<ProbeController>();
        Assert.Null(ProbeController.Instance);
    }

    [Fact]
    public void Each_running_game_has_its_own_instance_and_destroyed_mark()
    {
        ProbeController inFirst;
        using (var a = new GameWorld())
        {
            inFirst = new GameObject("A").AddComponent<ProbeController>();
            Assert.Same(inFirst, ProbeController.Instance);
            EngineObject.Destroy(inFirst.gameObject);
            a.Step();
            Assert.Null(ProbeController.Instance);
        }
        // Opened only after the first world is disposed, so a mark left over from it would make
        // Instance null here.
        using var b = new GameWorld();
        var inSecond = new GameObject("B").AddComponent<ProbeController>();
        Assert.Same(inSecond, ProbeController.Instance);
    }
}
