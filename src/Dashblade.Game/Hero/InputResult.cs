/*
 * Outcome of a timing-bar input; grading yields Perfect or Good only for Good.
 */
namespace Dashblade;

public enum InputResult
{
    None = 0,
    Good = 1,
    Fail = 2,
}
