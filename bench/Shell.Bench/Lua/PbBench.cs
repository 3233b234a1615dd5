/*
 * Times the Lua pb module encoding and decoding one message whose schema is built in C#. Schema
 * returns a serialised descriptor set, and Setup passes it to Lua, loads it and encodes the
 * message once so that Decode has input. Both benchmarks call a Lua function compiled beforehand
 * that loops Calls times, which spreads the cost of entering Lua over the loop. The loops read the
 * Lua globals pb, msg and bytes, so those must stay as Setup left them.
 */
using System.Diagnostics.CodeAnalysis;
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Quarn.Lua;

namespace Shell.Bench.Lua;

/// <summary>pb encode and decode of a message with 20 fields of mixed kinds.</summary>
[SuppressMessage("Design", "CA1001", Justification = "BenchmarkDotNet never disposes a benchmark; [GlobalCleanup] releases what [GlobalSetup] made.")]
public class PbBench
{
    /// <summary>
    /// Goes into the text of the Lua loops and into OperationsPerInvoke; the two must agree for the
    /// time per operation to be right. A loop of 2 ms is reported as 2 µs.
    /// </summary>
    private const int Calls = 1_000;

    private LuaEnv _env = null!;
    private LuaFunction _encode = null!;
    private LuaFunction _decode = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv(BenchTypes.Catalogue);
        // Must precede the script below, whose pb.load reads this global.
        _env.SetGlobal("schema", Schema());
        // The assert ends the setup if the descriptor is not accepted. Keys of msg have to match
        // the field names in Schema, and values have to fit their types: exp is beyond 32 bits and
        // needs the Int64 field.
        _env.DoString("""
            pb = require 'pb'
            assert(pb.load(schema))
            msg = { name = 'player-1', level = 42, exp = 123456789012, hp = 900, mp = 300, x = 1.5, y = -2.25,
                    online = true, guild = 'guild name', title = '称号', rank = 7, score = 99999, gold = 5000000,
                    gems = 250, vip = 3, server = 12, avatar = 'avatar_01', ids = { 1, 2, 3, 4, 5 },
                    friends = { 'a', 'b' }, sign = -17 }
            bytes = pb.encode('bench.Player', msg)
            """);
        // DoString returns the chunk's results, and the first is the loop function. Compiling it
        // here keeps parsing out of the timing.
        _encode = (LuaFunction)_env.DoString($"return function() for i = 1, {Calls} do pb.encode('bench.Player', msg) end end")[0]!;
        _decode = (LuaFunction)_env.DoString($"return function() for i = 1, {Calls} do pb.decode('bench.Player', bytes) end end")[0]!;
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void Encode() => _encode.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void Decode() => _decode.Call();

    /// <summary>
    /// Builds the descriptor by hand with the protobuf reflection types, so no protoc run or
    /// generated class is needed.
    /// </summary>
    private static byte[] Schema()
    {
        var message = new DescriptorProto { Name = "Player" };
        // Numbers fields by the order of the calls: the count is read before the new field is
        // added, so name gets 1 and sign gets 20. Inserting or moving a call renumbers those after
        // it and can change the encoded size, since numbers from 16 (server) up take a two-byte
        // key.
        void Add(string name, FieldDescriptorProto.Types.Type type, bool repeated = false) =>
            message.Field.Add(new FieldDescriptorProto
            {
                Name = name,
                Number = message.Field.Count + 1,
                Type = type,
                Label = repeated ? FieldDescriptorProto.Types.Label.Repeated : FieldDescriptorProto.Types.Label.Optional,
            });
        Add("name", FieldDescriptorProto.Types.Type.String);
        Add("level", FieldDescriptorProto.Types.Type.Int32);
        Add("exp", FieldDescriptorProto.Types.Type.Int64);
        Add("hp", FieldDescriptorProto.Types.Type.Int32);
        Add("mp", FieldDescriptorProto.Types.Type.Int32);
        Add("x", FieldDescriptorProto.Types.Type.Float);
        Add("y", FieldDescriptorProto.Types.Type.Double);
        Add("online", FieldDescriptorProto.Types.Type.Bool);
        Add("guild", FieldDescriptorProto.Types.Type.String);
        Add("title", FieldDescriptorProto.Types.Type.String);
        Add("rank", FieldDescriptorProto.Types.Type.Uint32);
        Add("score", FieldDescriptorProto.Types.Type.Int64);
        Add("gold", FieldDescriptorProto.Types.Type.Uint64);
        Add("gems", FieldDescriptorProto.Types.Type.Fixed32);
        Add("vip", FieldDescriptorProto.Types.Type.Int32);
        Add("server", FieldDescriptorProto.Types.Type.Int32);
        Add("avatar", FieldDescriptorProto.Types.Type.String);
        // Under proto3 defaults a repeated number is packed behind a single key, while repeated
        // strings carry a key each, so the two lists exercise different paths.
        Add("ids", FieldDescriptorProto.Types.Type.Int32, repeated: true);
        Add("friends", FieldDescriptorProto.Types.Type.String, repeated: true);
        // Sint32 is zigzag coded: -17 becomes 33 and fits one byte, where a negative Int32 would
        // take ten.
        Add("sign", FieldDescriptorProto.Types.Type.Sint32);
        // Package and message name together form 'bench.Player', the name the Lua loops ask for.
        var file = new FileDescriptorProto { Name = "bench.proto", Package = "bench", Syntax = "proto3" };
        file.MessageType.Add(message);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }
}
