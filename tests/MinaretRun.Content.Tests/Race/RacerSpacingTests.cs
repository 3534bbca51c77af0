using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Content.Tests.Race;

public class RacerSpacingTests
{
    // Levels whose merge markers bring the field onto the line for hangs and wall runs; level 2 also
    // starts a pacer 0.4 from an opponent's lane.
    [Theory]
    [InlineData(2, 15)]
    [InlineData(2, 60)]
    [InlineData(2, 144)]
    [InlineData(3, 15)]
    [InlineData(3, 60)]
    [InlineData(3, 144)]
    [InlineData(4, 15)]
    [InlineData(4, 60)]
    [InlineData(4, 144)]
    public void No_two_racers_stand_inside_each_other_from_the_start_to_the_result(int level, int fps)
    {
        var host = new HeadlessHost(GameBuildList.Create(), frameSeconds: 1f / fps);
        host.World.Ui.ScreenSize = new Vector2(1280f, 720f);
        host.Start(GameBuildList.LevelSceneName(level));
        host.Step();
        UiManager ui = UiManager.instance!;
        TweenController race = TweenController.instance!;
        var probe = host.World.CreateObject("SpacingProbe").AddBehaviour<SpacingProbe>();
        probe.Capsules.Add(race.playerCar.car!.GetBehaviour<CapsuleCollider>()!);
        foreach (TweenController.OppCar opp in race.oppCars)
            if (opp.car?.GetBehaviour<CapsuleCollider>() is { } capsule) probe.Capsules.Add(capsule);
        Assert.True(probe.Capsules.Count >= 4);

        host.RunFor(1.5f);
        host.Click(ui.startUI!.GetBehaviourInChildren<Button>()!.Owner);
        host.PointerDown(host.World.Ui.ScreenSize * 0.5f);
        // Fever mode carries a finger that never lifts past every trap: the field's spacing is under test.
        race.playerCar.carPos!.inRageMode = true;
        bool finished = host.RunUntil(() =>
        {
            probe.Measure("frame end");
            return ui.ResultControlsActive;
        }, 150f);

        Assert.True(finished);
        // Both where the contacts are found (the physics step) and as drawn (the end of the frame).
        Assert.True(probe.ClosestGap > 0f, $"capsules {probe.ClosestGap:0.00} apart: {probe.Where}");
    }

    /// <summary>Created after the race, so its physics step sees the racers as that step's contacts will.</summary>
    private sealed class SpacingProbe : Behaviour
    {
        public readonly List<CapsuleCollider> Capsules = new();
        public float ClosestGap = float.MaxValue;
        public string Where = "";

        protected override void OnPhysicsStep() => Measure("physics step");

        public void Measure(string when)
        {
            for (int i = 0; i < Capsules.Count; i++)
                for (int j = i + 1; j < Capsules.Count; j++)
                {
                    CapsuleCollider a = Capsules[i], b = Capsules[j];
                    if (!a.Owner.ActiveInHierarchy || !b.Owner.ActiveInHierarchy) continue;
                    float gap = Gap(a, b);
                    if (gap >= ClosestGap) continue;
                    ClosestGap = gap;
                    Where = $"{a.Owner.Name} and {b.Owner.Name} at {Time.Time:0.00} s ({when})";
                }
        }

        // Racers' capsules stand upright: apart sideways, or one above the other.
        private static float Gap(CapsuleCollider a, CapsuleCollider b)
        {
            Vector3 a0 = a.WorldPointA, a1 = a.WorldPointB, b0 = b.WorldPointA, b1 = b.WorldPointB;
            float across = new Vector2(a0.X - b0.X, a0.Z - b0.Z).Length();
            float above = MathF.Max(0f, MathF.Max(MathF.Min(a0.Y, a1.Y) - MathF.Max(b0.Y, b1.Y), MathF.Min(b0.Y, b1.Y) - MathF.Max(a0.Y, a1.Y)));
            return MathF.Sqrt(across * across + above * above) - a.Radius - b.Radius;
        }
    }
}
