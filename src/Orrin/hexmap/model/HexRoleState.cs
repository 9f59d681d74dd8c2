namespace Orrin;

/// <summary>The animation parameter a unit drives and its values.</summary>
public static class HexRoleState
{
    public const string ACTION_STATE = "ActionState";

    public enum ActionType
    {
        None = 0,
        Idle = 1,
        Walk = 2,
        Run = 3,
        Attack1 = 4,
        Attack2 = 5,
        Hurt = 11,
        Die = 12,
    }
}
