using System.Collections;

namespace MinaretRun.Game.Cameras;

/// <summary>Trails the runner's look-ahead point and carries the perfect-burst effect.</summary>
public class SmoothFollow : Behaviour
{
    public static SmoothFollow? instance;

    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float rotationDamping;
    public float heightDamping;
    public SceneObject? perfectBlast;

    public IEnumerator PerfectDriftBlast() { yield break; }
}
