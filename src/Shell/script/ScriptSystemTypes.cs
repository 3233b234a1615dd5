using System.Collections;
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Text;

/// <summary>
/// The .NET types the shell's scripts see beside the engine's, the binding's and the shell's
/// own: the one list of them. Each is harmless on its own: values, maths, text, collections,
/// time, in-memory streams, and the few reflection pieces scripts use to name types (a type,
/// binding flags, construction of a type they can already name). Nothing here starts a process,
/// loads code or reaches a file, the network or the environment; with the sandbox on, an object
/// of a type not listed (or of another catalogue's) can be held and passed back, not looked into.
/// Generic definitions cover their constructed types whose arguments are visible too.
/// </summary>
public static class ScriptSystemTypes
{
    public static IReadOnlyList<Type> All { get; } =
    [
        // Values.
        typeof(object), typeof(string), typeof(bool), typeof(char), typeof(byte), typeof(sbyte),
        typeof(short), typeof(ushort), typeof(int), typeof(uint), typeof(long), typeof(ulong),
        typeof(float), typeof(double), typeof(decimal), typeof(Guid), typeof(Nullable<>),
        typeof(ValueTuple<,>), typeof(KeyValuePair<,>),

        // Delegates scripts hand to native code or get from it.
        typeof(Action), typeof(Action<>), typeof(Action<,>), typeof(Action<,,>), typeof(Action<,,,>),
        typeof(Func<>), typeof(Func<,>), typeof(Func<,,>), typeof(Func<,,,>), typeof(Func<,,,,>),
        typeof(Predicate<>), typeof(Comparison<>),

        // Maths.
        typeof(Math), typeof(MathF), typeof(Random), typeof(BitConverter), typeof(Convert),
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Plane),
        typeof(Matrix3x2), typeof(Matrix4x4), typeof(BigInteger),

        // Text.
        typeof(StringBuilder), typeof(StringComparison), typeof(StringSplitOptions),

        // Collections: the generic ones, the list and map interfaces, arrays.
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>),
        typeof(IList), typeof(IDictionary), typeof(ICollection), typeof(IEnumerable), typeof(IEnumerator),
        typeof(DictionaryEntry), typeof(IList<>), typeof(IDictionary<,>), typeof(ICollection<>),
        typeof(IEnumerable<>), typeof(IEnumerator<>), typeof(IReadOnlyList<>), typeof(IReadOnlyDictionary<,>),
        typeof(IReadOnlyCollection<>), typeof(Array),

        // Time.
        typeof(DateTime), typeof(DateTimeKind), typeof(DateTimeOffset), typeof(DayOfWeek),
        typeof(TimeSpan), typeof(Stopwatch),

        // Naming types, making objects of types scripts can name, collecting garbage.
        typeof(Type), typeof(BindingFlags), typeof(Activator), typeof(GC),

        // In-memory streams and the binary readers and writers over them.
        typeof(MemoryStream), typeof(BinaryReader), typeof(BinaryWriter), typeof(SeekOrigin),
    ];
}
