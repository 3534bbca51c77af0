using MinaretRun.Game.Character;

namespace MinaretRun.Game.Race;

/// <summary>
/// A pacer with a racer of its own: the racer waits while the player's runner is inside the pacer's
/// volume. For now it only gates the driven racer's movement; its look-ahead and stop poses come
/// with the opponents' manners.
/// </summary>
public class DuplicatePlayer : Behaviour
{
    public CharStateScript? charStateScript;

    private bool moveFlag;

    public void FollowPlayer(bool stats)
    {
        if (charStateScript?.tweenCar?.carPos is { } pos) pos.allowMove = stats;
        if (stats) charStateScript?.characterAnimController?.moveChar();
        else charStateScript?.characterAnimController?.stopChar();
        moveFlag = stats;
    }

    public bool MoveFlag => moveFlag;
}
