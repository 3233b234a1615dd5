using Quarn;
using Quarn.Lua;

namespace Shell.Fuzz;

/// <summary>
/// The decoders of the built-in Lua modules, called from Lua as scripts call them. One VM per
/// target and thread serves every input. A module turns any exception into a Lua error, so the
/// decoder's own errors are told from a fault by their text: a runtime exception's stock message
/// (an index out of range, a null reference) is a finding, whatever the module wraps it in.
/// </summary>
internal static class LuaTargets
{
    // What the VM may hold between inputs: the decoded values of earlier inputs are garbage by then.
    private const long LuaMemoryLimit = 256L << 20;

    [ThreadStatic]
    private static Dictionary<string, (LuaEnv Env, LuaFunction Decode)>? t_envs;

    private static readonly string[] s_faultMessages =
    [
        "Index was outside the bounds of the array",
        new ArgumentOutOfRangeException().Message,
        new ArgumentNullException().Message,
        new ArgumentException().Message,
        "Object reference not set to an instance of an object",
        new InvalidCastException().Message,
        new OverflowException().Message,
        new KeyNotFoundException().Message,
        new InvalidOperationException().Message,
        "Insufficient memory to continue the execution of the program",
        new InsufficientExecutionStackException().Message,
        new DivideByZeroException().Message,
        new FormatException().Message,
        new NotSupportedException().Message,
        new NotImplementedException().Message,
        "Arithmetic operation resulted in an overflow",
        "Index was out of range",
        "Destination is too short",
    ];

    // A schema with every wire type, a nested and a recursive message, a map and an enum.
    private const string PbSchema = """
        pb = require 'pb'
        local function f(name, number, kind, extra)
          local t = extra or {}
          t.name, t.number, t.type = name, number, 'TYPE_' .. kind:upper()
          t.label = t.label or 'LABEL_OPTIONAL'
          return t
        end
        local file = {
          name = 'fuzz.proto', package = 'fuzz', syntax = 'proto3',
          enum_type = { { name = 'Kind', value = { { name = 'A', number = 0 }, { name = 'B', number = 1 } } } },
          message_type = {
            { name = 'Leaf', field = { f('v', 1, 'int32'), f('s', 2, 'string') } },
            { name = 'Msg', field = {
                f('i32', 1, 'int32'), f('i64', 2, 'int64'), f('u32', 3, 'uint32'), f('u64', 4, 'uint64'),
                f('s32', 5, 'sint32'), f('s64', 6, 'sint64'), f('fx32', 7, 'fixed32'), f('fx64', 8, 'fixed64'),
                f('sf32', 9, 'sfixed32'), f('sf64', 10, 'sfixed64'), f('fl', 11, 'float'), f('db', 12, 'double'),
                f('b', 13, 'bool'), f('s', 14, 'string'), f('by', 15, 'bytes'),
                f('kind', 16, 'enum', { type_name = '.fuzz.Kind' }),
                f('leaf', 17, 'message', { type_name = '.fuzz.Leaf' }),
                f('nums', 18, 'int32', { label = 'LABEL_REPEATED' }),
                f('leaves', 19, 'message', { label = 'LABEL_REPEATED', type_name = '.fuzz.Leaf' }),
                f('self', 20, 'message', { type_name = '.fuzz.Msg' }),
                f('counts', 21, 'message', { label = 'LABEL_REPEATED', type_name = '.fuzz.Msg.CountsEntry' }),
              },
              nested_type = { { name = 'CountsEntry', options = { map_entry = true },
                field = { f('key', 1, 'string'), f('value', 2, 'int32') } } },
            },
          },
        }
        assert(pb.load(pb.encode('.google.protobuf.FileDescriptorSet', { file = { file } })))
        """;

    private static readonly Dictionary<string, (string Setup, string Call)> s_targets = new()
    {
        ["cjson"] = ("cjson = require 'cjson'", "cjson.decode(s)"),
        ["rapidjson"] = ("rapidjson = require 'rapidjson'", "rapidjson.decode(s)"),
        ["pb"] = (PbSchema, "pb.decode('fuzz.Msg', s)"),
    };

    public static void Cjson(ReadOnlySpan<byte> input) => Decode("cjson", input);

    public static void RapidJson(ReadOnlySpan<byte> input) => Decode("rapidjson", input);

    public static void Pb(ReadOnlySpan<byte> input) => Decode("pb", input);

    /// <summary>The text that makes the target's sample inputs, for building them with the module's own encoder.</summary>
    internal static object?[] Run(string target, string chunk) => Env(target).Env.DoString(chunk);

    private static void Decode(string target, ReadOnlySpan<byte> input)
    {
        var (env, decode) = Env(target);
        var results = decode.Call(input.ToArray());
        // An error raised (false, message) or returned (true, nil, message).
        var message = results switch
        {
            [false, string raised, ..] => raised,
            [true, null, string returned, ..] => returned,
            _ => null,
        };
        if (message is not null && Array.Exists(s_faultMessages, m => message.Contains(m, StringComparison.Ordinal)))
            throw new InvalidOperationException($"{target} decode failed with a runtime fault: {message}");
        if (env.MemoryBytes > LuaMemoryLimit)
        {
            env.FullGc();
            if (env.MemoryBytes > LuaMemoryLimit)
                throw new InsufficientMemoryException($"{target}: the VM holds {env.MemoryBytes >> 20} MB after a decode");
        }
    }

    private static (LuaEnv Env, LuaFunction Decode) Env(string target)
    {
        t_envs ??= [];
        if (t_envs.TryGetValue(target, out var made))
            return made;
        var (setup, call) = s_targets[target];
        var env = new LuaEnv(new TypeCatalogue());
        env.DoString(setup);
        var decode = (LuaFunction)env.DoString($"return function(s) return pcall(function() return {call} end) end")[0]!;
        return t_envs[target] = (env, decode);
    }
}
