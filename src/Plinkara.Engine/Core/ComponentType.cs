/*
 * Works out by reflection which engine calls a component type overrides and what execution order
 * it asks for, then caches the answer per type. Lifecycle sorts by Order and puts a component only
 * into the phase lists whose flags are set.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Plinkara.Engine;

/// <summary>What the engine needs to know about a component type, worked out once per type.</summary>
internal sealed class ComponentType
{
    private static readonly ConcurrentDictionary<Type, ComponentType> cache = new();

    public readonly int Order;
    public readonly bool HasUpdate, HasLateUpdate, HasFixedUpdate, HasFocus, HasGui, HasCollisionEnter;

    private ComponentType([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type t)
    {
        Order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        HasUpdate = Overrides(t, nameof(Component.Update));
        HasLateUpdate = Overrides(t, nameof(Component.LateUpdate));
        HasFixedUpdate = Overrides(t, nameof(Component.FixedUpdate));
        HasFocus = Overrides(t, nameof(Component.OnApplicationFocus), typeof(bool));
        HasGui = Overrides(t, nameof(Component.OnGUI));
        HasCollisionEnter = Overrides(t, nameof(Component.OnCollisionEnter), typeof(Physics.Collision));
    }

    /// <summary>
    /// Threads that race on a new type may each build an entry, but GetOrAdd gives them all the one
    /// that was stored.
    /// </summary>
    public static ComponentType Of([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type t) =>
        cache.TryGetValue(t, out var known) ? known : cache.GetOrAdd(t, new ComponentType(t));

    private static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type t, string name, params Type[] args)
    {
        var m = t.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, null, args, null);
        // An override inherited from a class in between counts too: if B derives from A and only A
        // overrides Update, B's method is declared by A, not Component.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
