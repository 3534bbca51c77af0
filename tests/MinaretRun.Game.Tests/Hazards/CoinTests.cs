/*
 * Exercises coin pickup and the coin trail in a running World rather than by calling the coin code
 * directly. CoinRig sets up a score keeper, a sound player, two coins and three movers; its Touch
 * places movers over the coins, lets physics steps pass and takes them away. The tests then read
 * the results from the score total, the one-shot counts of the audio sources and the recorded
 * haptic impulses. The trail test builds a separate world around a spawner and a race controller.
 * The score is reached through a static instance, so both setups reset GameStatics before they
 * create a world.
 */
using MinaretRun.Engine.Audio;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Platform;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.Tests.Hazards;

public class CoinTests
{
    /// <summary>
    /// At this height a mover's box spans y 50 to 58, far above the coins at y 1, so a parked mover
    /// touches nothing.
    /// </summary>
    private static readonly Vector3 Away = new(0f, 50f, 0f);

    /// <summary>A score keeper, a sound player and two coins side by side at z = 10; frames of one physics step.</summary>
    private sealed class CoinRig
    {
        public CoinRig(bool coinsFirst)
        {
            // Must come before the world is built: Total reads the static ScoreManager.instance,
            // which would otherwise carry over from an earlier test.
            GameStatics.ResetForNewRun();
            World = new World(seed: 3);
            World.CreateObject("score").AddBehaviour<ScoreManager>();
            Sound = World.CreateObject("sound").AddBehaviour<SoundManager>();
            Sound.Fx_CoinCollect = AudioClip.Silent("coin", 5f);
            // Coins are created either before or after the movers, so the tests show that the
            // result doesn't depend on the order of creation.
            if (coinsFirst) MakeCoins();
            Runner = Mover("runner", "Player");
            Second = Mover("second runner collider", "Player");
            Opponent = Mover("opponent", "opponent");
            if (!coinsFirst) MakeCoins();
            // Runs one frame while the movers are still parked, so no contact falls in the frame
            // in which the behaviours are new.
            Step();
        }

        public World World { get; }

        public SoundManager Sound { get; }

        public CoinScript[] Coins { get; private set; } = [];

        public SceneObject Runner { get; }

        public SceneObject Second { get; }

        public SceneObject Opponent { get; }

        public int Total => ScoreManager.instance!.totalCoins;

        /// <summary>
        /// Sums three sources, so a second chime is noticed even if it is played through a
        /// different source from the first.
        /// </summary>
        public int Chimes => Sound.coneAudioSource!.OneShotCount + Sound.coneAudioSource2!.OneShotCount + Sound.soundFx!.OneShotCount;

        public int Taps => ((HeadlessHaptics)World.Services.Haptics).Impulses.Count(k => k == HapticKind.Light);

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) World.Frame(0.02f);
        }

        /// <summary>Puts the movers over both coins for <paramref name="steps"/> steps, then away for as many.</summary>
        public void Touch(int steps, params SceneObject[] movers)
        {
            // x 0.3 is midway between the coins at 0 and 0.6. The box is 1 wide and covers -0.2 to
            // 0.8, so one placement touches both coins in the same step.
            foreach (SceneObject mover in movers) mover.Transform.Position = new Vector3(0.3f, 0f, 10f);
            Step(steps);
            foreach (SceneObject mover in movers) mover.Transform.Position = Away;
            // These steps let the end of the contact be processed, so a following Touch counts as
            // a new entry.
            Step(steps);
        }

        private void MakeCoins()
        {
            Coins = [Coin("coin a", 0f), Coin("coin b", 0.6f)];
        }

        private CoinScript Coin(string name, float x)
        {
            SceneObject root = World.CreateObject(name);
            root.Layer = PhysicsWorld.IgnoreRaycastLayer;
            root.Transform.Position = new Vector3(x, 1f, 10f);
            var sphere = root.AddBehaviour<SphereCollider>();
            sphere.IsTrigger = true;
            sphere.Radius = 0.3f;
            CoinScript coin = root.AddBehaviour<CoinScript>();
            // The visible object is a child, so it can be hidden while the coin's root still
            // exists.
            coin.coin = World.CreateObject("visible", root.Transform);
            return coin;
        }

        private SceneObject Mover(string name, string tag)
        {
            SceneObject mover = World.CreateObject(name);
            mover.Tag = tag;
            mover.Transform.Position = Away;
            BoxCollider box = mover.AddBehaviour<BoxCollider>();
            box.IsTrigger = true;
            // Tall, so a coin that has begun to rise is still within reach of a second touch.
            box.Center = new Vector3(0f, 4f, 0f);
            box.Size = new Vector3(1f, 8f, 1f);
            // Kinematic, so gravity doesn't pull the mover away from where the test puts it.
            mover.AddBehaviour<RigidBody>().IsKinematic = true;
            return mover;
        }
    }

    public enum Contacts { OnePass, InOutIn, TwoRunnerCollidersAtOnce, OpponentFirst }

    [Theory]
    [InlineData(true, Contacts.OnePass)]
    [InlineData(false, Contacts.OnePass)]
    [InlineData(true, Contacts.InOutIn)]
    [InlineData(false, Contacts.TwoRunnerCollidersAtOnce)]
    [InlineData(true, Contacts.TwoRunnerCollidersAtOnce)]
    [InlineData(false, Contacts.OpponentFirst)]
    public void Each_coin_counts_once_with_one_chime_and_one_tap_whatever_the_contacts(bool coinsFirst, Contacts contacts)
    {
        var rig = new CoinRig(coinsFirst);
        switch (contacts)
        {
            case Contacts.OnePass: rig.Touch(2, rig.Runner); break;
            // Back in on the very next step, while the coin has hardly begun to rise.
            case Contacts.InOutIn: rig.Touch(1, rig.Runner); rig.Touch(1, rig.Runner); break;
            // Two runner colliders over two coins make four contacts in one step, and still only
            // two coins may count.
            case Contacts.TwoRunnerCollidersAtOnce: rig.Touch(2, rig.Runner, rig.Second); break;
            case Contacts.OpponentFirst:
                rig.Touch(2, rig.Opponent);
                // The opponent must score nothing and must also leave the coins collectable,
                // because the runner's pass afterwards has to bring the total to 2.
                Assert.Equal(0, rig.Total);
                rig.Touch(2, rig.Runner);
                break;
        }

        // One point, one chime and one light tap for each of the two coins. A coin counted twice
        // would push a figure to 3 or 4.
        Assert.Equal((2, 2, 2), (rig.Total, rig.Chimes, rig.Taps));
        Assert.All(rig.Coins, c => Assert.True(c.collected));
    }

    [Fact]
    public void A_collected_coin_flies_up_hides_after_half_a_second_and_is_gone_two_seconds_later()
    {
        var rig = new CoinRig(coinsFirst: true);
        CoinScript coin = rig.Coins[0];
        rig.Touch(2, rig.Runner);
        // Touch(2) runs four steps, 0.08 s, in which the coin must rise more than 0.5 from its
        // start at y 1 and still be visible.
        Assert.True(coin.Transform.Position.Y > 1.5f);
        Assert.True(coin.coin!.ActiveSelf);

        rig.Step(25);
        Assert.False(coin.coin.ActiveSelf);
        // Steps so far are 4 + 25 + 95 = 124, or 2.48 s, so the root must still exist. Ten more
        // make 2.68 s, past the half second plus two seconds.
        rig.Step(95);
        Assert.False(coin.Owner.IsDestroyed);
        rig.Step(10);
        Assert.True(coin.Owner.IsDestroyed);
        Assert.Equal(2, rig.Total);
    }

    [Theory]
    [InlineData(true, 1f, 1f / 30f, 3)]
    [InlineData(true, 1f, 1f / 144f, 3)]
    [InlineData(true, 0.25f, 1f / 60f, 0)]
    [InlineData(false, 1f, 1f / 60f, 0)]
    public void The_trail_drops_a_coin_on_the_first_racing_step_and_every_seventh_after_it(bool racing, float startLerp, float frameSeconds, int coins)
    {
        GameStatics.ResetForNewRun();
        var world = new World(seed: 3);
        TweenController race = world.CreateObject("race").AddBehaviour<TweenController>();
        SceneObject runner = world.CreateObject("runner");
        runner.Transform.Position = new Vector3(2f, 0f, 40f);
        SceneObject parent = world.CreateObject("coins");
        CoinSpawner spawner = world.CreateObject("spawner").AddBehaviour<CoinSpawner>();
        spawner.coinParent = parent.Transform;
        spawner.coinPrefab = new Prefab("Coin", w => w.CreateObject("Coin"));
        world.Frame(0.02f);
        // The race state is set after the first frame, so the racing steps are the ones run by the
        // loop below.
        race.playerCar.car = runner;
        race.playerCar.carStartLerp = startLerp;
        race.race = racing;

        // 15 or 16 physics steps at either rate: coins on steps 0, 7 and 14.
        for (int i = 0; i < (int)MathF.Ceiling(0.31f / frameSeconds); i++) world.Frame(frameSeconds);

        // At 1/30 s the loop runs 10 frames (0.333 s) and at 1/144 s 45 frames (0.3125 s). Both
        // end before step 21, which would drop a fourth coin.
        Assert.Equal(coins, parent.Transform.ChildCount);
        for (int i = 0; i < parent.Transform.ChildCount; i++) Assert.Equal(runner.Transform.Position, parent.Transform.GetChild(i).Position);
    }
}
