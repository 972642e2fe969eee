/*
 * Finds by reflection which frame, GUI and trigger callbacks a component class overrides, and
 * looks up methods by name. Of builds the facts on the first request for a type and caches them,
 * so later requests skip reflection. Method lookups are not cached here; Component keeps the
 * delegate it makes from the result.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace DepotShift.Platform.Core;

/// <summary>Per-type facts the engine caches: which callbacks a component type overrides.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private ComponentTypeInfo(Type t)
    {
        HasUpdate = Overrides(t, "OnUpdate");
        HasPhysicsStep = Overrides(t, "OnPhysicsStep");
        HasLateUpdate = Overrides(t, "OnLateUpdate");
        HasGui = Overrides(t, "OnGui");
        Type[] collider = [typeof(Physics.Collider)];
        HasTrigger = Overrides(t, "OnTriggerEnter", collider) || Overrides(t, "OnTriggerStay", collider) || Overrides(t, "OnTriggerLeave", collider);
    }

    public bool HasUpdate { get; }

    public bool HasPhysicsStep { get; }

    public bool HasLateUpdate { get; }

    public bool HasGui { get; }

    /// <summary>Whether the type hears trigger enter, stay or leave.</summary>
    public bool HasTrigger { get; }

    public static ComponentTypeInfo Of(Type t) => Cache.GetOrAdd(t, static x => new ComponentTypeInfo(x));

    public static MethodInfo? FindParameterlessMethod(Type t, string name)
    {
        for (Type? x = t; x != null && x != typeof(object); x = x.BaseType)
        {
            // Each level is searched on its own because reflection on a derived type leaves out
            // private methods of its bases; the most derived match wins.
            MethodInfo? mi = x.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (mi != null)
            {
                return mi;
            }
        }

        return null;
    }

    private static bool Overrides(Type t, string method) => Overrides(t, method, Type.EmptyTypes);

    private static bool Overrides(Type t, string method, Type[] parameters)
    {
        MethodInfo? mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        // A class overriding OnUpdate passes: the base definition is in Component, the declaring
        // type is not. An inherited empty hook fails the last test, and a method hiding the hook
        // with "new" fails the middle one.
        return mi != null && mi.GetBaseDefinition().DeclaringType == typeof(Component) && mi.DeclaringType != typeof(Component);
    }
}
