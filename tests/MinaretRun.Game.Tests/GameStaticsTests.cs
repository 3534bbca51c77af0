using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using MinaretRun.Engine.Core;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Monetization;

namespace MinaretRun.Game.Tests;

public class GameStaticsTests
{
    private const BindingFlags AnyStatic = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Assembly Game = typeof(GameStatics).Assembly;

    /// <summary>Readonly tables whose contents are written by their initialisers and only ever read.</summary>
    private static readonly HashSet<string> ConstantTables =
    [
        "MinaretRun.Game.Flow.LevelDiscription.levelHeading",
        "MinaretRun.Game.Flow.LevelDiscription.levleDiscription",
        "MinaretRun.Game.Character.RacerParameters.clearedByOffAll",
        "MinaretRun.Game.Character.RacerParameters.clearedOnCompleteFirst",
        "MinaretRun.Game.Character.RacerParameters.clearedOnCompleteSecond",
        "MinaretRun.Game.Race.CarPositionStatus.RankNames",
        "MinaretRun.Game.Monetization.AdNetworkHandler.SetHeadlines",
        "MinaretRun.Game.Monetization.AdNetworkHandler.SetDetails",
    ];

    /// <summary>The behaviours that live for the whole run and destroy a later duplicate.</summary>
    private static readonly Type[] RunWide = [typeof(SoundManager), typeof(MonkeyHolder), typeof(AppPromoCanvas), typeof(AdNetworkHandler)];

    private static string NameOf(FieldInfo f) => f.DeclaringType!.FullName + "." + f.Name;

    /// <summary>Every static field the game's own code declares (constants and the compiler's lambda caches aside).</summary>
    private static IEnumerable<FieldInfo> StaticFields(Assembly assembly) => assembly.GetTypes()
        .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.ContainsGenericParameters)
        .SelectMany(t => t.GetFields(AnyStatic))
        .Where(f => !f.IsLiteral);

    public static TheoryData<Type> InstanceHolders => new(Game.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(Behaviour)) && t.GetField("instance", AnyStatic)?.FieldType == t));

    [Fact]
    public void Reset_puts_every_mutable_static_of_the_game_back_to_its_value_at_app_start()
    {
        GameStatics.ResetForNewRun();
        FieldInfo[] mutable = StaticFields(Game).Where(f => !f.IsInitOnly).ToArray();
        Assert.Contains(mutable, f => f.Name == "instance");

        // A second copy of the game's code, never run, holds every static as a fresh start finds it.
        var fresh = new AssemblyLoadContext("fresh game", isCollectible: true);
        try
        {
            Assembly freshGame = fresh.LoadFromAssemblyPath(Game.Location);
            var atStart = mutable.ToDictionary(f => f, f => StartValue(f, freshGame));
            var original = mutable.ToDictionary(f => f, f => f.GetValue(null));
            var unchangeable = new List<string>();
            foreach (FieldInfo f in mutable)
            {
                if (Changed(f.FieldType, atStart[f]) is { } other) f.SetValue(null, other);
                else unchangeable.Add(NameOf(f) + " (" + f.FieldType.Name + ")");
            }
            Assert.True(unchangeable.Count == 0, "teach this test to change: " + string.Join(", ", unchangeable));

            GameStatics.ResetForNewRun();

            var missed = mutable.Where(f => !SameAsAtStart(f.GetValue(null), atStart[f])).ToList();
            // Leave nothing this test made behind for the tests after it.
            foreach (FieldInfo f in missed) f.SetValue(null, original[f]);
            Assert.True(missed.Count == 0, "not put back by the reset: " + string.Join(", ", missed.Select(NameOf)));
        }
        finally
        {
            fresh.Unload();
        }
    }

    [Fact]
    public void Every_readonly_static_of_the_game_holds_a_value_nobody_can_change()
    {
        var changeable = StaticFields(Game)
            .Where(f => f.IsInitOnly && !IsImmutable(f.FieldType) && !ConstantTables.Contains(NameOf(f)))
            .Select(NameOf).ToList();
        Assert.True(changeable.Count == 0, "readonly, but its contents can change; reset it or list it as a constant table: " + string.Join(", ", changeable));
    }

    [Theory]
    [MemberData(nameof(InstanceHolders))]
    public void A_behaviour_clears_its_instance_when_destroyed_but_only_while_it_is_the_one_stored(Type type)
    {
        GameStatics.ResetForNewRun();
        FieldInfo instance = type.GetField("instance", AnyStatic)!;
        var world = new World();
        Behaviour first = world.CreateObject("First").AddBehaviour(type);
        world.Frame(0.02f);
        Assert.Same(first, instance.GetValue(null));

        Behaviour second = world.CreateObject("Second").AddBehaviour(type);
        world.Frame(0.02f);
        // A level's behaviour hands over to the next one; a run-wide one keeps its place and the newcomer goes.
        Behaviour stored = RunWide.Contains(type) ? first : second;
        Behaviour other = stored == first ? second : first;
        Assert.Same(stored, instance.GetValue(null));

        if (!other.IsDestroyed) world.Destroy(other.Owner);
        world.Frame(0.02f);
        Assert.Same(stored, instance.GetValue(null));

        world.Destroy(stored.Owner);
        world.Frame(0.02f);
        Assert.Null(instance.GetValue(null));
    }

    /// <summary>The fresh copy's value in this copy's terms: enums and delegates of the fresh copy are compared by what they hold.</summary>
    private static object? StartValue(FieldInfo f, Assembly freshGame)
    {
        Type freshType = freshGame.GetType(f.DeclaringType!.FullName!, throwOnError: true)!;
        object? value = freshType.GetField(f.Name, AnyStatic)!.GetValue(null);
        return value switch
        {
            null => null,
            Enum e => Enum.ToObject(f.FieldType, Convert.ToInt64(e)),
            Delegate or string or ValueType => value,
            _ => throw new InvalidOperationException($"{NameOf(f)} starts as a {value.GetType().Name}; teach this test to compare it"),
        };
    }

    private static bool SameAsAtStart(object? now, object? atStart) => (now, atStart) switch
    {
        (null, null) => true,
        (Delegate a, Delegate b) => Handlers(a).SequenceEqual(Handlers(b)),
        _ => Equals(now, atStart),
    };

    private static IEnumerable<string> Handlers(Delegate d) => d.GetInvocationList().Select(h => h.Method.DeclaringType?.FullName + "." + h.Method.Name);

    /// <summary>A value of the field's type other than <paramref name="atStart"/>, or null when this test does not know one.</summary>
    private static object? Changed(Type type, object? atStart)
    {
        if (type == typeof(bool)) return !(bool)atStart!;
        if (type == typeof(int)) return (int)atStart! + 7;
        if (type == typeof(float)) return (float)atStart! + 7f;
        if (type == typeof(double)) return (double)atStart! + 7.0;
        if (type == typeof(string)) return atStart + "?";
        if (type.IsEnum) return Enum.GetValues(type).Cast<object>().FirstOrDefault(v => !v.Equals(atStart));
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            ParameterExpression[] args = type.GetMethod("Invoke")!.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            return Expression.Lambda(type, Expression.Empty(), args).Compile();
        }
        if (type.IsArray && atStart is null) return Array.CreateInstance(type.GetElementType()!, 1);
        if (type.IsClass && !type.IsAbstract && atStart is null) return RuntimeHelpers.GetUninitializedObject(type);
        return null;
    }

    /// <summary>Held in a readonly field, nothing about the value can change: plain values, strings, and sealed types of such readonly fields.</summary>
    private static bool IsImmutable(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)) return true;
        FieldInfo[] fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // A struct in a readonly field cannot be written, only copied; a class must keep its own fields readonly.
        if (type.IsValueType) return fields.All(f => f.FieldType.IsValueType && IsImmutable(f.FieldType));
        return type.IsSealed && !type.IsArray && fields.All(f => f.IsInitOnly && IsImmutable(f.FieldType));
    }
}
