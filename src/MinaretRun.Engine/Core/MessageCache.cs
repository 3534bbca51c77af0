using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Reflection;

namespace MinaretRun.Engine.Core;

/// <summary>
/// Methods found by name, bound once per (type, name) into direct calls so that messages, calls by
/// name and tween callbacks neither reflect nor box on every call. Bound as open delegates, not
/// compiled: compiled code leaves a finalizer behind for every method, visited by every collection.
/// </summary>
internal static class MessageCache
{
    private static readonly ConcurrentDictionary<(Type, string), Action<object>?> Cache = new();
    private static readonly ConcurrentDictionary<Type, FrozenSet<string>> Names = new();
    private static readonly ConcurrentDictionary<Type, bool> Prepared = new();

    /// <summary>The parameterless instance method of this name (any visibility, inherited too), or null.</summary>
    /// <remarks>A name the type has no method of is answered without being stored, so a message to an object
    /// of many behaviours allocates nothing for those that ignore it.</remarks>
    public static Action<object>? Find(Type type, string name)
        => HasMethodNamed(type, name) ? Cache.GetOrAdd((type, name), static key => Compile(key.Item1, key.Item2)) : null;

    /// <summary>Whether <paramref name="type"/> or a base (short of object) declares an instance method of this name.</summary>
    internal static bool HasMethodNamed(Type type, string name)
        => (Names.TryGetValue(type, out FrozenSet<string>? names) ? names : Names.GetOrAdd(type, static t => ScanNames(t))).Contains(name);

    /// <summary>
    /// Binds every message a behaviour type can receive (its own methods of no or one parameter), once
    /// per type; called as a behaviour joins an object, so the calls by name of a scene are bound as
    /// it is built, not on their first use mid-race.
    /// </summary>
    public static void Prepare(Type type)
    {
        if (Prepared.ContainsKey(type) || !Prepared.TryAdd(type, true)) return;
        // Engine types bind nothing ahead, but their names are listed now, so a miss on them costs nothing later.
        Names.GetOrAdd(type, static t => ScanNames(t));
        for (Type? t = type; t is not null && t.Assembly != typeof(MessageCache).Assembly; t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(DeclaredInstance))
            {
                if (m.IsSpecialName || m.IsGenericMethodDefinition) continue;
                ParameterInfo[] p = m.GetParameters();
                // A value sent to a method of one parameter looks for one without too, so both are bound.
                Find(type, m.Name);
                if (p.Length == 1 && Bindable(p[0].ParameterType))
                    typeof(MessageCache<>).MakeGenericType(p[0].ParameterType).GetMethod(nameof(Find))!.Invoke(null, [type, m.Name]);
            }
        }
    }

    private static bool Bindable(Type parameter)
        => !parameter.IsByRef && !parameter.IsPointer && !parameter.IsByRefLike && !parameter.ContainsGenericParameters;

    private const BindingFlags DeclaredInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static FrozenSet<string> ScanNames(Type type)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (MethodInfo m in t.GetMethods(DeclaredInstance)) names.Add(m.Name);
        return names.ToFrozenSet(StringComparer.Ordinal);
    }

    private static Action<object>? Compile(Type type, string name)
    {
        MethodInfo? method = FindMethod(type, name, static m => m.GetParameters().Length == 0);
        if (method is null) return null;
        MethodInfo bind = method.ReturnType == typeof(void)
            ? BindVoid.MakeGenericMethod(method.DeclaringType!)
            : BindValued.MakeGenericMethod(method.DeclaringType!, method.ReturnType);
        return (Action<object>)bind.Invoke(null, [method])!;
    }

    private static readonly MethodInfo BindVoid = typeof(MessageCache).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo BindValued = typeof(MessageCache).GetMethod(nameof(BindDiscarding), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<object> Bind<TTarget>(MethodInfo method)
    {
        var call = method.CreateDelegate<Action<TTarget>>();
        return target => call((TTarget)target);
    }

    private static Action<object> BindDiscarding<TTarget, TResult>(MethodInfo method)
    {
        var call = method.CreateDelegate<Func<TTarget, TResult>>();
        return target => call((TTarget)target);
    }

    internal static MethodInfo? FindMethod(Type type, string name, Func<MethodInfo, bool> accept)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(flags))
                if (m.Name == name && !m.IsGenericMethodDefinition && accept(m)) return m;
        }
        return null;
    }
}

/// <summary>Methods of one parameter that accepts a <typeparamref name="T"/>.</summary>
internal static class MessageCache<T>
{
    private static readonly ConcurrentDictionary<(Type, string), Action<object, T>?> Cache = new();

    public static Action<object, T>? Find(Type type, string name)
        => MessageCache.HasMethodNamed(type, name) ? Cache.GetOrAdd((type, name), static key => Compile(key.Item1, key.Item2)) : null;

    private static Action<object, T>? Compile(Type type, string name)
    {
        MethodInfo? method = MessageCache.FindMethod(type, name, static m =>
        {
            ParameterInfo[] p = m.GetParameters();
            return p.Length == 1 && p[0].ParameterType.IsAssignableFrom(typeof(T));
        });
        if (method is null) return null;
        Type parameterType = method.GetParameters()[0].ParameterType;
        Type result = method.ReturnType == typeof(void) ? typeof(Nothing) : method.ReturnType;
        MethodInfo bind = parameterType == typeof(T)
            ? BindSame.MakeGenericMethod(method.DeclaringType!, result)
            : BindWidening.MakeGenericMethod(method.DeclaringType!, parameterType, result);
        return (Action<object, T>)bind.Invoke(null, [method])!;
    }

    private sealed class Nothing;

    private static readonly MethodInfo BindSame = typeof(MessageCache<T>).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo BindWidening = typeof(MessageCache<T>).GetMethod(nameof(BindAs), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<object, T> Bind<TTarget, TResult>(MethodInfo method)
    {
        if (typeof(TResult) == typeof(Nothing))
        {
            var call = method.CreateDelegate<Action<TTarget, T>>();
            return (target, argument) => call((TTarget)target, argument);
        }
        var valued = method.CreateDelegate<Func<TTarget, T, TResult>>();
        return (target, argument) => valued((TTarget)target, argument);
    }

    // The parameter takes a T as a wider type (object, an interface, a base class): converted per call.
    private static Action<object, T> BindAs<TTarget, TParameter, TResult>(MethodInfo method)
    {
        if (typeof(TResult) == typeof(Nothing))
        {
            var call = method.CreateDelegate<Action<TTarget, TParameter>>();
            return (target, argument) => call((TTarget)target, (TParameter)(object)argument!);
        }
        var valued = method.CreateDelegate<Func<TTarget, TParameter, TResult>>();
        return (target, argument) => valued((TTarget)target, (TParameter)(object)argument!);
    }
}
