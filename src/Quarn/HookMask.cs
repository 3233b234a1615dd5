/*
 * Works out by reflection which Behaviour hooks a type overrides and packs the answer into one
 * flag value. Of is the entry point: it returns the cached mask or has Compute build it with one
 * Check per hook. The flags are distinct powers of two, so a type that overrides only Start and
 * Update gets 1 | 2 = 3.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Quarn.Scenes;

namespace Quarn;

/// <summary>Which per-frame and application hooks a behaviour type overrides; only those are called.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Start = 1,
    Update = 2,
    LateUpdate = 4,
    FixedUpdate = 8,
    ApplicationFocus = 16,
    ApplicationPause = 32,
    ApplicationQuit = 64,
    SceneLoaded = 128,
}

internal static class HookMasks
{
    private static readonly ConcurrentDictionary<Type, HookMask> s_cache = new();

    /// <summary>
    /// Threads that race on a new type may both compute its mask, which is harmless because the
    /// results are equal.
    /// </summary>
    public static HookMask Of(Type type) => s_cache.GetOrAdd(type, Compute);

    private static HookMask Compute(Type type)
    {
        var mask = HookMask.None;
        Check(type, "Start", Type.EmptyTypes, HookMask.Start, ref mask);
        Check(type, "Update", Type.EmptyTypes, HookMask.Update, ref mask);
        Check(type, "LateUpdate", Type.EmptyTypes, HookMask.LateUpdate, ref mask);
        Check(type, "FixedUpdate", Type.EmptyTypes, HookMask.FixedUpdate, ref mask);
        Check(type, "OnApplicationFocus", [typeof(bool)], HookMask.ApplicationFocus, ref mask);
        Check(type, "OnApplicationPause", [typeof(bool)], HookMask.ApplicationPause, ref mask);
        Check(type, "OnApplicationQuit", Type.EmptyTypes, HookMask.ApplicationQuit, ref mask);
        Check(type, "OnSceneLoaded", [typeof(Scene)], HookMask.SceneLoaded, ref mask);
        return mask;
    }

    /// <summary>
    /// The bit is set only for a true override, including one inherited from a class between
    /// Behaviour and the type. A method that merely shares the name, or hides the hook with new,
    /// has a different base definition and does not count.
    /// </summary>
    private static void Check(Type type, string name, Type[] parameters, HookMask flag, ref HookMask mask)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour)
            && method.DeclaringType != typeof(Behaviour))
        {
            mask |= flag;
        }
    }
}
