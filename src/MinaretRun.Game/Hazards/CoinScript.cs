using MinaretRun.Engine.Physics;
using MinaretRun.Game.Flow;

namespace MinaretRun.Game.Hazards;

/// <summary>
/// A coin on the track. The runner's touch counts it once, with a chime and a light tap; the coin then
/// flies up and spins for half a second, hides, and is gone two seconds later.
/// </summary>
/// <remarks>
/// Content: a trigger collider on this object, on the layer ray casts skip, and <see cref="coin"/> set to
/// the visible coin (a child, or this object itself). Only colliders tagged "Player" collect it.
/// </remarks>
public class CoinScript : Behaviour
{
    private const float ShowAfterCollectSeconds = 0.5f;

    // When the collected coin hides (NaN: not yet collected, or hidden). A timer rather than a routine a
    // coin: a race collects dozens.
    private float _hideAt = float.NaN;

    /// <summary>The visible coin, hidden half a second after the collection.</summary>
    public SceneObject? coin;

    public bool isTriggered;
    public bool collected;

    /// <summary>Where the collected coin flies: 12 units above where it lay (world space).</summary>
    public Vector3 finalPos;
    public float lerpCount = 1f;

    protected override void OnStart()
    {
        isTriggered = false;
        collected = false;
        finalPos = Transform.Position + new Vector3(0f, 12f, 0f);
        lerpCount = 1f;
    }

    // Every touch asks; the routine itself lets only the first one count.
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) Collect();
    }

    private void Collect()
    {
        if (collected) return;
        SoundManager.PlayConeSfx(SoundManager.instance?.Fx_CoinCollect, 0.25f);
        ScoreManager.instance?.updateTotalScore(1);
        collected = true;
        World.Services.Haptics.Light();
        _hideAt = Time.Time + ShowAfterCollectSeconds;
    }

    protected override void OnAfterUpdate()
    {
        if (!collected) return;
        if (Time.Time >= _hideAt)
        {
            _hideAt = float.NaN;
            // Asked before the hide: hiding this very object ends its updates.
            Destroy(Owner, 2f);
            coin?.SetActive(false);
            if (!Owner.ActiveInHierarchy) return;
        }
        float dt = Time.DeltaTime;
        Transform.Position = Vector3.Lerp(Transform.Position, finalPos, Mathx.Clamp01(dt * 5f * lerpCount));
        Transform.Rotate(new Vector3(0f, Transform.EulerAngles.Y - 10f, 0f));
        lerpCount = Mathx.Lerp(lerpCount, 1f, dt * 0.5f);
    }
}
