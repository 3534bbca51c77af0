using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace MinaretRun.Engine.Core;

/// <summary>
/// Methods found by name, compiled once per (type, name) into direct calls so that messages, calls by
/// name and tween callbacks neither reflect nor box on every call.
/// </summary>
internal static class MessageCache
{
    private static readonly ConcurrentDictionary<(Type, string), Action<object>?> Cache = new();

    /// <summary>The parameterless instance method of this name (any visibility, inherited too), or null.</summary>
    public static Action<object>? Find(Type type, string name)
        => Cache.GetOrAdd((type, name), static key => Compile(key.Item1, key.Item2));

    private static Action<object>? Compile(Type type, string name)
    {
        MethodInfo? method = FindMethod(type, name, static m => m.GetParameters().Length == 0);
        if (method is null) return null;
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        Expression call = Expression.Call(Expression.Convert(target, method.DeclaringType!), method);
        return Expression.Lambda<Action<object>>(call, target).Compile();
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
        => Cache.GetOrAdd((type, name), static key => Compile(key.Item1, key.Item2));

    private static Action<object, T>? Compile(Type type, string name)
    {
        MethodInfo? method = MessageCache.FindMethod(type, name, static m =>
        {
            ParameterInfo[] p = m.GetParameters();
            return p.Length == 1 && p[0].ParameterType.IsAssignableFrom(typeof(T));
        });
        if (method is null) return null;
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        ParameterExpression argument = Expression.Parameter(typeof(T), "argument");
        Type parameterType = method.GetParameters()[0].ParameterType;
        Expression arg = parameterType == typeof(T) ? argument : Expression.Convert(argument, parameterType);
        Expression call = Expression.Call(Expression.Convert(target, method.DeclaringType!), method, arg);
        return Expression.Lambda<Action<object, T>>(call, target, argument).Compile();
    }
}
