/*
 * Gives scripts access to native objects and type proxies: member reads and writes, construction,
 * delegate calls and method calls. Index, NewIndex and CallValue find the object at stack index 1
 * and its type's members; a method read through Index comes back as a closure, whose call arrives
 * in CallGroup. Indexers, constructors, delegates and methods all end in Invoke, which has Select
 * score the overloads against the Lua values on the stack, converts the arguments, makes the call
 * and pushes true followed by the results.
 */
using System.Reflection;
using System.Text;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Binding;

internal sealed unsafe partial class ObjectTranslator
{
    // __index of objects and of type proxies: (self, key) -> true, value [, isMethod]
    public int Index(IntPtr l)
    {
        var self = ObjectAt(l, 1);
        if (self is null)
            return Callbacks.Fail(l, "attempt to index a released native object");
        // For a proxy the lookup uses the static side of the wrapped type; for other objects, the
        // instance side of their runtime type.
        var isStatic = self is TypeRef;
        var type = self is TypeRef tr ? tr.Type : self.GetType();
        var members = TypeMembers.Of(type);
        if (lua_type(l, 2) == TString)
        {
            var bytes = ToSpan(l, 2);
            Span<char> chars = stackalloc char[bytes.Length];
            var n = Encoding.UTF8.GetChars(bytes, chars);
            var member = members.Find(chars[..n], isStatic);
            if (member is not null)
                return PushMember(l, member, isStatic ? null : self);
            // An unknown name gives nil rather than an error. If the object has an indexer, the
            // string goes on to it as a key instead.
            if (isStatic || members.IndexGetter is null)
            {
                lua_pushboolean(l, 1);
                lua_pushnil(l);
                return 2;
            }
        }
        // The integer key is used as it stands, without shifting from Lua's usual base of one.
        if (!isStatic && self is Array array && lua_isinteger(l, 2) != 0)
        {
            lua_pushboolean(l, 1);
            Push(l, array.GetValue(ToInteger(l, 2)));
            return 2;
        }
        if (!isStatic && members.IndexGetter is { } getter)
            return Invoke(l, getter, self, 2, 1);
        lua_pushboolean(l, 1);
        lua_pushnil(l);
        return 2;
    }

    /// <summary>
    /// The leading true is pushed before the kind of member is known, and the return value counts
    /// it. The target is null when the member was found through a proxy.
    /// </summary>
    private int PushMember(IntPtr l, object member, object? target)
    {
        lua_pushboolean(l, 1);
        switch (member)
        {
            case MethodGroup group:
                // The group's id becomes the closure's upvalue and identifies the group when the
                // closure is called. The closure holds no object, so self must come with the call.
                lua_pushinteger(l, group.Id);
                PushClosure(l, &Callbacks.Method, 1);
                // Third result, sent for methods alone: it marks the value as a method. Fields and
                // properties are read afresh here and return two results.
                lua_pushboolean(l, 1);
                return 3;
            case FieldInfo f:
                Push(l, f.GetValue(target));
                return 2;
            case PropertyInfo p:
                if (p.GetMethod is not { IsPublic: true })
                    return Callbacks.Fail(l, "property '" + p.Name + "' cannot be read");
                Push(l, p.GetValue(target));
                return 2;
            case EventInfo e:
                PushObject(l, new LuaEvent(target, e));
                return 2;
            case Type nested:
                PushType(l, nested);
                return 2;
            case EnumValue v:
                lua_pushinteger(l, v.Value);
                return 2;
        }
        lua_pushnil(l);
        return 2;
    }

    // __newindex: (self, key, value) -> true | false, message
    public int NewIndex(IntPtr l)
    {
        var self = ObjectAt(l, 1);
        if (self is null)
            return Callbacks.Fail(l, "attempt to index a released native object");
        var isStatic = self is TypeRef;
        var type = self is TypeRef tr ? tr.Type : self.GetType();
        var members = TypeMembers.Of(type);
        // Reflection takes a null target for static members.
        var target = isStatic ? null : self;
        if (lua_type(l, 2) == TString)
        {
            var name = ToStringUtf8(l, 2)!;
            switch (members.Find(name, isStatic))
            {
                // Readonly fields and constants fail this guard and reach the default case, which
                // reports that they cannot be assigned.
                case FieldInfo f when !f.IsInitOnly && !f.IsLiteral:
                    f.SetValue(target, GetAs(l, 3, f.FieldType));
                    lua_pushboolean(l, 1);
                    return 1;
                case PropertyInfo p when p.SetMethod is { IsPublic: true }:
                    p.SetValue(target, GetAs(l, 3, p.PropertyType));
                    lua_pushboolean(l, 1);
                    return 1;
                // With no indexer to take the name as a key, an unknown name is an error here,
                // although reading it gives nil.
                case null when isStatic || members.IndexSetter is null:
                    return Callbacks.Fail(l, "field or property '" + name + "' does not exist on " + type.Name);
                case null:
                    break;
                default:
                    return Callbacks.Fail(l, "'" + name + "' of " + type.Name + " cannot be assigned");
            }
        }
        // The value is converted to the array's element type before it is stored.
        if (!isStatic && self is Array array && lua_isinteger(l, 2) != 0)
        {
            array.SetValue(GetAs(l, 3, type.GetElementType()!), ToInteger(l, 2));
            lua_pushboolean(l, 1);
            return 1;
        }
        if (!isStatic && members.IndexSetter is { } setter)
        {
            Invoke(l, setter, self, 2, 2);
            return 1;
        }
        return Callbacks.Fail(l, type.Name + " cannot be indexed");
    }

    // __call: a type proxy constructs, a delegate is invoked.
    public int CallValue(IntPtr l)
    {
        var self = ObjectAt(l, 1);
        var argc = lua_gettop(l) - 1;
        if (self is TypeRef tr)
        {
            var members = TypeMembers.Of(tr.Type);
            if (members.Constructors is { } ctors)
                return Invoke(l, ctors, null, 2, argc);
            // A struct with no declared constructor has no constructor group, so calling its proxy
            // without arguments creates the default value here.
            if (tr.Type.IsValueType && argc == 0)
            {
                lua_pushboolean(l, 1);
                Push(l, Activator.CreateInstance(tr.Type));
                return 2;
            }
            return Callbacks.Fail(l, tr.Type.Name + " has no public constructor");
        }
        // A delegate is called through the Invoke method of its own type, so its arguments get the
        // same matching and conversion as a method's.
        if (self is Delegate d && TypeMembers.Of(d.GetType()).Find("Invoke", false) is MethodGroup invoke)
            return Invoke(l, invoke, d, 2, argc);
        return Callbacks.Fail(l, "attempt to call a " + (self?.GetType().Name ?? "released") + " value");
    }

    // A method closure: instance methods take the object as their first argument.
    public int CallGroup(IntPtr l, MethodGroup group)
    {
        var top = lua_gettop(l);
        // A static method has no self, so its arguments start at index 1 and include everything on
        // the stack.
        if (group.IsStatic)
            return Invoke(l, group, null, 1, top);
        var self = ObjectAt(l, 1);
        // A proxy would count as an instance of System.Object, so it is ruled out by name before
        // the owner check.
        if (self is null || self is TypeRef || !group.Owner.IsInstanceOfType(self))
            return Callbacks.Fail(l, "method '" + group.Name + "' needs an object of " + group.Owner.Name + " as self (call it with ':')");
        return Invoke(l, group, self, 2, top - 1);
    }

    /// <summary>Picks the overload for the <paramref name="argc"/> Lua values from <paramref name="first"/>,
    /// invokes it and pushes true and the result.</summary>
    public int Invoke(IntPtr l, MethodGroup group, object? target, int first, int argc)
    {
        var overload = Select(l, group, first, argc);
        if (overload is null)
            return Callbacks.Fail(l, NoMatch(l, group, first, argc));
        // The args array covers the full parameter list, while Inputs and Outputs hold positions
        // in it. The script supplies values for the inputs alone.
        var ps = overload.ParameterTypes;
        var inputs = overload.Inputs;
        var args = ps.Length == 0 ? [] : new object?[ps.Length];
        // Outputs are seeded before the inputs are written, so a position in both lists ends up
        // with the script's value.
        foreach (var o in overload.Outputs)
            args[o] = ps[o].IsValueType ? Activator.CreateInstance(ps[o]) : null;
        for (var k = 0; k < overload.FixedCount; k++)
        {
            var i = inputs[k];
            try
            {
                // Inputs beyond the given arguments take their defaults. With FixedCount 3 and
                // argc 2, k = 2 is filled by DefaultFor.
                args[i] = k < argc ? GetAs(l, first + k, ps[i], target) : overload.DefaultFor(i);
            }
            catch (Exception e) when (e is InvalidCastException or OverflowException or FormatException or ArgumentException)
            {
                var name = group.Name == ".ctor" ? group.Owner.Name : group.Owner.Name + "." + group.Name;
                // The number counts the script's arguments from 1, leaving out self and pure
                // outputs.
                return Callbacks.Fail(l, "bad argument #" + (k + 1) + " to '" + name + "' (" + e.Message + ")");
            }
        }
        // Surplus arguments are gathered into a typed array. With first 2, FixedCount 1 and argc
        // 3, extra is 2 and the values come from indexes 3 and 4. With no surplus the method gets
        // an empty array, not null.
        if (overload.HasParams)
        {
            var last = inputs[^1];
            var element = ps[last].GetElementType()!;
            var extra = Math.Max(0, argc - overload.FixedCount);
            var rest = Array.CreateInstance(element, extra);
            for (var k = 0; k < extra; k++)
                rest.SetValue(GetAs(l, first + overload.FixedCount + k, element), k);
            args[last] = rest;
        }
        object? result;
        // An overload carries either a constructor or a method invoker. The span covers args
        // itself, which is where the output values are read from after the call.
        if (overload.Constructor is { } ctor)
            result = ctor.Invoke(args.AsSpan());
        else
            result = overload.Invoker!.Invoke(target, args.AsSpan());
        lua_pushboolean(l, 1);
        var n = 1;
        if (overload.ReturnType != typeof(void))
        {
            Push(l, result);
            n++;
        }
        // Outputs follow the return value in order. A method that returns bool and has one out
        // parameter gives three results: true, the bool and the output.
        foreach (var o in overload.Outputs)
        {
            Push(l, args[o]);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Returns the highest scoring overload, or null when none fits. Only a strictly higher score
    /// replaces the best so far, so on a tie the earlier overload stays.
    /// </summary>
    private Overload? Select(IntPtr l, MethodGroup group, int first, int argc)
    {
        var overloads = group.Overloads;
        if (overloads.Length == 1)
        {
            // A lone overload is still scored, so unsuitable arguments produce the no-overload
            // message before any conversion is tried.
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

    /// <summary>
    /// Zero means no fit. Two arguments that score 3 and 2 give 1000 + 30 + 20 = 1050.
    /// </summary>
    private int ScoreOf(IntPtr l, Overload o, int first, int argc)
    {
        // Exact arity first, then the sum of the argument fits.
        var score = 1000;
        var ps = o.ParameterTypes;
        for (var i = 0; i < argc; i++)
        {
            // Arguments past the fixed ones are scored against the element type of the params
            // array.
            var t = i < o.FixedCount ? ps[o.Inputs[i]] : ps[o.Inputs[^1]].GetElementType()!;
            var s = Score(l, first + i, t);
            // One argument that cannot convert rules the overload out, however well the others
            // fit.
            if (s == 0)
                return 0;
            score += s * 10;
        }
        // Each default used costs 5. For one argument that fits both equally, F(int) therefore
        // beats F(int, int = 0) by 5 points.
        if (argc < o.FixedCount)
            score -= (o.FixedCount - argc) * 5;
        // A params overload loses to a plain one with equal fits, but costs less than relying on a
        // default.
        if (o.HasParams)
            score -= 3;
        return score;
    }

    /// <summary>
    /// Lists the Lua types of the arguments as passed, for example: no overload of 'Door.Open'
    /// takes (string, nil).
    /// </summary>
    private static string NoMatch(IntPtr l, MethodGroup group, int first, int argc)
    {
        var types = new string[argc];
        for (var i = 0; i < argc; i++)
            types[i] = TypeName(lua_type(l, first + i));
        var name = group.Name == ".ctor" ? group.Owner.Name : group.Owner.Name + "." + group.Name;
        return "no overload of '" + name + "' takes (" + string.Join(", ", types) + ")";
    }
}
