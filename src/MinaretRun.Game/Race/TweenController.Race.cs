using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Character;
using MinaretRun.Game.Flow;
using MinaretRun.Game.UI;
using P = MinaretRun.Game.Character.RacerParameters;

namespace MinaretRun.Game.Race;

public partial class TweenController
{
    /// <summary>Every physics step once the countdown has set <see cref="race"/>: the runner, then the opponents.</summary>
    protected override void OnPhysicsStep()
    {
        if (!race)
        {
            PlaceLanes();
            return;
        }
        float step = Time.DeltaTime;
        StepPlayer(step);
        StepOpponents(step);
        PlaceLanes();
    }

    /// <summary>Once every racer has moved: each opponent's body takes its lane place, clear of the others.</summary>
    private void PlaceLanes()
    {
        if (laneRacers.Length != oppCars.Length + 1)
        {
            laneRacers = new TweenCar[oppCars.Length + 1];
        }
        // The list only changes when the records do: a read is cheaper than an array store's type check.
        if (laneRacers[0] != playerCar) laneRacers[0] = playerCar;
        for (int i = 0; i < oppCars.Length; i++)
            if (laneRacers[i + 1] != oppCars[i]) laneRacers[i + 1] = oppCars[i];
        for (int i = 0; i < oppCars.Length; i++)
            if (oppCars[i].charState?.oppXmovemntScript is { } lane) lane.Place(laneRacers, laneRacers.Length);
    }

    // Racers held off the line behind another ease off to this share of their pace, to fall in behind it.
    private const float HeldBackPace = 0.7f;
    private TweenCar[] laneRacers = System.Array.Empty<TweenCar>();

    private void StepPlayer(float step)
    {
        TweenCar player = playerCar;
        SceneObject? runner = player.car;
        CarPositionStatus? pos = player.carPos;
        if (runner is null || pos is null) return;
        CharStateScript? state = player.charState;
        bool touched = Touched;

        if ((uint)player.toWayPointIndex < (uint)waypoints.Length
            && Vector3.Distance(runner.Transform.Position, waypoints[player.toWayPointIndex].Position) < 1.5f)
        {
            player.fromWayPointIndex = player.toWayPointIndex;
            player.toWayPointIndex = (player.toWayPointIndex + 1) % waypoints.Length;
            player.speedControlFactor = SegmentFactor(player);
        }

        bool crashed = state is { crashed: true };
        if (crashed)
        {
            state!.runStopEffect?.SetActive(false);
            state.runEffect?.SetActive(false);
        }
        else if (pos.trackFinished)
        {
            PlayerDriver?.stopChar();
            state?.paracute?.SetActive(false);
        }
        else
        {
            bool held = moveToEnd || touched || pos.jumpNow || state is { animTrans: true };
            if (held)
            {
                touchDelay += step;
                holdTime += step;
                if ((touchDelay > targetTime || pos.jumpNow || moveToEnd) && !flyingPower) AllowPlayerMove();
            }
            else
            {
                if (!playerStopFlag && !moveToEnd && !flyingPower) StopPlayerMovement();
                if (!touched && !pos.allowMove) touchDelay += step;
            }

            player.carStartLerp = (!pos.allowMove && !pos.jumpNow) || pos.inTrapZone ? 0f : 1f;
            moveCar(waypoints, player, player.speedControlFactor);

            if (pos.inTrapZone && !moveToEnd)
            {
                attackDur += step;
                if (attackDur >= 1f && touched && PlayerAnimator is { } animator && animator.GetInteger(P.attack) == 0)
                    animator.SetInteger(P.attack, 1);
            }
        }

        // Ground test: the ray starts inside the runner's own trigger, which a ray does not hit from within.
        Vector3 origin = runner.Transform.Position + Vector3.UnitY;
        onGround = World.Physics.Raycast(origin, -Vector3.UnitY, out RaycastHit hit) && !hit.Collider.IsTrigger;
        if (!onGround) state?.runStopEffect?.SetActive(false);

        // Run dust blinks on for about 0.3 s of every 0.4 s while the runner runs on the ground.
        SceneObject? dust = state?.runEffect;
        if (touched && onGround && !crashed)
        {
            _timeEff += step;
            if (_timeEff > 0.1f && _timeEff < 0.4f && dust is { ActiveSelf: false }) dust.SetActive(true);
            if (_timeEff > 0.4f)
            {
                _timeEff = 0f;
                dust?.SetActive(false);
            }
        }
        else dust?.SetActive(false);
    }

    private void StepOpponents(float step)
    {
        for (int i = 0; i < oppCars.Length; i++)
        {
            OppCar opp = oppCars[i];
            CarPositionStatus? pos = opp.carPos;
            if (opp.car is null || pos is null || opp.charState is { crashed: true }) continue;

            if (!pos.trackFinished)
            {
                opp.carStartLerp = pos.allowMove ? 1f : 0f;
                // A fight holds the whole field: opponents run on the main path at the player's segment pace.
                float pace = opp.charState?.oppXmovemntScript is { HeldBack: true } ? HeldBackPace : 1f;
                if (plrCollideFlag == 0) moveCar(waypoints, opp, playerCar.speedControlFactor * pace);
            }
            else if (opp.carStartLerp > 0.5f)
            {
                moveCar(opp.finalPath, opp, opp.speedControlFactor);
                opp.carStartLerp = Mathx.LerpUnclamped(opp.carStartLerp, 0f, step * (opp.carRank * 0.15f + 1.05f));
            }
            else
            {
                opp.carStartLerp = 0f;
                Transform t = opp.car.Transform;
                t.Position = Vector3.Lerp(t.Position, pos.endPoint, step * 1.25f);
                float distance = Vector3.Distance(t.Position, pos.endPoint);
                if (distance > 0.25f && distance < 2f) playFinishStance(opp);
                Vector3 euler = t.LocalEulerAngles;
                euler.X = LerpAngle(euler.X, 0f, step);
                t.LocalEulerAngles = euler;
            }
        }
    }

    /// <summary>
    /// Advances one racer along <paramref name="wayPoints"/> by one physics step and places it: its
    /// path point, its look target 0.0125 of the path ahead, and its heading towards that point.
    /// </summary>
    private void moveCar(Transform[] wayPoints, TweenCar racer, float speedControlFactor)
    {
        SceneObject? target = racer.car;
        // The rate is normalised by the main path's waypoint count, whatever path is followed.
        int n = waypoints.Length;
        if (target is null || wayPoints.Length < 2 || n < 2) return;
        CharStateScript? state = racer.charState;
        CarPositionStatus? pos = racer.carPos;
        bool jumpNow = pos is { jumpNow: true };
        bool animTrans = state is { animTrans: true };
        float step = Time.DeltaTime;

        if (jumpNow || !animTrans)
        {
            // Every racer goes at half rate in the first 0.2 s of the player's hold.
            float k = jumpNow ? 0.0001f
                : plrCollideFlag != 0 ? 0.00015f
                : holdTime < 0.2f ? 0.00005f : 0.0001f;
            float d = step * (67f / n) * k * 60f;
            racer.pathPercentage += racer.carStartLerp * racer.carSpeed * d * speedControlFactor;
        }

        float p = racer.pathPercentage;
        Vector3 look = PathCurve.Point(wayPoints, Wrap01(p + 0.0125f));
        Vector3 point = PathCurve.Point(wayPoints, Wrap01(p));
        if (pos is not null) pos.lookAtPoint = look;

        Transform t = target.Transform;
        if (!animTrans) t.Position = point;

        if (racer.lookTargetTransform is { } marker)
        {
            Quaternion heading = (state?.Transform ?? t).Rotation;
            float lane = state?.movingCharacter?.LocalPosition.X ?? 0f;
            if (marker.Parent is null)
            {
                // A marker of its own is placed in one write, with the turn it keeps (the setter's normalised one).
                marker.LocalRotation = heading;
                marker.LocalPosition = look + Vector3.Transform(Vector3.UnitX, marker.LocalRotation) * lane;
            }
            else
            {
                marker.Position = look;
                marker.Rotation = heading;
                marker.Position += marker.Right * lane;
            }
        }

        if (state is not { stopLookAt: true })
        {
            Vector3 toLook = look - t.Position;
            if (toLook.LengthSquared() > 1e-10f)
            {
                float yaw = Mathx.ToEuler(Mathx.LookRotation(toLook)).Y;
                Vector3 euler = t.LocalEulerAngles;
                t.LocalRotation = Mathx.Slerp(t.LocalRotation, Mathx.FromEuler(euler.X, yaw, euler.Z), step * 100f);
            }
        }
    }

    /// <summary>Starts the runner; a press that finds it still moving (a release less than 0.01 s ago) only re-issues the move.</summary>
    public void AllowPlayerMove()
    {
        CarPositionStatus? pos = playerCar.carPos;
        if (pos is null) return;
        CharStateScript? state = playerCar.charState;
        if (!pos.allowMove)
        {
            PlayerAnimator?.SetInteger(P.IdleDirection, 0);
            state?.runStopEffect?.SetActive(false);
            if (SoundManager.instance?.bgAudio is { } music) music.Volume = 0.7f;
            CancelInvoke(nameof(RunPlayer));
            touchDelay = 0f;
            playerStopFlag = false;
            if (!pos.jumpNow)
            {
                PlayerDriver?.moveChar();
                pos.allowMove = true;
                Invoke(nameof(RunPlayer), 0.1f);
            }
            UiManager.instance?._alertSpl?.Owner.SetActive(false);
        }
        else if (!moveToEnd) PlayerDriver?.moveChar();
        else if (onGround) state?.runStopEffect?.SetActive(true);
    }

    /// <summary>0.1 s after a start: switch to the run animation once the hold has lasted 0.09 s.</summary>
    public void RunPlayer()
    {
        Engine.Animation.Animator? animator = PlayerAnimator;
        if (animator is null) return;
        bool jumpNow = playerCar.carPos is { jumpNow: true };
        bool transforming = PlayerDriver is { animTransforming: true };
        if (animator.GetInteger(P.stateNum) == 0 && Touched && !moveToEnd && holdTime >= 0.09f && allowRun && !jumpNow && !transforming)
            animator.SetBool(P.run, true);
        else if (!moveToEnd)
            animator.SetBool(P.run, false);
    }

    /// <summary>Releases the runner: it stops 0.01 s later (at once during a jump or a fight) in a stop pose chosen by the hold's length.</summary>
    public void StopPlayerMovement()
    {
        float held = holdTime;
        touchDelay = 0f;
        holdTime = 0f;
        CancelInvoke(nameof(RunPlayer));
        Engine.Animation.Animator? animator = PlayerAnimator;
        bool running = animator?.GetBool(P.run) ?? false;

        playerStopFlag = true;
        targetTime = jumpFlag == 0 && !running ? 0.01f : 0f;
        CancelInvoke(nameof(StopAfterDelay));
        Invoke(nameof(StopAfterDelay), jumpFlag == 0 ? 0.01f : 0f);

        if (held > 0.5f && onGround) playerCar.charState?.runStopEffect?.SetActive(true);

        if (plrCollideFlag != 0)
        {
            if (playerCar.carPos is { } pos) pos.allowMove = false;
            CancelInvoke(nameof(StopAfterDelay));
            Invoke(nameof(StopAfterDelay), 0f);
        }

        if (running) PlayerDriver?.stopChar();
        if (jumpFlag != 0)
        {
            PlayerDriver?.stopChar();
            animator?.SetInteger(P.IdleDirection, 1);
        }
        else animator?.SetInteger(P.IdleDirection, held < 0.85f ? 1 : 2);
        jumpFlag = 0;
    }

    public void StopAfterDelay()
    {
        if (playerCar.carPos is { } pos) pos.allowMove = false;
        PlayerDriver?.stopChar();
    }

    /// <summary>Every frame of the pre-finish flight: holding lifts the body up to 20 units, releasing lowers it.</summary>
    protected override void OnUpdate()
    {
        if (!race || playerCar.isPrefinished == 0) return;
        CharStateScript? state = playerCar.charState;
        bool touched = Touched;
        if (touched && playerCar.carPos is not { trackFinished: true })
        {
            holdTime += Time.DeltaTime;
            state?.paracute?.SetActive(true);
        }
        else state?.paracute?.SetActive(false);

        Transform? body = PlayerDriver?.Transform;
        if (body is null) return;
        Vector3 local = body.LocalPosition;
        if (!touched || playerCar.finishReached)
        {
            if (local.Y > 0f) yVel -= 0.2f;
            else yVel = 0f;
        }
        else if (playerCar.isPrefinished == 1 && local.Y < 20f) yVel += 0.1f;
        body.LocalPosition = new Vector3(local.X, yVel, xVel);
    }

    private static float Wrap01(float f) => f - MathF.Floor(f);

    private static float LerpAngle(float from, float to, float t) => from + Mathx.DeltaAngle(from, to) * Mathx.Clamp01(t);
}
