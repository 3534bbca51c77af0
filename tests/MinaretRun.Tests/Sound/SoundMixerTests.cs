/*
 * Checks SoundMixer and its channels by rendering into plain arrays, with no audio device, and
 * comparing the result with samples or counts worked out separately. A test builds a mixer, adds
 * channels, starts clips made by the helpers or taken from GameSounds, and pulls the mix in blocks
 * through Render. Sound leaves the mixer late by the limiter's look-ahead, so sample comparisons
 * shift by LatencyFrames. They also need the summed level to stay under Ceiling, where the limiter
 * only delays. Fades and positions advance as blocks are rendered, so commands and renders must
 * keep their order.
 */
using MinaretRun.Content.Audio;
using MinaretRun.Engine.Audio;
using MinaretRun.Sound;
using Xunit.Abstractions;

namespace MinaretRun.Tests.Sound;

public class SoundMixerTests(ITestOutputHelper output)
{
    private const int Rate = 22050;
    /// <summary>
    /// Clips that must come out unchanged have to sum to less than this. Jagged's default level of
    /// 0.3 leaves room for several sounds.
    /// </summary>
    private const float Ceiling = 0.89f;

    /// <summary>A clip whose every sample differs from its neighbours' pattern, so any slip of position shows.</summary>
    private static AudioClip Jagged(float seconds, int rate = Rate, int channels = 1, float level = 0.3f)
    {
        var samples = new float[(int)(seconds * rate) * channels];
        // The fixed seed gives the same samples on every run, so a failure can be repeated.
        uint seed = 12345;
        for (int i = 0; i < samples.Length; i++)
        {
            // The multiplication is meant to wrap at 32 bits, as a linear congruential generator
            // does.
            seed = seed * 1664525u + 1013904223u;
            // The top 24 bits fit a float exactly. Divided by 2^24 they give 0 up to but not
            // including 1, which is then stretched to -level up to level.
            samples[i] = level * ((seed >> 8) / 16777216f * 2f - 1f);
        }
        return new AudioClip("jagged", samples, channels, rate);
    }

    private static AudioClip Constant(float seconds, float value) => new("constant", Enumerable.Repeat(value, (int)(seconds * Rate)).ToArray(), 1, Rate);

    /// <summary>Renders <paramref name="frames"/> frames, asking for blocks of the given sizes in turn, as a device would.</summary>
    private static float[] Render(SoundMixer mixer, int frames, params int[] blocks)
    {
        var stream = new float[frames];
        // The block sizes are used in a cycle and the last one is cut to fit: 1000 frames in
        // blocks of 256 come as 256, 256, 256 and 232. At least one size must be given, and the
        // sizes must be positive or the loop would not advance.
        for (int at = 0, b = 0; at < frames; b++)
        {
            int n = Math.Min(blocks[b % blocks.Length], frames - at);
            mixer.Render(stream.AsSpan(at, n));
            at += n;
        }
        return stream;
    }

    /// <summary>The stream, from <paramref name="offset"/> on, is the clip over and over with not one sample missing or added.</summary>
    private static bool RepeatsExactly(float[] stream, float[] clip, int offset)
    {
        // The comparison is exact, without tolerance, so even a rounding difference counts as a
        // slip. A stream no longer than the offset passes with nothing compared.
        for (int i = offset; i < stream.Length; i++)
        {
            if (stream[i] != clip[(i - offset) % clip.Length]) return false;
        }
        return true;
    }

    /// <summary>How a loop sounded when the frame loop restarted it: once it ran out, silence until the next frame began.</summary>
    private static float[] RestartedEachFrame(float[] clip, int frames, int frameLength)
    {
        var stream = new float[frames];
        int position = 0;
        bool playing = true;
        for (int i = 0; i < frames; i++)
        {
            // A restart can only happen on a frame boundary. A clip of 9040 samples with frames of
            // 735 ends 220 samples into a frame, so 515 samples of silence follow before it starts
            // again.
            if (!playing && i % frameLength == 0) { playing = true; position = 0; }
            if (!playing) continue;
            stream[i] = clip[position++];
            if (position == clip.Length) playing = false;
        }
        return stream;
    }

    [Theory]
    [InlineData(new[] { 735 })]               // one frame at 30 frames a second
    [InlineData(new[] { 368 })]               // at 60
    [InlineData(new[] { 3000, 37 })]          // a slow frame, then a sliver
    [InlineData(new[] { 1 })]
    [InlineData(new[] { 220, 441, 17, 4096 })]
    public void A_loop_plays_back_to_back_sample_exactly_whatever_the_blocks(int[] blocks)
    {
        // At 22050 Hz this is 8820 samples, exactly 12 blocks of 735 but no whole number of 368.
        // The joins therefore fall on block edges in some cases and inside blocks in others.
        AudioClip clip = Jagged(0.4f);
        var mixer = new SoundMixer(Rate, Ceiling);
        mixer.AddChannel().Play(clip, 0, loop: true);

        float[] stream = Render(mixer, clip.FrameCount * 5 + 123, blocks);

        Assert.True(RepeatsExactly(stream, clip.Samples, mixer.Limiter.LatencyFrames));
    }

    [Theory]
    [InlineData(735)]
    [InlineData(368)]
    [InlineData(1)]
    public void The_seam_check_fails_on_a_loop_restarted_by_the_frame_loop(int frameLength)
    {
        float[] clip = Jagged(0.41f).Samples;
        // The clip's length is no whole number of frames, so each restart waits out the rest of a frame.
        Assert.True(frameLength == 1 || clip.Length % frameLength != 0);

        // This stream never goes through a mixer, so it has no latency and is compared from offset
        // 0.
        float[] stream = RestartedEachFrame(clip, clip.Length * 5, frameLength);

        // Frames of 735 and 368 must leave gaps that the check detects. A frame length of 1
        // restarts on the very next sample, so there the check must pass, which shows that it does
        // not fail on everything.
        Assert.Equal(frameLength > 1, !RepeatsExactly(stream, clip, 0));
    }

    [Fact]
    public void The_finish_music_joins_sample_exactly_in_the_mix()
    {
        AudioClip finish = GameSounds.Instance.FinishLoop;
        var mixer = new SoundMixer(Rate, Ceiling);
        mixer.AddChannel().Play(finish, 0, loop: true);

        float[] stream = Render(mixer, finish.FrameCount * 2 + 1000, 735, 1471);

        // Comparing sample by sample needs the finish music to be mono at Rate and under the
        // ceiling, because resampling or limiting would alter its values.
        Assert.True(RepeatsExactly(stream, finish.Samples, mixer.Limiter.LatencyFrames));
    }

    [Fact]
    public void One_shots_sum_over_the_main_sound_and_end_by_themselves()
    {
        // The peaks add up to at most 0.3 + 0.5 * 0.2 = 0.4, well under the ceiling, so the plain
        // sum is the right expectation.
        AudioClip main = Jagged(0.3f), shot = Jagged(0.1f, level: 0.2f);
        var mixer = new SoundMixer(Rate, Ceiling);
        MixerChannel channel = mixer.AddChannel();
        channel.Play(main, 0, loop: true);
        channel.PlayOneShot(shot, 0.5f);
        int latency = mixer.Limiter.LatencyFrames;

        float[] stream = Render(mixer, main.FrameCount * 2, 512);

        for (int i = 0; i < stream.Length - latency; i++)
        {
            // The main clip wraps round at its end while the one-shot adds nothing after its last
            // frame. Five decimals are compared because the mixer may round its sums differently.
            float expected = main.Samples[i % main.FrameCount] + (i < shot.FrameCount ? 0.5f * shot.Samples[i] : 0f);
            Assert.Equal(expected, stream[i + latency], 5);
        }
        // The render covers 13230 frames and the shot has only 2205, so it must have been dropped
        // by now.
        Assert.Equal(0, channel.OneShotCount);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("pause")]
    [InlineData("silence")]
    [InlineData("host pause")]
    [InlineData("mute")]
    [InlineData("replace")]
    public void Stops_pauses_and_volume_changes_ramp_instead_of_stepping(string action)
    {
        var mixer = new SoundMixer(Rate, Ceiling);
        MixerChannel channel = mixer.AddChannel();
        // With a constant level, a difference between neighbouring samples can only come from a
        // gain change, not from the sound itself.
        channel.Play(Constant(1f, 0.5f), 0, loop: true);
        float[] before = Render(mixer, 1000, 256);
        switch (action)
        {
            case "stop": channel.Stop(); break;
            case "pause": channel.Pause(); break;
            case "silence": channel.Set(0f, 1f, loop: true); break;
            case "host pause": mixer.HostPaused = true; break;
            case "mute": mixer.Muted = true; break;
            // The new clip is all zeros, so only the fade of the old one is heard.
            case "replace": channel.Play(Constant(1f, 0f), 0, loop: true); break;
        }
        float[] after = Render(mixer, 2000, 256);

        // The last ten samples from before the action are kept in front, so a jump exactly where
        // the two renders meet is measured too.
        float[] all = [.. before[^10..], .. after];
        float largestStep = 0f;
        for (int i = 1; i < all.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(all[i] - all[i - 1]));
        // A step of the full level would click; a ramp moves a little each frame.
        Assert.True(largestStep <= 1f * mixer.RampStep * 1.01f, action + " stepped by " + largestStep);
        // Silence is due once the delayed sound has left the limiter and the ramp has run its
        // length; two frames are added for rounding.
        int settled = mixer.Limiter.LatencyFrames + (int)(SoundMixer.RampSeconds * Rate) + 2;
        Assert.All(after[settled..], v => Assert.Equal(0f, v, 6));
    }

    [Fact]
    public void A_pause_holds_the_place_and_a_mute_lets_time_run_on()
    {
        var mixer = new SoundMixer(Rate, Ceiling);
        MixerChannel channel = mixer.AddChannel();
        // The clip lasts 44100 frames and the test renders 17000 in all, so it cannot run out,
        // although it does not loop.
        channel.Play(Jagged(2f), 0, loop: false);
        Render(mixer, 1000, 256);

        channel.Pause();
        // The position may still move while the pause fades out. These 500 frames let the fade
        // finish before the position is taken as held.
        Render(mixer, 500, 256);
        double held = channel.MainPosition;
        Render(mixer, 5000, 256);
        Assert.Equal(held, channel.MainPosition);
        channel.Resume();

        mixer.HostPaused = true;
        Render(mixer, 500, 256);
        held = channel.MainPosition;
        Render(mixer, 5000, 256);
        Assert.Equal(held, channel.MainPosition);
        mixer.HostPaused = false;

        mixer.Muted = true;
        held = channel.MainPosition;
        Render(mixer, 5000, 256);
        // At pitch 1 and with the clip at the mixer's own rate, each output frame uses one clip
        // frame, so the position moves by exactly 5000 while muted.
        Assert.Equal(held + 5000, channel.MainPosition);
    }

    /// <summary>
    /// Expected frames are clip frames divided by the step per output frame. In the last row the
    /// clip has 11025 / 2 = 5512 frames, and half the rate at half the pitch steps by 0.25, giving
    /// 5512 / 0.25 = 22048.
    /// </summary>
    [Theory]
    [InlineData(22050, 1, 1f, 11025)]
    [InlineData(44100, 2, 1f, 11025)]
    [InlineData(22050, 1, 2f, 5513)]
    [InlineData(11025, 1, 0.5f, 22048)]
    public void A_one_shot_lasts_its_own_time_whatever_its_rate_channels_and_pitch(int rate, int channels, float pitch, int expectedFrames)
    {
        var mixer = new SoundMixer(Rate, Ceiling);
        MixerChannel channel = mixer.AddChannel();
        channel.Set(1f, pitch, loop: false);
        channel.PlayOneShot(Stereo(rate, channels), 1f);

        float[] stream = Render(mixer, 40000, 441);

        // The clip is a constant 0.25, so each frame in which it sounds is nonzero and counting
        // those frames measures its length.
        int heard = stream.Count(v => v != 0f);
        Assert.InRange(heard, expectedFrames - 1, expectedFrames + 1);
    }

    /// <summary>
    /// The two pitches multiply: 0.5 * 2 gives the normal 11025 frames. The last row shows the
    /// floor, since 11025 / 31500 is 0.35, where an unlimited 0.1 would last 110250 frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 11025)]
    [InlineData(0.5f, 1f, 22050)]
    [InlineData(0.5f, 2f, 11025)]
    [InlineData(0.1f, 1f, 31500)]
    public void Slow_motion_lowers_every_sound_down_to_the_floor(float timePitch, float pitch, int expectedFrames)
    {
        var mixer = new SoundMixer(Rate, Ceiling) { TimePitch = timePitch };
        MixerChannel channel = mixer.AddChannel();
        channel.Set(1f, pitch, loop: false);
        channel.PlayOneShot(Stereo(Rate, 1), 1f);

        float[] stream = Render(mixer, 40000, 441);

        int heard = stream.Count(v => v != 0f);
        Assert.InRange(heard, expectedFrames - 2, expectedFrames + 2);
    }

    /// <summary>Half a second of a level of 0.25, interleaved over <paramref name="channels"/>.</summary>
    private static AudioClip Stereo(int rate, int channels) => new("half", Enumerable.Repeat(0.25f, rate / 2 * channels).ToArray(), channels, rate);

    [Fact]
    public void A_thirteenth_one_shot_fades_out_the_oldest()
    {
        var mixer = new SoundMixer(Rate, Ceiling);
        MixerChannel channel = mixer.AddChannel();
        // The bound is inclusive, so one more than the maximum is started. The extra shot is still
        // counted afterwards, because the oldest has to fade before it goes.
        for (int i = 0; i <= MixerChannel.MaxOneShots; i++) channel.PlayOneShot(Jagged(1f, level: 0.05f), 1f);
        Assert.Equal(MixerChannel.MaxOneShots + 1, channel.OneShotCount);

        // The clips last 22050 frames, so none can end by itself within 500; the count can only
        // drop through the fade.
        Render(mixer, 500, 256);
        Assert.Equal(MixerChannel.MaxOneShots, channel.OneShotCount);
    }

    [Fact]
    public void A_released_channel_leaves_the_mix_once_it_has_faded()
    {
        var mixer = new SoundMixer(Rate, Ceiling);
        MixerChannel channel = mixer.AddChannel();
        channel.Play(Jagged(1f), 0, loop: true);
        Render(mixer, 256, 256);

        channel.Release();
        // Release only starts the fade, so the channel still counts until enough blocks have been
        // rendered.
        Assert.Equal(1, mixer.ChannelCount);
        Render(mixer, 512, 256);
        Assert.Equal(0, mixer.ChannelCount);
    }

    [Fact]
    public void The_fanfare_over_the_finish_music_stays_under_the_ceiling()
    {
        GameSounds sounds = GameSounds.Instance;
        var mixer = new SoundMixer(Rate, Ceiling);
        // As the finish plays them: the flash on the effects source, the finish music on the background one.
        MixerChannel effects = mixer.AddChannel(), background = mixer.AddChannel();
        background.Set(0.7f, 1f, loop: true);
        background.Play(sounds.FinishLoop, 0, loop: true);
        effects.PlayOneShot(sounds.LevelCompleteFlash, 1f);
        effects.PlayOneShot(sounds.UiFlash, 1f);

        float[] stream = Render(mixer, Rate * 2, 441);

        float rawPeak = 0f;
        for (int i = 0; i < stream.Length; i++)
        {
            // Repeats the mix by hand without the limiter, using the same volumes: 0.7 for the
            // looping music and 1 for both one-shots.
            float sum = 0.7f * sounds.FinishLoop.Samples[i % sounds.FinishLoop.FrameCount]
                + (i < sounds.LevelCompleteFlash.FrameCount ? sounds.LevelCompleteFlash.Samples[i] : 0f)
                + (i < sounds.UiFlash.FrameCount ? sounds.UiFlash.Samples[i] : 0f);
            rawPeak = MathF.Max(rawPeak, MathF.Abs(sum));
        }
        // The raw peak is printed, not asserted; compare it with the ceiling to see how much the
        // limiter had to turn down.
        output.WriteLine($"sum of the clips peaks at {rawPeak:0.000}; the mix at {stream.Max(MathF.Abs):0.000}");
        Assert.All(stream, v => Assert.InRange(v, -Ceiling, Ceiling));
    }

    [Fact]
    public void Mixing_allocates_nothing()
    {
        var mixer = new SoundMixer(Rate, Ceiling);
        MixerChannel loop = mixer.AddChannel(), shots = mixer.AddChannel();
        AudioClip shot = Jagged(0.05f);
        loop.Play(Jagged(0.1f, level: 0.9f), 0, loop: true);
        var block = new float[735];
        // One block is rendered before counting starts, so that one-time setup costs are not
        // charged to the loop below. The clips and the block are created earlier for the same
        // reason.
        mixer.Render(block);

        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 300; frame++)
        {
            // Shots, a stop and a restart are mixed in so that starting, fading and ending sounds
            // are measured as well as steady playing.
            if (frame % 7 == 0) shots.PlayOneShot(shot, 1f);
            if (frame == 150) loop.Stop();
            if (frame == 160) loop.Play(shot, 0.01, loop: true);
            mixer.Render(block);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
