/*
 * Plays levels and single traps frame by frame and times how long each lamp is yellow before it
 * turns red. One theory takes shipped levels at several frame rates, the other a small yard with
 * one trap in a range of motions at 60 frames a second. Both build a World through TrackBuilder
 * and hand it to AssertYellowBeforeRed, which remembers each lamp's last stage and the moment its
 * yellow began.
 */
using MinaretRun.Content.Levels;
using MinaretRun.Content.Track;
using MinaretRun.Engine.Core;

namespace MinaretRun.Content.Tests.Track;

/// <summary>
/// Every lamp that turns red from green must burn yellow long enough to be read first, whatever the
/// trap's motion and whatever the frame rate.
/// </summary>
public class TrapLightTimelineTests
{
    /// <summary>The shortest yellow a player can read and act on before a lamp turns red.</summary>
    private const float ReadableYellowSeconds = 0.4f;

    /// <summary>
    /// Pairs of level number and frames per second. The low rate of 15 makes steps of about 0.067
    /// s, where a short yellow is most easily skipped.
    /// </summary>
    public static TheoryData<int, int> FrameRates => new() { { 1, 15 }, { 1, 60 }, { 1, 144 }, { 2, 60 }, { 3, 60 }, { 4, 60 }, { 2, 144 }, { 3, 15 }, { 4, 15 } };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void Every_placed_lamp_shows_a_readable_yellow_before_red(int levelNumber, int fps)
    {
        LevelDefinition level = LevelLibrary.Load(levelNumber).Level!;
        var world = new World();
        TrackBuilder.Build(world, level);
        AssertYellowBeforeRed(world, fps, $"level {levelNumber}");
    }

    /// <summary>
    /// Pairs of mechanism and motion, written as the JSON object a level file would hold. Several
    /// mechanisms appear twice, once slow and once with short strokes and pauses that leave little
    /// time for yellow.
    /// </summary>
    public static TheoryData<string, string> Motions => new()
    {
        { "trap1", """{ "distance": 3, "time": 2, "delay": 1.2 }""" },
        { "trap1", """{ "distance": 3, "time": 0.6, "delay": 0.5 }""" },
        { "trap3", """{ "move": "up", "distance": -8, "time": 1.6, "delay": 1.2 }""" },
        { "trap3", """{ "move": "up", "distance": -7.5, "time": 0.8, "delay": 1 }""" },
        { "trap23", """{ "distance": 1.3, "time": 1.6, "delay": 1.2 }""" },
        { "trap26", """{ "tween": "scale", "time": 1.6, "delay": 1.2, "startDelay": 0.5 }""" },
        { "trap26", """{ "tween": "scale", "time": 0.6, "delay": 0.4 }""" },
        { "trapPipe", """{ "move": "up", "distance": -3.5, "time": 2, "delay": 1 }""" },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void A_lamp_warns_in_yellow_whatever_the_motion(string mechanism, string motion)
    {
        // The leading comma belongs to the text, because it is pasted straight after the motion
        // object.
        string extra = mechanism == "trapPipe" ? """, "parts": 2""" : "";
        // With two dollar signs only double braces are filled in, so the single braces of the JSON
        // stand as they are.
        string text = $$"""
            { "format": 1, "level": 1, "name": "Trap yard", "set": 1, "theme": "palace",
              "track": { "width": 8, "segments": [ { "type": "straight", "length": 160 } ] },
              "racers": { "playerSpeed": 5, "opponents": [ { "outfit": "crimson", "lane": 1.8 } ] },
              "finish": { "at": 130 },
              "placements": [ { "type": "trap", "at": 60, "mechanism": "{{mechanism}}", "motion": {{motion}}{{extra}} } ] }
            """;
        LevelLoadResult result = LevelLoader.Load("level01.json", text, 1);
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        var world = new World();
        TrackBuilder.Build(world, result.Level!);
        AssertYellowBeforeRed(world, 60, mechanism);
    }

    /// <summary>
    /// The traps wire their lamps and make their first stroke while the start screen is up, long before
    /// any runner can reach one: the timeline is judged from then on.
    /// </summary>
    private const float SettledSeconds = 2.5f;

    private static void AssertYellowBeforeRed(World world, int fps, string what)
    {
        // The lamps are gathered once, before the first frame, and the two arrays below share
        // their index.
        var cues = new List<WarningLightCue>();
        world.FindBehaviours(cues);
        var previous = new WarningLightCue.Stage[cues.Count];
        var yellowSince = new float[cues.Count];
        int reds = 0;
        float step = 1f / fps;
        // Twenty seconds of game time at any rate: 300 frames at 15 a second, 2880 at 144.
        for (int frame = 0; frame < fps * 20; frame++)
        {
            world.Frame(step, World.DrawNothing);
            float now = frame * step;
            for (int i = 0; i < cues.Count; i++)
            {
                WarningLightCue.Stage stage = cues[i].Current;
                // Only a change of stage is looked at, so yellowSince keeps the first yellow frame
                // and is not pushed on by the ones after it.
                if (stage == previous[i]) continue;
                if (stage == WarningLightCue.Stage.Yellow) yellowSince[i] = now;
                // A lamp that reaches red from any stage but green or yellow, such as off, is not
                // judged and does not count.
                if (now >= SettledSeconds && stage == WarningLightCue.Stage.Red && previous[i] is WarningLightCue.Stage.Green or WarningLightCue.Stage.Yellow)
                {
                    reds++;
                    Assert.True(previous[i] == WarningLightCue.Stage.Yellow,
                        $"{what}: {Path(cues[i])} went from green straight to red at {now:0.00} s");
                    // One step of slack is given, since a change is seen only on a frame. At 60 a
                    // second the limit is about 0.383 s, at 15 about 0.333 s: yellow at 5.00 s and
                    // red at 5.27 s fails at both.
                    Assert.True(now - yellowSince[i] >= ReadableYellowSeconds - step,
                        $"{what}: {Path(cues[i])} was yellow for only {now - yellowSince[i]:0.00} s before red at {now:0.00} s");
                }
                // Must come after the checks, which need the stage the lamp is leaving.
                previous[i] = stage;
            }
        }
        // Without a red the checks above would not have run at all, and a dead trap would pass.
        Assert.True(reds > 0, $"{what}: no lamp ever turned red");
    }

    /// <summary>
    /// Joins names from the lamp upwards and stops short of the topmost ancestor: a lamp under A/B
    /// is reported as B/Lamp.
    /// </summary>
    private static string Path(Behaviour b)
    {
        Transform t = b.Transform;
        string path = t.Owner.Name;
        while (t.Parent is { } p && p.Parent is not null)
        {
            path = p.Owner.Name + "/" + path;
            t = p;
        }
        return path;
    }
}
