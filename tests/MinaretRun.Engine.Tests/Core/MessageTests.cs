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
        b.Journal = a.Journal;
        b.Label = "b";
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
        r.Journal.Clear();
        obj.SendMessage("Ping");
        Assert.Empty(r.Journal);
    }
}
