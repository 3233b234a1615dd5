/*
 * Checks the list of tween callback types offered to Lua and that Lua functions can stand in for
 * them. The first test fixes the content and order of the list, the second converts a Lua function
 * to each type in it, and the third runs a library tween whose getter and setter are both Lua
 * functions.
 */
using System.Numerics;
using Quarn;
using Quarn.Tweening;
using Quarn.UI.Layout;
using Shell.Tests.Script;
using TweenTool;

namespace Shell.Tests.UI;

public sealed class TweenToolExporterTests : IDisposable
{
    private readonly LuaScriptFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void CallbackTypes_GettersThenSetters_OfEveryListedValueType()
    {
        // Quaternion stands here three times because the list holds it three times; the comparison
        // covers order and duplicates.
        Type[] values =
        [
            typeof(double), typeof(int), typeof(float), typeof(uint), typeof(long), typeof(ulong), typeof(string),
            typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Quaternion), typeof(Quaternion),
            typeof(Color), typeof(Rect), typeof(RectOffset),
        ];

        Assert.Equal(
            [.. values.Select(t => typeof(TweenGetter<>).MakeGenericType(t)), .. values.Select(t => typeof(TweenSetter<>).MakeGenericType(t))],
            TweenToolExporter.CallbackTypes);
    }

    [Fact]
    public void CallbackTypes_EachBuildsFromALuaFunction()
    {
        using var function = (Quarn.Lua.LuaFunction)_lua.Run("return function(v) return v end")[0]!;

        // Distinct skips the repeated Quaternion types, which would only run the same conversion
        // again.
        foreach (var type in TweenToolExporter.CallbackTypes.Distinct())
            Assert.IsType(type, function.ToDelegate(type), exactMatch: false);
    }

    [Fact]
    public void Script_LibraryTweenWithLuaGetterAndSetter_RunsToTheEnd()
    {
        _lua.Run("""
            local x = 2
            Native.Quarn.Tweening.Tweens.To(function() return x end, function(v) x = v record(v) end, 4.0, 0.5)
            """);
        _lua.Host.Step(3);

        var calls = _lua.Calls().Split(' ');
        // Half a second takes two frames of 0.25 s; the third step shows that a finished tween
        // makes no further call.
        Assert.Equal(2, calls.Length);
        Assert.Equal(4.0, double.Parse(calls[^1], System.Globalization.CultureInfo.InvariantCulture));
    }
}
