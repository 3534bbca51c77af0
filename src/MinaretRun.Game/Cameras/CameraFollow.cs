namespace MinaretRun.Game.Cameras;

/// <summary>A flat follow: keeps the horizontal offset it had from the target at start; height and rotation stay.</summary>
public class CameraFollow : Behaviour
{
    public Transform? target;
    public float XOffset;
    public float ZOffset;

    protected override void OnStart()
    {
        if (target is null) return;
        Vector3 own = Transform.Position;
        Vector3 t = target.Position;
        XOffset = own.X - t.X;
        ZOffset = own.Z - t.Z;
    }

    protected override void OnUpdate()
    {
        if (target is null) return;
        Vector3 own = Transform.Position;
        Vector3 t = target.Position;
        var wanted = new Vector3(t.X + XOffset, own.Y, t.Z + ZOffset);
        Transform.Position = Vector3.Lerp(own, wanted, Mathx.Clamp01(Time.DeltaTime * 20f));
    }
}
