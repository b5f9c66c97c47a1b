namespace Dashblade;

public enum PlayerState
{
    Idle = 0,
    Run = 1,
    Death = 2,
    Swing = 3,
    Attack = 4,
    Jump = 5,
    /// <summary>Also the parry: there is no member of its own.</summary>
    Dodge = 6,
    Fall = 7,
}
