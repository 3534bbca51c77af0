using MinaretRun.Content.Audio;
using MinaretRun.Engine.Audio;
using MinaretRun.Engine.Core;
using MinaretRun.Game.Flow;

namespace MinaretRun.Content.Tests.Audio;

public class GameSoundsTests
{
    private static IEnumerable<AudioClip> All(GameSounds s)
    {
        AudioClip[] singles =
        [
            s.LevelLoop, s.FinishLoop, s.Coin, s.SwordClang, s.Stamp, s.StarShot, s.CrashThud, s.Hit,
            s.DestroyOrb, s.EnemyDeath, s.UiFlash, s.Perfect, s.LevelCompleteFlash, s.ButtonClick,
        ];
        return singles.Concat(s.GoodLuck).Concat(s.LevelIntro);
    }

    [Fact]
    public void Every_clip_is_audible_within_range_and_built_the_same_each_time()
    {
        GameSounds first = GameSounds.Instance;
        GameSounds again = new();
        Assert.Same(first, GameSounds.Instance);
        Assert.Equal(GameSounds.SetCount, first.LevelIntro.Length);

        var a = All(first).ToArray();
        var b = All(again).ToArray();
        for (int i = 0; i < a.Length; i++)
        {
            Assert.Equal(1, a[i].Channels);
            Assert.True(a[i].LengthSeconds > 0.03f, a[i].Name);
            float peak = a[i].Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.5f, 1f);
            Assert.Equal(a[i].Samples, b[i].Samples);
        }
        // Every intro cue is its own.
        Assert.Equal(first.LevelIntro.Length, first.LevelIntro.Select(c => c.Samples[Synth.Samples(0.6f)]).Distinct().Count());
    }

    [Fact]
    public void The_music_loops_join_without_a_click()
    {
        foreach (AudioClip loop in new[] { GameSounds.Instance.LevelLoop, GameSounds.Instance.FinishLoop })
        {
            float[] x = loop.Samples;
            float seam = MathF.Abs(x[0] - x[^1]);
            // Compared with the ordinary step between neighbouring samples in the piece.
            float typical = 0f;
            for (int i = 1; i < x.Length; i++) typical = MathF.Max(typical, MathF.Abs(x[i] - x[i - 1]));
            Assert.True(seam <= typical * 0.5f, loop.Name + " seam " + seam + " vs " + typical);
            Assert.True(loop.LengthSeconds >= 6f);
        }
    }

    [Fact]
    public void A_sound_manager_gets_a_clip_for_everything_the_game_plays()
    {
        var world = new World();
        SoundManager sound = GameSounds.Assign(world.CreateObject("sound").AddBehaviour<SoundManager>());
        AudioClip?[] played =
        [
            sound.Bg1, sound.FinishBGM, sound.Fx_LevelCompleteFlash, sound.Fx_Perfect, sound.Fx_UiFlash, sound.Fx_Stamp,
            sound.Fx_starShot, sound.Fx_CoinCollect, sound.Fx_Crash, sound.FX_Hit, sound.FX_DestroyBall, sound.enemyDie,
            sound.commonButtonSound,
        ];
        Assert.All(played, Assert.NotNull);
        Assert.Equal(12, sound.LevelIntroFX.Length);
        Assert.All(sound.LevelIntroFX, Assert.NotNull);
        Assert.NotEmpty(sound.goodLuckOfficer);
        Assert.All(sound.goodLuckOfficer, Assert.NotNull);
        Assert.Equal(Synth.Rate, sound.Bg1!.SampleRate);
        SoundManager.instance = null;
    }
}
