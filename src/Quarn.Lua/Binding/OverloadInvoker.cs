using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Binding;

/// <summary>
/// Calls of method groups from Lua: picks the overload that takes the arguments (exact arity
/// first, then how well each argument fits; remembered per call site and argument shape),
/// converts the arguments, invokes and pushes the result and the ref and out values. Overloads in
/// use are called through their compiled form; the rest, and the calls that leave optional
/// parameters to their defaults, through reflection.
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
    /// invokes it and pushes its results as <paramref name="results"/> says.</summary>
    public int Invoke(IntPtr l, CallSite site, object? target, int first, int argc, CallResults results = CallResults.Prefixed)
    {
        var group = site.Group;
        var overload = Select(l, site, first, argc, out var scored);
        if (overload is null)
            return Fail(l, results, NoMatch(l, group, first, argc));
        if (argc == overload.FixedCount && overload.Compiled.Get() is { } compiled)
        {
            var top = first + argc - 1;
            if (results == CallResults.Prefixed)
                lua_pushboolean(l, 1);
            try
            {
                var n = compiled(_converter, l, first, target);
                return results == CallResults.Prefixed ? n + 1 : n;
            }
            catch (BadArgumentException e)
            {
                lua_settop(l, top);
                // The one overload of a group is taken without scoring: an argument that does not
                // fit at all is the same error the scoring would have given.
                if (!scored && ScoreOf(l, overload, first, argc) == 0)
                    return Fail(l, results, NoMatch(l, group, first, argc));
                return Fail(l, results, BadArgument(e.Index - first + 1, group, e.Message));
            }
        }
        if (!scored && ScoreOf(l, overload, first, argc) == 0)
            return Fail(l, results, NoMatch(l, group, first, argc));
        return InvokeReflected(l, overload, group, target, first, argc, results);
    }

    /// <summary>The failure of a call: <c>false, message</c>, or <c>nil, message, true</c>.</summary>
    public static int Fail(IntPtr l, CallResults results, string message)
    {
        if (results == CallResults.Prefixed)
            return Callbacks.Fail(l, message);
        lua_pushnil(l);
        PushString(l, message);
        lua_pushboolean(l, 1);
        return 3;
    }

    private int InvokeReflected(IntPtr l, Overload overload, MethodGroup group, object? target, int first, int argc, CallResults results)
    {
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
                return Fail(l, results, BadArgument(k + 1, group, e.Message));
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
        var n = 0;
        if (results == CallResults.Prefixed)
        {
            lua_pushboolean(l, 1);
            n++;
        }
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

    private static string BadArgument(int position, MethodGroup group, string reason) =>
        "bad argument #" + position + " to '" + group.DisplayName + "' (" + reason + ")";

    // A group of one overload takes it by the count alone (scored is false: its arguments are
    // checked as they convert); others look the shape up and score only a shape they have not seen.
    private Overload? Select(IntPtr l, CallSite site, int first, int argc, out bool scored)
    {
        var overloads = site.Group.Overloads;
        if (overloads.Length == 1)
        {
            scored = false;
            return overloads[0].AcceptsCount(argc) ? overloads[0] : null;
        }
        scored = true;
        if (argc > CallSite.MaxShapeArguments)
            return SelectByScore(l, overloads, first, argc);
        var known = site.Find(l, _converter.Objects, first, argc, out var code, out var hasObjects);
        if (known is not null)
            return known;
        var chosen = SelectByScore(l, overloads, first, argc);
        if (chosen is not null)
            site.Remember(code, argc, hasObjects, chosen);
        return chosen;
    }

    /// <summary>The overload that takes the arguments best, scoring every one: what the shape cache must agree with.</summary>
    internal Overload? SelectByScore(IntPtr l, Overload[] overloads, int first, int argc)
    {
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
