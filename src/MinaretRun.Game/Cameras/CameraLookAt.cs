namespace MinaretRun.Game.Cameras;

/// <summary>Turns its object to face the target every frame.</summary>
public class CameraLookAt : Behaviour
{
    public Transform? target;

    protected override void OnUpdate()
    {
        if (target is not null) Transform.LookAt(target);
    }
}
