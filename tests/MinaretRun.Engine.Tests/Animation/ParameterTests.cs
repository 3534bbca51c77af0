/*
 * Checks how an animator stores its parameters: reads and writes by name or id, calls with the
 * wrong type or an unknown name, and what happens with no controller or a new one. Controller
 * declares one parameter of each kind and Snapshot reads them back as a tuple that compares by
 * value. Set, Get and Default turn a kind given as text into the matching call or type default, so
 * one theory can cover many mismatches.
 */
using MinaretRun.Engine.Animation;
using static MinaretRun.Engine.Tests.Animation.AnimationKit;

namespace MinaretRun.Engine.Tests.Animation;

public class ParameterTests
{
    /// <summary>
    /// The bool, int and float start away from their type defaults (true, 7, 2.5), so a read that
    /// falls back to a default cannot pass for a real one.
    /// </summary>
    private static AnimatorController Controller() => new AnimatorControllerBuilder("Params")
        .Bool("flag", true).Integer("count", 7).Float("rate", 2.5f).Trigger("hit")
        .State("Idle")
        .Build();

    private static (bool, int, float, bool) Snapshot(Animator a)
        => (a.GetBool("flag"), a.GetInteger("count"), a.GetFloat("rate"), a.IsTriggerSet("hit"));

    /// <summary>
    /// The written values differ from the declared ones (false against true, 99 against 7 and 2.5),
    /// so a write that got through to the wrong parameter would show in Snapshot.
    /// </summary>
    private static void Set(Animator a, string kind, string name)
    {
        switch (kind)
        {
            case "bool": a.SetBool(name, false); break;
            case "int": a.SetInteger(name, 99); break;
            case "float": a.SetFloat(name, 99f); break;
            case "trigger": a.SetTrigger(name); break;
        }
    }

    private static object Get(Animator a, string kind, string name) => kind switch
    {
        "bool" => a.GetBool(name),
        "int" => a.GetInteger(name),
        "float" => a.GetFloat(name),
        _ => a.IsTriggerSet(name),
    };

    /// <summary>
    /// The results are boxed, so each must have the type Get returns for that kind: 0 for int, 0f
    /// for float.
    /// </summary>
    private static object Default(string kind) => kind switch
    {
        "bool" => false,
        "int" => 0,
        "float" => 0f,
        _ => false,
    };

    /// <summary>
    /// The rows pair a setter with a parameter of another kind or with a name not declared. "Flag"
    /// against "flag" shows that names are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("bool", "count")]
    [InlineData("bool", "rate")]
    [InlineData("bool", "hit")]
    [InlineData("int", "flag")]
    [InlineData("int", "rate")]
    [InlineData("float", "count")]
    [InlineData("float", "flag")]
    [InlineData("trigger", "flag")]
    [InlineData("bool", "missing")]
    [InlineData("int", "missing")]
    [InlineData("float", "missing")]
    [InlineData("trigger", "missing")]
    [InlineData("bool", "Flag")]
    [InlineData("int", "")]
    public void A_wrong_type_or_undeclared_name_changes_nothing_and_reads_as_default(string kind, string name)
    {
        var (_, animator) = Spawn(Controller());
        var before = Snapshot(animator);

        Set(animator, kind, name);

        // The starting values are pinned as well; otherwise two equally wrong snapshots would
        // satisfy the next assertion.
        Assert.Equal((true, 7, 2.5f, false), before);
        Assert.Equal(before, Snapshot(animator));
        Assert.Equal(Default(kind), Get(animator, kind, name));
        // The same read is repeated through the id. The cast in the last arm gives the switch the
        // type object, as bool, int and float share no other.
        Assert.Equal(Default(kind), kind switch
        {
            "bool" => animator.GetBool(Animator.StringToId(name)),
            "int" => animator.GetInteger(Animator.StringToId(name)),
            "float" => animator.GetFloat(Animator.StringToId(name)),
            _ => (object)animator.IsTriggerSet(Animator.StringToId(name)),
        });
    }

    [Fact]
    public void Declared_parameters_read_back_by_name_and_by_id_alike()
    {
        var (_, animator) = Spawn(Controller());
        int flag = Animator.StringToId("flag"), count = Animator.StringToId("count"), rate = Animator.StringToId("rate"), hit = Animator.StringToId("hit");

        // The writes mix ids and names, and the reads then go both ways, so each parameter is read
        // at least once by the route it was not written through.
        animator.SetBool(flag, false);
        animator.SetInteger("count", -3);
        animator.SetFloat(rate, 0.25f);
        animator.SetTrigger("hit");

        Assert.Equal((false, -3, 0.25f, true), Snapshot(animator));
        Assert.Equal((false, -3, 0.25f, true), (animator.GetBool(flag), animator.GetInteger(count), animator.GetFloat(rate), animator.IsTriggerSet(hit)));
        animator.ResetTrigger(hit);
        Assert.False(animator.IsTriggerSet("hit"));
    }

    [Fact]
    public void Without_a_controller_every_call_is_harmless_and_reads_default()
    {
        var world = new MinaretRun.Engine.Core.World();
        var animator = world.CreateObject("o").AddBehaviour<Animator>();
        animator.SetBool("flag", true);
        animator.SetFloat("rate", 1f);
        // A frame has to run too, since the update, like the setters, must cope with having no
        // states.
        world.Frame(Dt);

        Assert.False(animator.GetBool("flag"));
        Assert.Equal(0f, animator.GetFloat("rate"));
        Assert.False(animator.GetCurrentStateInfo(0).IsValid);
        Assert.False(animator.IsInTransition(0));
    }

    [Fact]
    public void A_new_controller_starts_from_its_own_defaults()
    {
        var (_, animator) = Spawn(Controller());
        // The 1 written here, the old default 7 and the new default 4 all differ, so a leftover of
        // either kind would be noticed. The flag, true before, is not declared by the new
        // controller and must read false.
        animator.SetInteger("count", 1);
        animator.Controller = new AnimatorControllerBuilder("Other").Integer("count", 4).State("A").Build();
        Assert.Equal(4, animator.GetInteger("count"));
        Assert.False(animator.GetBool("flag"));
    }
}
