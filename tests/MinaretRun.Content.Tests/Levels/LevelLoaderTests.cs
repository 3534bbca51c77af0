/*
 * Feeds level text to the loader and checks both what a sound file yields and how a faulty one is
 * reported. Two sound samples are kept as arrays of lines; most cases swap one line for a faulty
 * or different one, join the text and load it as level 7. A faulty file must give no level, only
 * errors that carry file, line, column, field and message. The remaining tests cover damaged
 * bytes, several errors in one file, and text that is no level at all.
 */
using MinaretRun.Content.Levels;
using MinaretRun.Game.Character;

namespace MinaretRun.Content.Tests.Levels;

/// <summary>
/// Cases pick sample lines by number and expect errors on those numbers, so a line added to or
/// removed from a sample moves every case that points below it. A changed position or length in a
/// sample can likewise turn a case meant to break one rule into one that breaks another.
/// </summary>
public class LevelLoaderTests
{
    /// <summary>A small sound level, one field per line so that each case can break one line.</summary>
    private static readonly string[] Good =
    [
        "{",                                                            // 1
        "  \"format\": 1,",                                             // 2
        "  \"level\": 7,",                                              // 3
        "  \"name\": \"Test Run\",",                                    // 4
        "  \"set\": 2,",                                                // 5
        "  \"theme\": \"bazaar\",",                                     // 6
        "  \"track\": {",                                               // 7
        "    \"width\": 7,",                                            // 8
        "    \"segments\": [",                                          // 9
        "      { \"type\": \"straight\", \"length\": 60 },",           // 10
        "      { \"type\": \"turn\", \"direction\": \"left\", \"angle\": 40, \"radius\": 20 },", // 11
        "      { \"type\": \"straight\", \"length\": 60 }",            // 12
        "    ]",                                                        // 13
        "  },",                                                         // 14
        "  \"racers\": {",                                              // 15
        "    \"playerSpeed\": 5,",                                      // 16
        "    \"opponents\": [ { \"outfit\": \"crimson\", \"lane\": 1.5 } ]", // 17
        "  },",                                                         // 18
        "  \"finish\": { \"at\": 100 },",                               // 19
        "  \"placements\": [",                                          // 20
        "    { \"type\": \"coins\", \"at\": 30, \"count\": 3 }",       // 21
        "  ]",                                                          // 22
        "}",                                                            // 23
    ];

    /// <summary>A sound level with a move of every kind the spacing rules speak of, one per line.</summary>
    private static readonly string[] GoodMoves =
    [
        "{",                                                                                         // 1
        "  \"format\": 1, \"level\": 7, \"name\": \"Moves\", \"set\": 2, \"theme\": \"garden\",",   // 2
        "  \"track\": { \"segments\": [",                                                            // 3
        "      { \"type\": \"straight\", \"length\": 60 },",                                          // 4
        "      { \"type\": \"gap\", \"length\": 10 },",                                               // 5
        "      { \"type\": \"straight\", \"length\": 80 }",                                           // 6
        "  ] },",                                                                                    // 7
        "  \"racers\": { \"playerSpeed\": 5,",                                                       // 8
        "    \"pacer\": { \"outfit\": \"hero\", \"lane\": -1 } },",                                      // 9
        "  \"camera\": { \"follow\": \"flat\" },",                                                   // 10
        "  \"finish\": { \"at\": 120 },",                                                            // 11
        "  \"placements\": [",                                                                       // 12
        "    { \"type\": \"trap\", \"at\": 20, \"mechanism\": \"trap1\" },",                           // 13
        "    { \"type\": \"marker\", \"at\": 45, \"tag\": \"merge\" },",                               // 14
        "    { \"type\": \"action\", \"at\": 60.5, \"endAt\": 68, \"action\": \"BracedHangState\", \"waypointMove\": true },", // 15
        "    { \"type\": \"action\", \"at\": 69, \"endAt\": 72, \"action\": \"ClimbUpFromBracedHang\" },", // 16
        "    { \"type\": \"action\", \"at\": 72.6, \"endAt\": 73.6, \"action\": \"RunState\", \"waypointMove\": true },", // 17
        "    { \"type\": \"marker\", \"at\": 75, \"tag\": \"seperate\" },",                           // 18
        "    { \"type\": \"cameraValue\", \"at\": 90, \"value\": 2 },",                               // 19
        "    { \"type\": \"label\", \"at\": 100, \"offset\": -3, \"sign\": \"left\" },",                // 20
        "    { \"type\": \"landing\", \"at\": 120, \"kind\": \"bonus\" }",                            // 21
        "  ]",                                                                                       // 22
        "}",                                                                                         // 23
    ];

    private static string With(int line, string replacement) => Replace(Good, line, replacement);

    private static string WithMoves(int line, string replacement) => Replace(GoodMoves, line, replacement);

    private static string Replace(string[] good, int line, string replacement)
    {
        // The samples are static and shared by all cases, so the change goes into a copy. A
        // shallow clone is enough, since strings cannot be altered in place.
        string[] lines = (string[])good.Clone();
        // Line numbers count from 1, as in the error reports, while the array counts from 0.
        lines[line - 1] = replacement;
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Both samples call themselves level 7 of set 2, which agrees with (7 - 1) / 4 + 1 = 2. Text
    /// that gives another level or set is refused for that alone.
    /// </summary>
    private static LevelLoadResult Load(string text) => LevelLoader.Load("test.json", text, expectedLevel: 7);

    [Fact]
    public void A_sound_file_gives_its_level()
    {
        // The untouched sample has to load, or the cases built from it would fail for reasons of
        // their own.
        LevelLoadResult result = Load(string.Join("\n", Good));

        Assert.True(result.Succeeded, result.ToString());
        LevelDefinition level = result.Level!;
        Assert.Equal(("Test Run", 2, LevelTheme.Bazaar), (level.Name, level.Set, level.Theme));
        // Two straights of 60, plus the arc of 40° at radius 20: 20 * 40 * π / 180 = 13.963,
        // together 133.963, compared to three decimals. The finish at 100 therefore leaves more
        // than the 20 the loader asks for.
        Assert.Equal(120f + 20f * 40f * MathF.PI / 180f, level.Track.Length, 3);
        // The player counts as a racer beside the one opponent.
        Assert.Equal(2, level.RacerCount);
        // The sample lists no end points, so these two are supplied by the loader, one for each
        // racer. A file that does list them must give enough itself, as the end point case in
        // BadFiles shows.
        Assert.Equal(2, level.Finish.EndPoints.Count);
        CoinPlacement coins = Assert.IsType<CoinPlacement>(Assert.Single(level.Placements));
        Assert.Equal((30f, 3), (coins.At, coins.Count));
        // Low parapets unless the file asks otherwise, so the camera sees the city over them.
        Assert.Equal(1.1f, level.Track.WallHeight);
        // The sample names neither a pacer nor a camera: a missing pacer stays null, while a
        // missing camera still gets a follow kind.
        Assert.Null(level.Racers.Pacer);
        Assert.Equal(CameraFollowKind.Smooth, level.Camera.Follow);
    }

    [Fact]
    public void A_sound_file_keeps_every_spacing_rule_and_gives_its_pacer_labels_and_follow()
    {
        // The distances in this sample sit close to the limits on purpose for the cases below. The
        // gap covers 60 to 70 and the hang starts at 60.5; the climb ends at 72 and the next move
        // starts at 72.6, the earliest the loader accepts.
        LevelLoadResult result = Load(string.Join("\n", GoodMoves));

        Assert.True(result.Succeeded, result.ToString());
        LevelDefinition level = result.Level!;
        // The file gives only the outfit and the lane, so the reach of 3 is the default.
        Assert.Equal((Outfit.Hero, -1f, 3f), (level.Racers.Pacer!.Outfit, level.Racers.Pacer.Lane, level.Racers.Pacer.Reach));
        // The pacer's racer needs its end point like every other.
        Assert.Equal(2, level.RacerCount);
        Assert.Equal(2, level.Finish.EndPoints.Count);
        Assert.Equal(CameraFollowKind.Flat, level.Camera.Follow);
        LabelPlacement label = Assert.Single(level.Placements.OfType<LabelPlacement>());
        // The height of 3 is a default too, as the label's line does not set it.
        Assert.Equal((LabelSign.Left, 3f), (label.Sign, label.Height));
        Assert.Equal(ActionCatalogue.ClimbUpFromBracedHang, level.Placements.OfType<ActionPlacement>().ElementAt(1).Action);
    }

    [Fact]
    public void Every_move_of_the_catalogue_is_named_in_files_as_the_catalogue_names_it()
    {
        // Walks the enum itself, so a move added to the catalogue is tested without a change here.
        // Each name is written into the hang's line, where it must satisfy the spacing rules as
        // well as be recognised.
        foreach (ActionCatalogue action in Enum.GetValues<ActionCatalogue>())
        {
            LevelLoadResult result = Load(WithMoves(15, $"    {{ \"type\": \"action\", \"at\": 60.5, \"endAt\": 68, \"action\": \"{action}\", \"waypointMove\": true }},"));

            Assert.True(result.Succeeded, result.ToString());
            // The replaced line stands before the other actions of the sample, so First picks the
            // move under test.
            Assert.Equal(action, result.Level!.Placements.OfType<ActionPlacement>().First().Action);
        }
    }

    /// <summary>
    /// These are the sound counterparts of refused cases in BadFiles. The drone's targets are 20
    /// apart, where 30 and 40 fall under the minimum of 15. The dragon's first orb is 1 past its
    /// wake point, inside the allowed 1 to 3, and the dragon at 32 stands 15 from the last orb,
    /// outside its range of 12; at 28 it would be 11 away and refused.
    /// </summary>
    [Theory]
    [InlineData("    { \"type\": \"enemy\", \"at\": 92, \"range\": 10, \"health\": 2, \"stamina\": 2, \"patrol\": 0 }", "enemy")]
    [InlineData("    { \"type\": \"breakable\", \"at\": 95, \"kind\": \"cage\" }", "breakable")]
    [InlineData("    { \"type\": \"drone\", \"at\": 5, \"targets\": [30, 50] }", "drone")]
    [InlineData("    { \"type\": \"dragon\", \"at\": 32, \"wakeAt\": 10, \"orbs\": [11, 14, 17], \"range\": 12 }", "dragon")]
    public void Fights_targets_the_drone_and_the_dragon_are_read(string line, string kind)
    {
        LevelLoadResult result = Load(With(21, line));

        Assert.True(result.Succeeded, result.ToString());
        Assert.Equal(kind, Assert.Single(result.Level!.Placements).Kind);
    }

    public static TheoryData<string, string, int, string, string> BadFiles => new()
    {
        { "wrong type", With(8, "    \"width\": \"wide\","), 8, "track.width", "must be a number" },
        { "out of range", With(11, "      { \"type\": \"turn\", \"direction\": \"left\", \"angle\": 270, \"radius\": 20 },"), 11, "track.segments[1].angle", "at most 180 (got 270)" },
        { "unknown field", With(16, "    \"playerSpeed\": 5, \"playerSped\": 6,"), 16, "racers.playerSped", "unknown field" },
        { "unknown value", With(6, "  \"theme\": \"castle\","), 6, "theme", "must be one of" },
        { "missing field", With(16, "    \"playerSpeedy\": 5,"), 15, "racers.playerSpeed", "missing required field" },
        { "whole number", With(3, "  \"level\": 7.5,"), 3, "level", "whole number" },
        { "level of another file", With(3, "  \"level\": 8,"), 3, "level", "file of level 7" },
        { "set of another level", With(5, "  \"set\": 3,"), 5, "set", "belongs to set 2" },
        { "finish past the track", With(19, "  \"finish\": { \"at\": 150 },"), 19, "finish.at", "leave 20 after the finish" },
        { "placement off the track", With(21, "    { \"type\": \"coins\", \"at\": 500, \"count\": 3 }"), 21, "placements[0].at", "off the track" },
        { "coins off the runner's line", With(21, "    { \"type\": \"coins\", \"at\": 30, \"offset\": 1.5, \"count\": 3 }"), 21, "placements[0].offset", "within 0.5 of the centre line" },
        { "too many end points missing", With(19, "  \"finish\": { \"at\": 100, \"endPoints\": [ { \"ahead\": 8 } ] },"), 19, "finish.endPoints", "every racer needs one" },
        { "opponent in the hero's clothes", With(17, "    \"opponents\": [ { \"outfit\": \"hero\" } ]"), 17, "racers.opponents[0].outfit", "runner's own" },
        { "gap first", With(10, "      { \"type\": \"gap\", \"length\": 4 },"), 10, "track.segments[0].type", "cannot start with a gap" },
        { "tight turn", With(11, "      { \"type\": \"turn\", \"direction\": \"left\", \"angle\": 40, \"radius\": 9, \"width\": 14 },"), 11, "track.segments[1].radius", "radius of at least 10" },
        { "syntax", With(16, "    \"playerSpeed\": 5"), 17, "", "not valid JSON" },
        { "a lone surrogate escape in a string", With(4, "  \"name\": \"Test \\ud800 Run\","), 4, "", "not text" },
        { "a lone surrogate escape in a field name", With(16, "    \"play\\udc00erSpeed\": 5,"), 16, "", "not text" },
        { "a slope without its height", With(11, "      { \"type\": \"slope\", \"direction\": \"up\", \"length\": 24 },"), 11, "track.segments[1].height", "missing required field" },
        { "a string where a slope's height goes", With(11, "      { \"type\": \"slope\", \"direction\": \"up\", \"length\": 24, \"height\": \"high\" },"), 11, "track.segments[1].height", "must be a number" },
        { "duplicate field", With(16, "    \"playerSpeed\": 5, \"playerSpeed\": 6,"), 16, "", "given twice" },
        { "wrong type of placement", With(21, "    { \"type\": \"teleport\", \"at\": 30 }"), 21, "placements[0].type", "must be one of" },
        { "a kind the game does not have", With(21, "    { \"type\": \"drift\", \"at\": 30 }"), 21, "placements[0].type", "must be one of" },
        { "a trap by a marker", WithMoves(13, "    { \"type\": \"trap\", \"at\": 35, \"mechanism\": \"trap1\" },"), 13, "placements[0].at", "the trap is 10 from the marker at 45" },
        { "a row of pipes by a marker", WithMoves(13, "    { \"type\": \"trap\", \"at\": 28, \"mechanism\": \"trapPipe\", \"parts\": 3 },"), 13, "placements[0].at", "the trap is 13.6 from the marker" },
        { "a move too soon after a pulled one", WithMoves(17, "    { \"type\": \"action\", \"at\": 72.4, \"endAt\": 73.6, \"action\": \"RunState\", \"waypointMove\": true },"), 17, "placements[4].at", "at 72.6 or later" },
        { "a hang over the walkway", WithMoves(15, "    { \"type\": \"action\", \"at\": 55, \"endAt\": 68, \"action\": \"BracedHangState\", \"waypointMove\": true },"), 15, "placements[2].at", "must start over a gap" },
        { "a hang without the merge", WithMoves(14, "    { \"type\": \"marker\", \"at\": 45, \"tag\": \"PreFinished\" },"), 15, "placements[2].at", "put a \"merge\" marker before it" },
        { "a hang the opponents leave halfway", WithMoves(18, "    { \"type\": \"marker\", \"at\": 65, \"tag\": \"seperate\" },"), 15, "placements[2].at", "in the middle of this BracedHangState" },
        { "a hang without the seperate", WithMoves(18, "    { \"type\": \"marker\", \"at\": 75, \"tag\": \"stop\" },"), 15, "placements[2].at", "put a \"seperate\" marker after 68" },
        { "a ground landing past the line", WithMoves(21, "    { \"type\": \"landing\", \"at\": 120, \"kind\": \"ground\" }"), 21, "placements[8].at", "wholly before the finish line at 120" },
        { "a bonus landing short of the line", WithMoves(21, "    { \"type\": \"landing\", \"at\": 110, \"kind\": \"bonus\" }"), 21, "placements[8].at", "put it round the finish line" },
        { "a label off the walkway", WithMoves(20, "    { \"type\": \"label\", \"at\": 100, \"offset\": -6, \"sign\": \"left\" },"), 20, "placements[7].offset", "at most 4.1 from the centre line" },
        { "a label over a gap", WithMoves(20, "    { \"type\": \"label\", \"at\": 65, \"sign\": \"left\" },"), 20, "placements[7].at", "cannot be over a gap" },
        { "a pacer that would set off alone", WithMoves(9, "    \"pacer\": { \"reach\": 2, \"lane\": -1 }, \"startPercentage\": 2 },"), 9, "racers.pacer.reach", "give at least 3.2" },
        { "a slow motion held off by drift zones", With(21, "    { \"type\": \"driftZone\", \"at\": 30 }, { \"type\": \"slowMotion\", \"at\": 60 }"), 21, "placements[1].type", "cannot share a level with drift zones" },
        { "a slow motion that stops time", With(21, "    { \"type\": \"slowMotion\", \"at\": 60, \"timeScale\": 0 }"), 21, "placements[0].timeScale", "must be between 0.1 and 1" },
        { "a guard on the turn", With(21, "    { \"type\": \"enemy\", \"at\": 70 }"), 21, "placements[0].at", "a fight needs straight, level ground" },
        { "a guard fought across the line", With(21, "    { \"type\": \"enemy\", \"at\": 96, \"range\": 10 }"), 21, "placements[0].at", "past the finish line at 100" },
        { "a guard off the centre line", With(21, "    { \"type\": \"enemy\", \"at\": 92, \"range\": 10, \"offset\": 1 }"), 21, "placements[0].offset", "stands on the centre line" },
        { "a guard over a trap", WithMoves(21, "    { \"type\": \"enemy\", \"at\": 30, \"range\": 10 }"), 21, "placements[8].at", "the trap at 20 (placements[0]) lies in the fight's stretch" },
        { "a target with moves after it", WithMoves(13, "    { \"type\": \"breakable\", \"at\": 30, \"kind\": \"crystal\" },"), 13, "placements[0].at", "comes after the target" },
        { "a glide before a target", With(21, "    { \"type\": \"marker\", \"at\": 90, \"tag\": \"PreFinished\" }, { \"type\": \"breakable\", \"at\": 95, \"kind\": \"cage\" }"), 21, "placements[1].at", "the marker at 90 (placements[0]) comes before the target" },
        { "a glide before the last orb", With(21, "    { \"type\": \"marker\", \"at\": 15, \"tag\": \"PreFinished\" }, { \"type\": \"dragon\", \"at\": 32, \"wakeAt\": 10, \"orbs\": [11, 14, 17], \"range\": 12 }"), 21, "placements[1].at", "comes before the last orb" },
        { "a target of no known kind", With(21, "    { \"type\": \"breakable\", \"at\": 95, \"kind\": \"vase\" }"), 21, "placements[0].kind", "must be one of" },
        { "sentries too close", With(21, "    { \"type\": \"drone\", \"at\": 5, \"targets\": [30, 40] }"), 21, "placements[0].targets", "closer than 15" },
        { "orbs out of order", With(21, "    { \"type\": \"dragon\", \"at\": 32, \"wakeAt\": 10, \"orbs\": [12, 11, 17], \"range\": 12 }"), 21, "placements[0].orbs", "must run in order" },
        { "a first orb out of reach", With(21, "    { \"type\": \"dragon\", \"at\": 32, \"wakeAt\": 10, \"orbs\": [15, 16, 17], \"range\": 12 }"), 21, "placements[0].orbs", "1 to 3 past" },
        { "a dragon within reach of its orbs", With(21, "    { \"type\": \"dragon\", \"at\": 28, \"wakeAt\": 10, \"orbs\": [11, 14, 17], \"range\": 12 }"), 21, "placements[0].at", "within reach of the last orb at 17" },
        { "a flat follow on a slope", WithMoves(4, "      { \"type\": \"slope\", \"direction\": \"up\", \"length\": 60, \"height\": 2 },"), 10, "camera.follow", "the track has a slope (track.segments[0])" },
    };

    /// <summary>
    /// The reason column is only shown when a case fails, to tell which one it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_names_its_file_line_and_field(string why, string text, int line, string field, string message)
    {
        LevelLoadResult result = Load(text);

        Assert.False(result.Succeeded, why);
        // A level must not be handed out half read, even when only one field is wrong.
        Assert.Null(result.Level);
        // One matching error is enough, since a single change can raise others beside it. File,
        // line and field must match exactly; the message only has to contain the given words, so
        // its wording may grow around them.
        Assert.Contains(result.Errors, e => e.File == "test.json" && e.Line == line && e.Field == field && e.Message.Contains(message));
    }

    [Fact]
    public void A_byte_that_is_not_utf8_in_a_string_is_reported_where_it_stands()
    {
        // Works on bytes because the damaged text could not be written as a C# string, and so goes
        // through the loader's byte input.
        byte[] text = System.Text.Encoding.UTF8.GetBytes(string.Join("\n", Good));
        // Finds the R of "Run": the first capital T in the sample is that of "Test", and the
        // search for R starts there. A capital T placed earlier in the sample could move the hit.
        int at = Array.IndexOf(text, (byte)'R', Array.IndexOf(text, (byte)'T'));
        // 0xFF occurs nowhere in valid UTF-8, so the string cannot be decoded.
        text[at] = 0xFF;

        LevelLoadResult result = LevelLoader.Load("test.json", text, 7);

        LevelError error = Assert.Single(result.Errors);
        Assert.Equal((4, 11), (error.Line, error.Column));
        Assert.Contains("not text", error.Message);
    }

    [Fact]
    public void Every_error_of_a_file_is_reported_at_once()
    {
        string text = With(8, "    \"width\": \"wide\",").Replace("\"angle\": 40", "\"angle\": -5").Replace("\"playerSpeed\": 5", "\"playerSpeed\": 0");

        LevelLoadResult result = Load(text);

        // The exact list matters: errors come in the order of the file, reading goes on after each
        // of them, and a bad value raises no second error elsewhere, such as a track length made
        // wrong by the refused angle.
        Assert.Equal(["track.width", "track.segments[1].angle", "racers.playerSpeed"], result.Errors.Select(e => e.Field));
    }

    /// <summary>
    /// Covers no text, roots that are not objects, text left over after a complete object, and a
    /// number that is valid JSON but beyond the float maximum of about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"just a string\"")]
    [InlineData("{ \"format\": 1 } trailing")]
    [InlineData("{\"track\": {\"segments\": [{\"type\": \"straight\", \"length\": 1e39}]}}")]
    public void Nonsense_never_throws_and_always_explains(string text)
    {
        LevelLoadResult result = Load(text);

        Assert.False(result.Succeeded);
        Assert.NotEmpty(result.Errors);
        // Empty text must give a usable position as well, so lines start at 1 even where there is
        // nothing to point at.
        Assert.All(result.Errors, e => Assert.True(e.Line >= 1 && e.Message.Length > 0));
    }

    [Fact]
    public void An_error_reads_as_file_line_column_field_and_message()
    {
        // Assert.Single also shows that a width out of range sets off no further complaints.
        LevelError error = Assert.Single(Load(With(8, "    \"width\": 40,")).Errors);

        // The column is that of the value, not of the field name: four spaces, the quoted name,
        // the colon and a space put 40 in column 14. Other tests search this same text form, so a
        // change of format reaches them too.
        Assert.Equal("test.json:8:14: track.width: must be between 3 and 20 (got 40)", error.ToString());
    }
}
