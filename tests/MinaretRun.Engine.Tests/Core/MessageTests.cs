/*
 * Checks how messages sent by name to a scene object find methods on its behaviours. Delivery is
 * observed through journals or plain fields, and the world's exception count shows that a name
 * nobody handles is not an error. The last test goes below SendMessage to the message caches and
 * measures allocation, so it uses private behaviour types whose lookups no other test has touched.
 */
using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Tests.Core;

public class MessageTests
{
    [Fact]
    public void Messages_reach_every_behaviour_with_the_method_and_no_receiver_is_silent()
    {
        var world = new World();
        var obj = world.CreateObject("o");
        var a = obj.AddBehaviour<Recorder>();
        var b = obj.AddBehaviour<Recorder>();
        // Both behaviours write to one list, so the assertion checks delivery order as well as
        // delivery.
        b.Journal = a.Journal;
        b.Label = "b";
        // Drops the lifecycle hooks recorded during set-up, leaving only the messages.
        a.Journal.Clear();

        obj.SendMessage("Ping");
        obj.SendMessage("PingWith", 2.5f);
        obj.SendMessage("Nobody");
        obj.SendMessage("Nobody", 1f);

        Assert.Equal(new[] { "r.ping", "b.ping", "r.ping 2.5", "b.ping 2.5" }, a.Journal);
        Assert.Equal(0, world.Log.ExceptionCount);
    }

    [Fact]
    public void An_argument_goes_to_a_method_without_parameters_when_that_is_all_there_is()
    {
        var world = new World();
        var obj = world.CreateObject("o");
        var r = obj.AddBehaviour<Recorder>();
        r.Journal.Clear();
        obj.SendMessage("Ping", 3f);
        Assert.Equal(new[] { "r.ping" }, r.Journal);
    }

    [Fact]
    public void Inactive_objects_receive_no_messages()
    {
        var world = new World();
        var obj = world.CreateObject("o");
        var r = obj.AddBehaviour<Recorder>();
        obj.SetActive(false);
        // Cleared after the deactivation, since that can itself write a "disable" entry.
        r.Journal.Clear();
        obj.SendMessage("Ping");
        Assert.Empty(r.Journal);
    }

    // Types of their own, so no other test has bound their messages before this one.
    private class FreshReceiver : Behaviour
    {
        public int Pings;
        public float Taken;
        public System.Numerics.Vector3 Moved;

        private void Ping() => Pings++;

        private void Take(float value) => Taken = value;

        private void Move(System.Numerics.Vector3 to) => Moved = to;
    }

    /// <summary>
    /// The handlers are private to the base class, and reflection on a derived type does not return
    /// those, so binding has to look at the base type too.
    /// </summary>
    private sealed class OtherReceiver : FreshReceiver;

    private sealed class Bystander : Behaviour;

    [Fact]
    public void A_new_behaviour_type_has_its_messages_bound_on_joining_and_misses_store_nothing()
    {
        var world = new World();
        var target = new System.Numerics.Vector3(1f, 2f, 3f);
        // The first type warms the calling code itself (its compilation), which is not what is measured.
        var warm = world.CreateObject("warm");
        warm.AddBehaviour<FreshReceiver>();
        warm.AddBehaviour<Bystander>();
        Lookups(typeof(FreshReceiver), warm);

        var obj = world.CreateObject("o");
        var r = obj.AddBehaviour<OtherReceiver>();
        obj.AddBehaviour<Bystander>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Only the lookups are measured. Had joining the object not bound the type already, the
        // first Find would have to do that work here and allocate.
        bool bound = Lookups(typeof(OtherReceiver), obj);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bound);
        Assert.Equal(0, allocated);

        obj.SendMessage("Ping");
        obj.SendMessage("Take", 2.5f);
        obj.SendMessage("Move", target);
        Assert.Equal(1, r.Pings);
        Assert.Equal(2.5f, r.Taken);
        Assert.Equal(target, r.Moved);
        Assert.Equal(0, world.Log.ExceptionCount);

        // Covers hits and misses together. "Take" needs a float, so the cache without an argument
        // must answer null for it, and "Ping " with its trailing space must not match "Ping".
        static bool Lookups(Type type, SceneObject obj)
        {
            bool bound = MessageCache.Find(type, "Ping") is not null
                && MessageCache<float>.Find(type, "Take") is not null
                && MessageCache<System.Numerics.Vector3>.Find(type, "Move") is not null
                && MessageCache.Find(type, "Take") is null;
            obj.SendMessage("Nobody");
            obj.SendMessage("Nobody", 1f);
            obj.SendMessage("Ping ");
            return bound;
        }
    }
}
