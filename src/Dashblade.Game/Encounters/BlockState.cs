/*
 * Names an encounter's phases; Leaving also keeps a struck hero from dying twice.
 */
namespace Dashblade;

public enum BlockState
{
    Idle = 0,
    Entering = 1,
    Action = 2,
    Leaving = 3,
}
