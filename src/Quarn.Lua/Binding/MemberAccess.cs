/*
 * Answers what scripts do to a native value: read or assign a member, call it, or run a method or
 * reader closure obtained earlier. Index, NewIndex and CallValue resolve the userdata at stack
 * index 1, look its type up in TypeMembers, let the sandbox rule on a found member or constructor
 * group, and then touch the member or hand the call to the overload invoker. Index passes a found
 * member to PushMember, which may add a tag telling the Lua half how to keep the result. CallGroup
 * and Read serve the closures pushed there and do not look the name up again.
 */
using System.Reflection;
using System.Text;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Binding;

/// <summary>
/// What scripts do with native objects and type proxies: read and write fields, properties and
/// indexers, reach methods, events and nested types, construct, and call delegates. Every
/// entry returns <c>true, ...</c> or <c>false, message</c> for the Lua wrappers.
/// </summary>
internal sealed unsafe class MemberAccess
{
    /// <summary>
    /// Counted in UTF-8 bytes; at the limit the stack buffer is 256 chars, or 512 bytes.
    /// </summary>
    private const int MaxStackKeyLength = 256;

    private readonly ObjectTranslator _translator;
    private readonly ObjectSlots _objects;
    private readonly ValueConverter _converter;
    private readonly OverloadInvoker _overloads;
    private readonly ExtensionGroups _extensions;
    private readonly CallSites _sites;

    public MemberAccess(ObjectTranslator translator, ObjectSlots objects, ValueConverter converter, OverloadInvoker overloads, ExtensionGroups extensions, CallSites sites)
    {
        _translator = translator;
        _objects = objects;
        _converter = converter;
        _overloads = overloads;
        _extensions = extensions;
        _sites = sites;
    }

    // __index of objects and of type proxies: (self, key) -> true, value [, how the Lua half keeps it, reader]
    public int Index(IntPtr l)
    {
        var self = _objects.At(l, 1);
        if (self is null)
            return Callbacks.Fail(l, "attempt to index a released native object");
        // A type proxy stands for the type it wraps, so lookups use that type's static side rather
        // than the members of TypeRef itself.
        var isStatic = self is TypeRef;
        var type = self is TypeRef tr ? tr.Type : self.GetType();
        var members = TypeMembers.Of(type);
        if (lua_type(l, 2) == TString)
        {
            var bytes = ToSpan(l, 2);
            // A key is script input of any length: only short ones go on the stack.
            Span<char> chars = bytes.Length <= MaxStackKeyLength ? stackalloc char[bytes.Length] : new char[bytes.Length];
            // UTF-8 never decodes to more chars than it has bytes, so the buffer is large enough.
            // The count n can be smaller ("é" is two bytes but one char), hence the slices by n
            // below.
            var n = Encoding.UTF8.GetChars(bytes, chars);
            // The type's own members win over extensions, and extensions are tried for objects but
            // not for proxies. The key becomes a string only after the first lookup misses.
            var member = members.Find(chars[..n], isStatic) ?? (isStatic ? null : _extensions.Find(type, chars[..n].ToString()));
            if (member is not null)
            {
                // Decided once per member and metatable: the Lua half keeps what this returns.
                var kept = _translator.Sandbox is { } sandbox ? sandbox.Filter(member) : member;
                // Null from the sandbox means refused. Otherwise the object it returned is pushed,
                // not the one that was looked up.
                if (kept is null)
                    return Callbacks.Fail(l, "'" + chars[..n].ToString() + "' of " + type.Name + " is not open to scripts");
                return PushMember(l, kept, isStatic ? null : self);
            }
            // An unknown name reads as nil, like an absent table key, unless the object has an
            // indexer. In that case the string falls through and becomes the indexer's key, so a
            // member hides an entry of the same name.
            if (isStatic || members.IndexGetter is null)
            {
                lua_pushboolean(l, 1);
                lua_pushnil(l);
                return 2;
            }
        }
        // Integer keys go to the array unchanged, so a[0] is the first element of an ordinary
        // array. A float such as 1.0 does not pass lua_isinteger.
        if (!isStatic && self is Array array && lua_isinteger(l, 2) != 0)
        {
            lua_pushboolean(l, 1);
            _converter.Push(l, array.GetValue(ToInteger(l, 2)));
            return 2;
        }
        // The key at stack index 2 is the getter's one argument.
        if (!isStatic && members.IndexGetter is { } getter)
            return _overloads.Invoke(l, _sites.For(getter), self, 2, 1);
        lua_pushboolean(l, 1);
        lua_pushnil(l);
        return 2;
    }

    /// <summary>
    /// Pushes true, the value and, for members that can be kept, a tag; the return value counts
    /// what was pushed. The target is null for static members.
    /// </summary>
    private int PushMember(IntPtr l, object member, object? target)
    {
        lua_pushboolean(l, 1);
        switch (member)
        {
            case MethodGroup group:
                // The call site travels as the closure's upvalue, and its result kind selects the
                // tag, so the Lua half knows which return form to expect from the method.
                var site = _sites.For(group);
                lua_pushlightuserdata(l, site.Handle);
                lua_pushcclosure(l, &Callbacks.Method, 1);
                lua_pushinteger(l, site.Results switch
                {
                    CallResults.None => Bootstrap.KeepMethodWithoutResults,
                    CallResults.One => Bootstrap.KeepMethodWithResult,
                    _ => Bootstrap.KeepMethod,
                });
                return 3;
            // A constant cannot change, so its value is kept. Other fields and properties can, and
            // go through a reader below.
            case FieldInfo { IsLiteral: true } constant:
                _converter.Push(l, constant.GetValue(null));
                lua_pushinteger(l, Bootstrap.KeepValue);
                return 3;
            // The failure values lie above the true already pushed. Lua takes the counted values
            // from the top, so that true is not returned.
            case PropertyInfo p when p.GetMethod is not { IsPublic: true }:
                return Callbacks.Fail(l, "property '" + p.Name + "' cannot be read");
            case FieldInfo or PropertyInfo:
                // This first read is done at once, and the closure serves later ones. It takes the
                // reader number off the stack as its upvalue, which leaves four results: true,
                // value, tag and closure.
                var reader = _sites.NumberOf((MemberInfo)member);
                _sites.Reader(reader).Push(_converter, l, target);
                lua_pushinteger(l, Bootstrap.KeepReader);
                lua_pushinteger(l, reader);
                _translator.PushClosure(l, &Callbacks.Read, 1);
                return 4;
            // The event wrapper is bound to this one target, so no tag is returned for keeping it.
            case EventInfo e:
                _objects.Push(l, new LuaEvent(target, e));
                return 2;
            case Type nested:
                _objects.PushType(l, nested);
                lua_pushinteger(l, Bootstrap.KeepValue);
                return 3;
            case EnumValue v:
                lua_pushinteger(l, v.Value);
                lua_pushinteger(l, Bootstrap.KeepValue);
                return 3;
        }
        lua_pushnil(l);
        return 2;
    }

    // A member's reader closure: (self) -> value | failure mark, message
    public int Read(IntPtr l, MemberReader reader)
    {
        // Unlike Index, success pushes the bare value without a leading true, so failure has to
        // use the invoker's form for a single result.
        var self = _objects.At(l, 1);
        if (self is null)
            return OverloadInvoker.Fail(l, CallResults.One, "attempt to index a released native object");
        reader.Push(_converter, l, self);
        return 1;
    }

    // __newindex: (self, key, value) -> true | false, message
    public int NewIndex(IntPtr l)
    {
        var self = _objects.At(l, 1);
        if (self is null)
            return Callbacks.Fail(l, "attempt to index a released native object");
        var isStatic = self is TypeRef;
        var type = self is TypeRef tr ? tr.Type : self.GetType();
        var members = TypeMembers.Of(type);
        var target = isStatic ? null : self;
        if (lua_type(l, 2) == TString)
        {
            var name = ToStringUtf8(l, 2)!;
            var member = members.Find(name, isStatic) ?? (isStatic ? null : _extensions.Find(type, name));
            // Asked before the switch, so a closed member reports that rather than whether it is
            // assignable.
            if (member is not null && _translator.Sandbox is { } sandbox && sandbox.Filter(member) is null)
                return Callbacks.Fail(l, "'" + name + "' of " + type.Name + " is not open to scripts");
            switch (member)
            {
                // The value is converted before the field is set, so a conversion that throws
                // leaves the field as it was. For a struct the target is the box held in the slot,
                // and the assignment changes that box.
                case FieldInfo f when !f.IsInitOnly && !f.IsLiteral:
                    f.SetValue(target, _converter.GetAs(l, 3, f.FieldType));
                    lua_pushboolean(l, 1);
                    return 1;
                case PropertyInfo p when p.SetMethod is { IsPublic: true }:
                    p.SetValue(target, _converter.GetAs(l, 3, p.PropertyType));
                    lua_pushboolean(l, 1);
                    return 1;
                // Reading an unknown name gives nil, but assigning one is an error unless an
                // indexer setter can take the name as its key.
                case null when isStatic || members.IndexSetter is null:
                    return Callbacks.Fail(l, "field or property '" + name + "' does not exist on " + type.Name);
                case null:
                    break;
                // Readonly fields, constants, properties without a public setter, methods, events
                // and nested types end here.
                default:
                    return Callbacks.Fail(l, "'" + name + "' of " + type.Name + " cannot be assigned");
            }
        }
        if (!isStatic && self is Array array && lua_isinteger(l, 2) != 0)
        {
            array.SetValue(_converter.GetAs(l, 3, type.GetElementType()!), ToInteger(l, 2));
            lua_pushboolean(l, 1);
            return 1;
        }
        // The setter returns nothing: true alone, or false and why the value did not go in.
        if (!isStatic && members.IndexSetter is { } setter)
            return _overloads.Invoke(l, _sites.For(setter), self, 2, 2);
        return Callbacks.Fail(l, type.Name + " cannot be indexed");
    }

    // __call: a type proxy constructs, a delegate is invoked.
    public int CallValue(IntPtr l)
    {
        var self = _objects.At(l, 1);
        // The called value itself sits at index 1 and is not an argument.
        var argc = lua_gettop(l) - 1;
        if (self is TypeRef tr)
        {
            var members = TypeMembers.Of(tr.Type);
            if (members.Constructors is { } ctors)
            {
                var kept = _translator.Sandbox is { } sandbox ? (MethodGroup?)sandbox.Filter(ctors) : ctors;
                if (kept is null)
                    return Callbacks.Fail(l, "the constructors of " + tr.Type.Name + " are not open to scripts");
                return _overloads.Invoke(l, _sites.For(kept), null, 2, argc);
            }
            // Reflection lists no constructor for a struct that declares none, so the call without
            // arguments is answered with the zeroed value.
            if (tr.Type.IsValueType && argc == 0)
            {
                lua_pushboolean(l, 1);
                _converter.Push(l, Activator.CreateInstance(tr.Type));
                return 2;
            }
            return Callbacks.Fail(l, tr.Type.Name + " has no public constructor");
        }
        if (self is Delegate d && TypeMembers.Of(d.GetType()).Find("Invoke", false) is MethodGroup invoke)
            return _overloads.Invoke(l, _sites.For(invoke), d, 2, argc);
        return Callbacks.Fail(l, "attempt to call a " + (self?.GetType().Name ?? "released") + " value");
    }

    // A method closure: instance methods take the object as their first argument.
    public int CallGroup(IntPtr l, CallSite site)
    {
        var group = site.Group;
        var top = lua_gettop(l);
        if (group.IsStatic)
            return _overloads.Invoke(l, site, null, 1, top, site.Results);
        var self = _objects.At(l, 1);
        // The exact type match is the quick path. A proxy is itself an object, so without the
        // TypeRef test it would pass as self for methods owned by System.Object.
        if (self is null || (self.GetType() != group.Owner && (self is TypeRef || !group.Owner.IsInstanceOfType(self))))
            return OverloadInvoker.Fail(l, site.Results, "method '" + group.Name + "' needs an object of " + group.Owner.Name + " as self (call it with ':')");
        // For obj:Add(1, 2) top is 3, so two arguments start at index 2.
        return _overloads.Invoke(l, site, self, 2, top - 1, site.Results);
    }
}
