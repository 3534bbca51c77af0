/*
 * Works out by reflection which hooks a behaviour type overrides and caches the answer per type as
 * combined flags. Behaviour.Bind asks for it on attachment and keeps it in Hooks.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace MinaretRun.Engine.Core;

/// <summary>Which lifecycle hooks a behaviour type overrides, found once per type so the loop calls only those.</summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    PhysicsStep = 1,
    Update = 2,
    AfterUpdate = 4,
    Triggers = 8,
    Collisions = 16,
    Tap = 32,
    BeforeDraw = 64,
}

internal static class BehaviourHookScan
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    /// <summary>
    /// Threads racing on a new type may both run Scan; the results are equal, so either may be
    /// kept.
    /// </summary>
    public static BehaviourHooks Of(Type type) => Cache.GetOrAdd(type, Scan);

    private static BehaviourHooks Scan(Type type)
    {
        BehaviourHooks hooks = BehaviourHooks.None;
        if (Overrides(type, "OnPhysicsStep")) hooks |= BehaviourHooks.PhysicsStep;
        if (Overrides(type, "OnUpdate")) hooks |= BehaviourHooks.Update;
        if (Overrides(type, "OnAfterUpdate")) hooks |= BehaviourHooks.AfterUpdate;
        // Overriding any one of the three sets the shared bit: OnUpdate plus OnTriggerExit gives 2
        // | 8 = 10.
        if (Overrides(type, "OnTriggerEnter") || Overrides(type, "OnTriggerStay") || Overrides(type, "OnTriggerExit")) hooks |= BehaviourHooks.Triggers;
        if (Overrides(type, "OnCollisionEnter") || Overrides(type, "OnCollisionStay") || Overrides(type, "OnCollisionExit")) hooks |= BehaviourHooks.Collisions;
        if (Overrides(type, "OnTap")) hooks |= BehaviourHooks.Tap;
        if (Overrides(type, "OnBeforeDraw")) hooks |= BehaviourHooks.BeforeDraw;
        return hooks;
    }

    private static bool Overrides(Type type, string name)
    {
        // NonPublic is needed because the hooks are protected internal. An override inherited from
        // an intermediate class counts too, while a misspelt name just reads as not overridden.
        MethodInfo? method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return method is not null && method.DeclaringType != typeof(Behaviour);
    }
}
