using MinaretRun.Autoplay;
using MinaretRun.Cli;
using MinaretRun.Content.Audio;
using MinaretRun.Engine.Audio;
using MinaretRun.Hosting;

namespace MinaretRun.Tests.Autoplay;

/// <summary>
/// The fights' sounds heard where the fight puts them, in played levels: the sounds every source asks
/// of the audio backend are written down with the game time they were asked at.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class FightSoundTests
{
    private sealed record Heard(float At, string Source, string Clip);

    private sealed class Ear(Engine.Core.World world) : IAudioBackend
    {
        public readonly List<Heard> Heard = new();

        public void Play(AudioSource source, AudioClip clip, float fromSeconds) => Heard.Add(new(world.Time.Time, source.Owner.Name, clip.Name));

        public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) => Heard.Add(new(world.Time.Time, source.Owner.Name, clip.Name));

        public void Stop(AudioSource source) { }

        public void Pause(AudioSource source) { }

        public void Resume(AudioSource source) { }

        public void SettingsChanged(AudioSource source) { }

        public void Release(AudioSource source) { }
    }

    private static readonly GameSounds Sounds = GameSounds.Instance;

    private static (LevelResult Result, List<Heard> Heard) Play(params string[] args)
    {
        using var play = new HeadlessPlay(CommandLine.Parse(["--headless", .. args]), null, logToConsole: false);
        var ear = new Ear(play.Host.World);
        AudioSystem.For(play.Host.World).Backend = ear;
        LevelResult result = Assert.Single(play.Play());
        return (result, ear.Heard);
    }

    /// <summary>A fighter's clangs, grouped by clash: a group ends where the next clang is more than 0.5 s on.</summary>
    private static List<List<float>> Clashes(List<Heard> heard, string fighter)
    {
        var clashes = new List<List<float>>();
        foreach (Heard h in heard)
        {
            if (h.Source != fighter || h.Clip != Sounds.SwordClang.Name) continue;
            if (clashes.Count == 0 || h.At - clashes[^1][^1] > 0.55f) clashes.Add(new List<float>());
            clashes[^1].Add(h.At);
        }
        return clashes;
    }

    private static List<float> Times(List<Heard> heard, string source, string clip) => heard.Where(h => h.Source == source && h.Clip == clip).Select(h => h.At).ToList();

    [Theory]
    [InlineData("4", "Guard 1", 2)]
    [InlineData("12", "Dragon", 4)]
    public void Won_clashes_clang_five_times_each_then_the_blows_and_the_death_sound_at_their_moments(string level, string fighter, int health)
    {
        (LevelResult result, List<Heard> heard) = Play("--level", level, "--autoplay");
        Assert.Equal(LevelOutcome.Completed, result.Outcome);

        // Clangs every 0.5 s of a 2.5 s clash, one clash a hit point.
        List<List<float>> clashes = Clashes(heard, fighter);
        Assert.Equal(health, clashes.Count);
        Assert.All(clashes, c =>
        {
            Assert.Equal(5, c.Count);
            for (int i = 1; i < c.Count; i++) Assert.Equal(0.5f, c[i] - c[i - 1], 0.03f);
        });

        // A blow that leaves health lands 0.5 s after its clash ends, the last one 0.85 s after.
        List<float> hurt = Times(heard, fighter, Sounds.Hit.Name);
        Assert.Equal(health - 1, hurt.Count);
        for (int i = 0; i < hurt.Count; i++) Assert.Equal(clashes[i][^1] + 0.5f, hurt[i], 0.05f);
        float death = Assert.Single(Times(heard, fighter, Sounds.EnemyDeath.Name));
        Assert.Equal(clashes[^1][^1] + 0.85f, death, 0.05f);
        Assert.Empty(Times(heard, fighter, Sounds.Stamp.Name));

        if (fighter == "Dragon")
        {
            // Two seconds after the dragon falls, the burst of its end.
            float end = Assert.Single(heard, h => h.Clip == Sounds.DestroyOrb.Name && h.At > death).At;
            Assert.Equal(death + 2f, end, 0.05f);
        }
    }

    [Fact]
    public void Lost_clashes_hurt_the_runner_twice_then_kill_it_each_just_after_its_clash()
    {
        (LevelResult result, List<Heard> heard) = Play("--level", "4", "--autoplay", "--lose-fights");
        Assert.Equal(LevelOutcome.Crashed, result.Outcome);

        List<List<float>> clashes = Clashes(heard, "Guard 1");
        Assert.Equal(3, clashes.Count);
        List<float> hurt = Times(heard, "Guard 1", Sounds.Stamp.Name);
        Assert.Equal(2, hurt.Count);
        for (int i = 0; i < 2; i++) Assert.Equal(clashes[i][^1] + 0.55f, hurt[i], 0.05f);
        float killed = Assert.Single(Times(heard, "Guard 1", Sounds.CrashThud.Name));
        Assert.Equal(clashes[2][^1] + 0.55f, killed, 0.05f);
        Assert.Empty(Times(heard, "Guard 1", Sounds.EnemyDeath.Name));
    }
}
