/*
 * Works out by reflection which per-frame callbacks a component type overrides, as flags that each
 * Component reads in its constructor. Results are cached per type, so reflection is not repeated
 * for each instance.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>The per-frame callbacks a component type overrides; the host skips the others.</summary>
[Flags]
internal enum Callback
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedStep = 4,
    Gui = 8,
}

internal static class CallbackTable
{
    private static readonly ConcurrentDictionary<Type, Callback> Cache = new();

    public static Callback For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var result = Callback.None;
        if (Overrides(t, "OnUpdate")) result |= Callback.Update;
        if (Overrides(t, "OnLateUpdate")) result |= Callback.LateUpdate;
        if (Overrides(t, "OnFixedStep")) result |= Callback.FixedStep;
        if (Overrides(t, "OnGui")) result |= Callback.Gui;
        return result;
    });

    /// <summary>
    /// An inherited method's base definition has the same declaring type; an override's differs.
    /// Names must match Component's methods, or the flag stays unset.
    /// </summary>
    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
