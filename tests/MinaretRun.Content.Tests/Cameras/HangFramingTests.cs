/*
 * Plays a level headless from its start control and, while the runner hangs, tests three points up
 * the body against the camera: a ray to the eye must meet nothing solid and the projected point
 * must lie well inside the screen. Faults are collected instead of asserted at once, so the run
 * goes on to the result controls and one failure message can list up to ten.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Cameras;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Content.Tests.Cameras;

public class HangFramingTests
{
    // Level 2's rope hangs the runner three units under the paving it came from; level 3's ledge over a gap.
    [Theory]
    [InlineData(2, 60)]
    [InlineData(2, 15)]
    [InlineData(3, 60)]
    public void Through_a_hang_the_runner_s_feet_hips_and_head_are_on_screen_with_nothing_solid_in_front(int level, int fps)
    {
        var host = new HeadlessHost(GameBuildList.Create(), frameSeconds: 1f / fps) { DrawsFrames = true };
        Vector2 screen = new(1280f, 720f);
        host.World.Ui.ScreenSize = screen;
        host.Start(GameBuildList.LevelSceneName(level));
        host.RunFor(1.5f);
        UiManager ui = UiManager.instance!;
        host.Click(ui.startUI!.GetBehaviourInChildren<Button>()!.Owner);
        host.PointerDown(screen * 0.5f);
        TweenController race = TweenController.instance!;
        race.playerCar.carPos!.inRageMode = true;
        Transform body = race.playerCar.charState!.movingCharacter!;

        // A negative hangSince means no hang is under way. It is reset whenever the body is back
        // up, so each hang gets its own settling time.
        float hangSince = -1f, hungFor = 0f;
        var faults = new List<string>();
        host.RunUntil(() =>
        {
            float now = host.World.Time.Time;
            if (body.LocalPosition.Y >= -HangFraming.HangDepth)
            {
                hangSince = -1f;
                return ui.ResultControlsActive;
            }
            if (hangSince < 0f) hangSince = now;
            // The body drops over a few tenths of a second and the camera climbs after it.
            if (now - hangSince < 0.4f) return false;
            hungFor += host.FrameSeconds;
            Camera camera = Camera.Main(host.World)!;
            Vector3 eye = camera.Transform.Position;
            foreach (float height in new[] { 0.05f, 0.9f, 1.7f })
            {
                Vector3 point = body.Position + Vector3.UnitY * height;
                Vector3 toEye = eye - point;
                // The ray stops at the eye's distance, so solid things beyond the camera do not
                // count.
                if (host.World.Physics.Raycast(point, toEye, out RaycastHit hit, toEye.Length(), triggers: TriggerInteraction.Ignore))
                    faults.Add($"{now:0.00} s: {height} over the feet is behind {hit.Collider.Owner.Name}");
                Vector3 shown = camera.WorldToScreenPoint(point, screen);
                // Z at or below zero is behind the camera, where X and Y could still look valid.
                // The 5% margin leaves 64 to 1216 across and 36 to 684 in height.
                if (shown.Z <= 0f || shown.X < 0.05f * screen.X || shown.X > 0.95f * screen.X || shown.Y < 0.05f * screen.Y || shown.Y > 0.95f * screen.Y)
                    faults.Add($"{now:0.00} s: {height} over the feet is off the screen at {shown}");
            }
            return ui.ResultControlsActive;
        }, 150f);

        // Without this a run with no hang would pass with no faults. Settling time is left out of
        // the sum, so at 15 frames a second it takes eight checked frames.
        Assert.True(hungFor > 0.5f, $"the runner hung for only {hungFor:0.00} s");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(10)));
    }
}
