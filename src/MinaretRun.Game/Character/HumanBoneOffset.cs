namespace MinaretRun.Game.Character;

/// <summary>The joints of the game's humanoid rig, by the names its clips use.</summary>
public enum HumanBone
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    ArmL,
    ForearmL,
    HandL,
    ArmR,
    ForearmR,
    HandR,
    ThighL,
    ShinL,
    FootL,
    ThighR,
    ShinR,
    FootR,
}

/// <summary>A rotation offset for one joint of the rig, in Euler degrees. Kept as figure data; nothing applies it.</summary>
public sealed record HumanBoneOffset
{
    public HumanBone bone;
    public Vector3 rotationOffset;
    public bool active;
}
