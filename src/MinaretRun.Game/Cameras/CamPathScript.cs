namespace MinaretRun.Game.Cameras;

/// <summary>The level's camera rig.</summary>
public class CamPathScript : Behaviour
{
    public static CamPathScript? instance;

    public Transform? mainCamTransform;
    public Transform? target;

    public void resetToNormalCam() { }
}
