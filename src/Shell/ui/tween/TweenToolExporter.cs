using System.Numerics;
using Quarn;
using Quarn.Tweening;
using Quarn.UI.Layout;

namespace TweenTool;

/// <summary>
/// The getter and setter callback types of the tween library that scripts build from Lua
/// functions to call the library's own getter/setter tweens: getters first, then setters.
/// </summary>
public static class TweenToolExporter
{
    public static readonly IReadOnlyList<Type> CallbackTypes = Build();

    private static Type[] Build()
    {
        Type[] values =
        [
            typeof(double), typeof(int), typeof(float), typeof(uint), typeof(long), typeof(ulong), typeof(string),
            typeof(Vector2), typeof(Vector3), typeof(Vector4),
            // Listed three times, as the list always had it.
            typeof(Quaternion), typeof(Quaternion), typeof(Quaternion),
            typeof(Color), typeof(Rect), typeof(RectOffset),
        ];
        return
        [
            .. values.Select(t => typeof(TweenGetter<>).MakeGenericType(t)),
            .. values.Select(t => typeof(TweenSetter<>).MakeGenericType(t)),
        ];
    }
}
