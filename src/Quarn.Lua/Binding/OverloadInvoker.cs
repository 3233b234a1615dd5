using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Binding;

/// <summary>
/// Calls of method groups from Lua: picks the overload that takes the arguments (exact arity
/// first, then how well each argument fits), converts the arguments, invokes and pushes the
/// result and the ref and out values.
/// </summary>
internal sealed class OverloadInvoker
{
    // A candidate's score: a base for taking the arguments at all, then the fits of the arguments,
    // less a little for each optional parameter left to its default and for a params array.
    private const int AcceptedScore = 1000;
    private const int FitWeight = 10;
    private const int DefaultedParameterCost = 5;
    private const int ParamsCost = 3;

    private readonly ValueConverter _converter;

    public OverloadInvoker(ValueConverter converter) => _converter = converter;

    /// <summary>Picks the overload for the <paramref name="argc"/> Lua values from <paramref name="first"/>,
    /// invokes it and pushes true and the result.</summary>
    public int Invoke(IntPtr l, MethodGroup group, object? target, int first, int argc)
    {
        var overload = Select(l, group, first, argc);
        if (overload is null)
            return Callbacks.Fail(l, NoMatch(l, group, first, argc));
        var ps = overload.ParameterTypes;
        var inputs = overload.Inputs;
        var args = ps.Length == 0 ? [] : new object?[ps.Length];
        foreach (var o in overload.Outputs)
            args[o] = ps[o].IsValueType ? Activator.CreateInstance(ps[o]) : null;
        for (var k = 0; k < overload.FixedCount; k++)
        {
            var i = inputs[k];
            try
            {
                args[i] = k < argc ? _converter.GetAs(l, first + k, ps[i], target) : overload.DefaultFor(i);
            }
            catch (Exception e) when (e is InvalidCastException or OverflowException or FormatException or ArgumentException)
            {
                return Callbacks.Fail(l, "bad argument #" + (k + 1) + " to '" + group.DisplayName + "' (" + e.Message + ")");
            }
        }
        if (overload.HasParams)
        {
            var last = inputs[^1];
            var element = ps[last].GetElementType()!;
            var extra = Math.Max(0, argc - overload.FixedCount);
            var rest = Array.CreateInstance(element, extra);
            for (var k = 0; k < extra; k++)
                rest.SetValue(_converter.GetAs(l, first + overload.FixedCount + k, element), k);
            args[last] = rest;
        }
        object? result;
        if (overload.Constructor is { } ctor)
            result = ctor.Invoke(args.AsSpan());
        else
            result = overload.Invoker!.Invoke(target, args.AsSpan());
        lua_pushboolean(l, 1);
        var n = 1;
        if (overload.ReturnType != typeof(void))
        {
            _converter.Push(l, result);
            n++;
        }
        foreach (var o in overload.Outputs)
        {
            _converter.Push(l, args[o]);
            n++;
        }
        return n;
    }

    private Overload? Select(IntPtr l, MethodGroup group, int first, int argc)
    {
        var overloads = group.Overloads;
        if (overloads.Length == 1)
        {
            var only = overloads[0];
            return only.AcceptsCount(argc) && ScoreOf(l, only, first, argc) > 0 ? only : null;
        }
        Overload? best = null;
        var bestScore = 0;
        foreach (var o in overloads)
        {
            if (!o.AcceptsCount(argc))
                continue;
            var score = ScoreOf(l, o, first, argc);
            if (score > bestScore)
            {
                best = o;
                bestScore = score;
            }
        }
        return best;
    }

    private int ScoreOf(IntPtr l, Overload o, int first, int argc)
    {
        var score = AcceptedScore;
        var ps = o.ParameterTypes;
        for (var i = 0; i < argc; i++)
        {
            var t = i < o.FixedCount ? ps[o.Inputs[i]] : ps[o.Inputs[^1]].GetElementType()!;
            var s = _converter.Score(l, first + i, t);
            if (s == 0)
                return 0;
            score += s * FitWeight;
        }
        if (argc < o.FixedCount)
            score -= (o.FixedCount - argc) * DefaultedParameterCost;
        if (o.HasParams)
            score -= ParamsCost;
        return score;
    }

    private static string NoMatch(IntPtr l, MethodGroup group, int first, int argc)
    {
        var types = new string[argc];
        for (var i = 0; i < argc; i++)
            types[i] = TypeName(lua_type(l, first + i));
        return "no overload of '" + group.DisplayName + "' takes (" + string.Join(", ", types) + ")";
    }
}
