/// <summary>
/// Tells NewProgressionEvent a level's outcome or start; zero, the default, is unnamed.
/// </summary>
public enum ProgressionStatus
{
    Start = 1,
    Complete = 2,
    Fail = 3,
}
