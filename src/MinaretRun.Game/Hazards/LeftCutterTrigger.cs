namespace MinaretRun.Game.Hazards;

/// <summary>Keeps a trigger volume on the side away from a sweeping cutter.</summary>
public class LeftCutterTrigger : Behaviour
{
    public Transform? movingPart;

    /// <summary>The local z the volume heads for.</summary>
    public float zPoint;

    protected override void OnAfterUpdate()
    {
        Vector3 p = Transform.LocalPosition;
        float k = MathF.Min(60f * Time.DeltaTime, 1f);
        Transform.LocalPosition = Vector3.Lerp(p, new Vector3(p.X, p.Y, zPoint), k);
        if (movingPart is null) return;
        float z = movingPart.LocalPosition.Z;
        if (z > 6f) zPoint = -1.5f;
        else if (z < -6f) zPoint = 1.5f;
    }
}
