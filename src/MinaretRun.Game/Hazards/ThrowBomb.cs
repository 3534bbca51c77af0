using System.Collections;

namespace MinaretRun.Game.Hazards;

/// <summary>
/// A thrown bomb's flight: a ballistic arc launched at <see cref="firingAngle"/> under
/// <see cref="gravity"/> that comes down exactly on the landing point, then the thrower's explosion.
/// </summary>
/// <remarks>
/// The bomb looks at the landing point and moves in its own axes: forward at the constant speed
/// Vx, up at Vy − g·t. Each frame's rise is integrated exactly over that frame and the last frame is cut
/// to the flight's end, so the landing is the aimed point at any frame rate and from any height.
/// </remarks>
public class ThrowBomb : Behaviour
{
    private const float DegToRad = 0.017453292f;

    /// <summary>Marks the landing point; made with the bomb and gone with it.</summary>
    public SceneObject? target;

    /// <summary>Launch angle in degrees.</summary>
    public float firingAngle = 45f;

    /// <summary>Units per second squared.</summary>
    public float gravity = 9.8f;

    /// <summary>The bomb in flight.</summary>
    public Transform? grenade;

    /// <summary>Seconds the last flight took from launch to landing; 0 for a bomb that had nowhere to fly.</summary>
    public float flightDuration;

    protected override void OnCreate() => target = World.CreateObject("target");

    protected override void OnDestroy()
    {
        if (target is { IsDestroyed: false }) World.Destroy(target);
    }

    /// <summary>Flies <paramref name="bomb"/> to <paramref name="plrPos"/> (world space), then lets <paramref name="eff"/> explode it.</summary>
    public IEnumerator SimulateBomb(Transform bomb, Vector3 plrPos, TestBomb eff)
    {
        grenade = bomb;
        if (target is { IsDestroyed: false }) target.Transform.Position = plrPos;

        float d = Vector3.Distance(bomb.Position, plrPos);
        float theta = firingAngle * DegToRad;
        float v = MathF.Sqrt(d / (MathF.Sin(2f * theta) / gravity));
        float vx = v * MathF.Cos(theta);
        float vy = v * MathF.Sin(theta);
        flightDuration = d / vx;

        if (float.IsFinite(flightDuration) && flightDuration > 0f)
        {
            bomb.LookAt(plrPos);
            float elapse_time = 0f;
            while (elapse_time < flightDuration)
            {
                if (bomb.Owner.IsDestroyed) yield break;
                float dt = MathF.Min(Time.DeltaTime, flightDuration - elapse_time);
                float rise = vy * dt - gravity * (elapse_time * dt + 0.5f * dt * dt);
                bomb.Translate(new Vector3(0f, rise, vx * dt));
                elapse_time += dt;
                yield return null;
            }
        }
        else
        {
            // Already there, or an angle that cannot carry it there: it lands where it was aimed at once.
            flightDuration = 0f;
            bomb.Position = plrPos;
        }

        eff.Owner.SetActive(true);
        eff.StartRoutine(eff.SetDeactiveEffAfterDelay());
        World.Destroy(bomb.Owner, 0.1f);
    }
}
