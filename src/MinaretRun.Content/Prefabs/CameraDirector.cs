using MinaretRun.Engine.Core;
using MinaretRun.Game.Cameras;
using MinaretRun.Game.Character;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Content.Prefabs;

/// <summary>
/// The scene's wiring of the camera rig, on the rig before its follows so that it runs first after
/// every frame. It hands the rig and the level's follow the runner's camera point once the runner
/// exists, starts the rig's countdown swing when the countdown begins, and decides who places the rig:
/// the level's follow (<see cref="follows"/>) while the rig is in its normal follow, the rig itself
/// (countdown swing, crash follow) while it is not or the runner has crashed. The rig's own normal
/// follow stands behind a fixed point of the scene, the start, so in a race it is never the one in charge.
/// </summary>
public sealed class CameraDirector : Behaviour
{
    public CamPathScript? rig;

    /// <summary>The behaviours that place the rig during the race.</summary>
    public Behaviour[] follows = [];

    /// <summary>Follows that take their look target from this wiring; they wait switched off until they have it.</summary>
    public CustomFollow? customFollow;
    public CameraFollow? flatFollow;
    public CameraLookAt? lookAt;

    /// <summary>The follows this wiring switched off while the rig is in charge, to switch on again after.</summary>
    private readonly List<Behaviour> _held = new(8);
    private bool _wired;
    private bool _swung;

    protected override void OnAfterUpdate()
    {
        if (rig is null) return;
        CharStateScript? runner = TweenController.instance?.playerCar.charState;
        if (!_wired && runner?.targetToFollow is { } point) Wire(point);
        if (!_swung && UiManager.instance is { startRace: true })
        {
            _swung = true;
            rig.countDownCam();
        }

        bool rigInCharge = runner is { crashed: true } || !rig.normalFollow;
        rig.Enabled = rigInCharge;
        if (rigInCharge && _held.Count == 0)
        {
            foreach (Behaviour follow in follows)
            {
                if (!follow.Enabled) continue;
                follow.Enabled = false;
                _held.Add(follow);
            }
        }
        else if (!rigInCharge && _held.Count > 0)
        {
            foreach (Behaviour follow in _held) follow.Enabled = true;
            _held.Clear();
        }
    }

    private void Wire(Transform point)
    {
        _wired = true;
        rig!.target = point;
        if (customFollow is not null) customFollow.target = point;
        if (flatFollow is not null) flatFollow.target = point;
        if (lookAt is not null) lookAt.target = point;
        // They start now that they have their target: a flat follow takes its offset from it when it starts.
        if (customFollow is not null) customFollow.Enabled = true;
        if (flatFollow is not null) flatFollow.Enabled = true;
        if (lookAt is not null) lookAt.Enabled = true;
    }
}
