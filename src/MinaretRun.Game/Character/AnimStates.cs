namespace MinaretRun.Game.Character;

/// <summary>Body postures written to the animator Integer "stateNum".</summary>
public enum AnimStates
{
    RUN = 0,
    HANG_BRACED = 1,
    HANG_FREE = 2,
    CROUCH = 3,
    CRAWL = 4,
    FIGHT = 5,
    RESCUE = 6,
}
