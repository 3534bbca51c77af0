/*
 * Builds each kind of breakable object on a bare track and checks the parts that the fight relies
 * on: where the runner is stopped, where the strike volume begins, what the last blow hides or
 * shows, and that no two kinds look alike. Every test goes through Build, which returns the
 * HealthHolder, and reads the finished object through that holder and the hierarchy below it.
 * Nothing is struck here; only the state before the first blow is examined.
 */
using MinaretRun.Content.Levels;
using MinaretRun.Content.Prefabs;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Combat;

namespace MinaretRun.Content.Tests.Prefabs;

public class BreakablePrefabTests
{
    /// <summary>
    /// Taken from the enum itself, so a kind added there is tested without a change here.
    /// </summary>
    public static TheoryData<BreakableKind> Kinds => new(Enum.GetValues<BreakableKind>());

    private static (World World, HealthHolder Holder) Build(BreakableKind kind)
    {
        var world = new World();
        SceneObject track = world.CreateObject("Track");
        HealthHolder holder = Breakables.Build(world, track.Transform, kind, 2, new Vector3(0f, 0f, 50f), Vector3.UnitZ);
        // One frame runs before the object is handed out, so the tests see it as it stands in a
        // running world.
        world.Frame(0.02f);
        return (world, holder);
    }

    /// <summary>
    /// Yields the root first and then its descendants, depth first. It follows the transforms and
    /// does not look at the active state, so hidden objects are included.
    /// </summary>
    private static IEnumerable<SceneObject> Below(SceneObject root)
    {
        yield return root;
        for (int i = 0; i < root.Transform.ChildCount; i++)
            foreach (SceneObject o in Below(root.Transform.GetChild(i).Owner)) yield return o;
    }

    /// <summary>
    /// Inactive objects must be searched too, because the effects examined here start hidden.
    /// </summary>
    private static List<T> All<T>(SceneObject root) where T : Behaviour
    {
        var found = new List<T>();
        root.GetBehavioursInChildren(found, includeInactive: true);
        return found;
    }

    /// <summary>
    /// An object counts as being under itself; the climb through the parents ends with false at a
    /// root that has none.
    /// </summary>
    private static bool IsUnder(SceneObject o, SceneObject ancestor) => o == ancestor || o.Transform.Parent is { } p && IsUnder(p.Owner, ancestor);

    /// <summary>
    /// The runner stops at the holding volume and its blade reaches about a unit past it: every kind's
    /// strike volume must begin within that reach and stand from the ground to over the raised blade.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_is_struck_from_where_its_holding_volume_stops_the_runner(BreakableKind kind)
    {
        (_, HealthHolder holder) = Build(kind);
        BoxCollider strike = holder.GetBehaviour<BoxCollider>()!;
        // Single makes the test fail if a kind has no holding volume or more than one.
        BoxCollider hold = Below(holder.Owner).Single(o => o.Tag == "enmTrap").GetBehaviour<BoxCollider>()!;

        Assert.True(strike.IsTrigger);
        // Both faces are worked out from Center and Size alone, so the comparison relies on the
        // two objects sharing an origin and scale. With the holding face at 1.5, a strike face at
        // 0.8 leaves a gap of 0.7 and passes, while one at 1.6 gives -0.1 and fails.
        float runnerStops = hold.Center.Z + hold.Size.Z * 0.5f;
        float strikeBegins = strike.Center.Z + strike.Size.Z * 0.5f;
        Assert.InRange(runnerStops - strikeBegins, 0f, 1f);
        Assert.True(strike.Center.Y - strike.Size.Y * 0.5f <= 0f && strike.Center.Y + strike.Size.Y * 0.5f >= 3f, $"{kind}: the strike volume misses the blade's height");
    }

    /// <summary>
    /// What the last blow hides, frees and plays. A warded object loses its ward and keeps the object
    /// itself; the chest keeps its box and throws its lid open; every effect starts hidden.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_last_blow_has_something_to_break_something_to_show_and_a_burst(BreakableKind kind)
    {
        (_, HealthHolder holder) = Build(kind);

        Assert.NotEmpty(holder.hideAfterFinalHit);
        Assert.All(holder.hideAfterFinalHit, o => Assert.True(o.ActiveSelf && All<MeshRenderer>(o).Count > 0, $"{kind}: {o.Name} shows nothing to break"));
        Assert.False(holder.finalHitEffect!.ActiveSelf);
        Assert.False(holder.hitEffect!.ActiveSelf);
        Assert.NotEmpty(All<ParticleBurst>(holder.finalHitEffect));
        bool warded = kind is BreakableKind.Lamp or BreakableKind.Wand or BreakableKind.Elixir or BreakableKind.Globe;
        if (warded)
        {
            SceneObject ward = Assert.Single(holder.hideAfterFinalHit);
            Assert.Equal("Ward", ward.Name);
            SceneObject prize = Below(holder.Owner).Single(o => o.Name == kind + "Prize");
            // A prize below the ward would vanish together with it when the last blow hides the
            // ward.
            Assert.False(IsUnder(prize, ward));
        }
        if (warded || kind is BreakableKind.Cage or BreakableKind.Chest) Assert.False(holder.rescueObject!.ActiveSelf);
        if (kind == BreakableKind.Chest) Assert.Equal(["Lid"], holder.hideAfterFinalHit.Select(o => o.Name));
    }

    [Fact]
    public void Each_kind_has_a_look_of_its_own()
    {
        var looks = new HashSet<string>();
        foreach (BreakableKind kind in Enum.GetValues<BreakableKind>())
        {
            (_, HealthHolder holder) = Build(kind);
            // The look is a sorted list of mesh names with their vertex counts, so the order of
            // the parts in the hierarchy makes no difference, but a repeated part does count.
            IEnumerable<string> meshes = All<MeshRenderer>(holder.Owner).Select(r => r.Mesh!.Name + ":" + r.Mesh.Positions.Length).Order();
            Assert.True(looks.Add(string.Join(",", meshes)), $"{kind} looks like another kind");
        }
    }
}
