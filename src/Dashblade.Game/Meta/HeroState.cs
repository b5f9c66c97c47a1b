/*
 * Holds a hero's lock state, saved as unlocked aliases, not these numbers.
 */
namespace Dashblade;

public enum HeroState
{
    Locked = 0,
    Unlocked = 1,
}
