using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Binding;

/// <summary>How a method's raw closure hands back its results to its Lua wrapper.</summary>
internal enum CallResults
{
    /// <summary><c>true, results...</c> or <c>false, message</c>: any number of results.</summary>
    Prefixed,
    /// <summary>Nothing, or <c>nil, message, true</c>.</summary>
    None,
    /// <summary>The one result, or <c>nil, message, true</c>.</summary>
    One,
}

/// <summary>
/// One method group as one VM calls it: the overloads chosen before, by the shape of the
/// arguments (each argument's Lua type, and the native type of objects), so a call whose shape
/// was seen is not scored again. Owned by one VM, used on its thread only.
/// </summary>
internal sealed unsafe class CallSite
{
    // Sites that see more shapes than this rotate them.
    private const int MaxShapes = 4;
    // Four bits an argument in the shape code.
    public const int MaxShapeArguments = 16;

    private const ulong Nil = 0, Boolean = 1, Integer = 2, WholeFloat = 3, Float = 4, Text = 5, OneByteText = 6,
        Table = 7, Function = 8, LightUserdata = 9, NativeObject = 10, TypeProxy = 11, OtherUserdata = 12, Thread = 13;

    private readonly Shape[] _shapes = new Shape[MaxShapes];
    private int _count;
    private int _next;
    // The native types of the object arguments of the call in hand, by argument.
    private readonly Type?[] _objectTypes = new Type?[MaxShapeArguments];
    private GCHandle _handle;

    public CallSite(ObjectTranslator translator, MethodGroup group)
    {
        Translator = translator;
        Group = group;
        _handle = GCHandle.Alloc(this);
        var overloads = group.Overloads;
        Results = overloads.Any(o => o.Outputs.Length > 0) ? CallResults.Prefixed
            : overloads.All(o => o.ReturnType == typeof(void)) ? CallResults.None
            : overloads.All(o => o.ReturnType != typeof(void)) ? CallResults.One
            : CallResults.Prefixed;
    }

    public ObjectTranslator Translator { get; }
    public MethodGroup Group { get; }

    /// <summary>The upvalue of the group's method closures: the callback finds its site, and the VM, in one step.</summary>
    public IntPtr Handle => GCHandle.ToIntPtr(_handle);

    /// <summary>What the group's method closures return; constructors, indexers and the rest are always called prefixed.</summary>
    public CallResults Results { get; }

    /// <summary>The overload chosen before for arguments of this shape, or null when the shape is new.</summary>
    /// <param name="code">The shape's code, for <see cref="Remember"/>.</param>
    public Overload? Find(IntPtr l, ObjectSlots objects, int first, int argc, out ulong code, out bool hasObjects)
    {
        code = 0;
        hasObjects = false;
        for (var i = 0; i < argc; i++)
        {
            var kind = KindOf(l, objects, first + i, out var objectType);
            _objectTypes[i] = objectType;
            hasObjects |= objectType is not null;
            code |= kind << (4 * i);
        }
        for (var s = 0; s < _count; s++)
        {
            ref var shape = ref _shapes[s];
            if (shape.Code == code && shape.Argc == argc && (!hasObjects || SameObjectTypes(shape.ObjectTypes!, argc)))
                return shape.Overload;
        }
        return null;
    }

    // Only method closures carry a site handle: no type check needed.
    public static CallSite FromUpvalue(IntPtr l) =>
        Unsafe.As<CallSite>(GCHandle.FromIntPtr((IntPtr)lua_touserdata(l, UpvalueIndex(1))).Target!);

    /// <summary>Once the Lua state is closed: no closure of the site is left to call it.</summary>
    public void FreeHandle()
    {
        if (_handle.IsAllocated)
            _handle.Free();
    }

    /// <summary>Keeps the choice for the shape the last <see cref="Find"/> saw.</summary>
    public void Remember(ulong code, int argc, bool hasObjects, Overload overload)
    {
        _shapes[_next] = new Shape(code, argc, hasObjects ? _objectTypes[..argc] : null, overload);
        _next = (_next + 1) % MaxShapes;
        _count = Math.Max(_count, _next == 0 ? MaxShapes : _next);
    }

    private bool SameObjectTypes(Type?[] types, int argc)
    {
        for (var i = 0; i < argc; i++)
        {
            if (types[i] != _objectTypes[i])
                return false;
        }
        return true;
    }

    // What the overload scoring looks at, and nothing else.
    private static ulong KindOf(IntPtr l, ObjectSlots objects, int idx, out Type? objectType)
    {
        objectType = null;
        // Integers first: the commonest argument, told in one call.
        if (lua_isinteger(l, idx) != 0)
            return Integer;
        switch (lua_type(l, idx))
        {
            case TBoolean:
                return Boolean;
            case TNumber:
                var d = ToNumber(l, idx);
                return d == Math.Floor(d) && !double.IsInfinity(d) ? WholeFloat : Float;
            case TString:
                return lua_rawlen(l, idx) == 1 ? OneByteText : Text;
            case TTable:
                return Table;
            case TFunction:
                return Function;
            case TLightUserData:
                return LightUserdata;
            case TUserData:
                switch (objects.At(l, idx))
                {
                    case null:
                        return OtherUserdata;
                    case TypeRef:
                        return TypeProxy;
                    case var o:
                        objectType = o.GetType();
                        return NativeObject;
                }
            case TThread:
                return Thread;
            default:
                return Nil;
        }
    }

    private readonly record struct Shape(ulong Code, int Argc, Type?[]? ObjectTypes, Overload Overload);
}
