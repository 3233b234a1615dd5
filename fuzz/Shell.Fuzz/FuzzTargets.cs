using System.Text.Json.Nodes;
using CustomDataStruct;
using Networks;
using Session.Client;
using Session.Protobuf;

namespace Shell.Fuzz;

/// <summary>
/// The decoders that read the game server's bytes, and the readers of files and script data
/// (<see cref="AssetTargets"/>, <see cref="LuaTargets"/>). Each target swallows the errors its
/// decoder is meant to raise for bad input (FormatException here); any other exception is a finding.
/// </summary>
public static class FuzzTargets
{
    // The decoders' trace lines would drown a campaign.
    static FuzzTargets() => NetLog.Sink = static (_, _) => { };

    public static readonly IReadOnlyDictionary<string, FuzzTarget> All = new Dictionary<string, FuzzTarget>
    {
        ["transport"] = Transport,
        ["message"] = Message,
        ["codec"] = Codec,
        ["frames"] = Frames,
        ["bundle"] = AssetTargets.Bundle,
        ["manifest"] = AssetTargets.Manifest,
        ["mapping"] = AssetTargets.Mapping,
        ["template"] = AssetTargets.Template,
        ["picture"] = AssetTargets.Picture,
        ["release"] = UpdateTargets.Release,
        ["sizes"] = UpdateTargets.SizeFile,
        ["cjson"] = LuaTargets.Cjson,
        ["rapidjson"] = LuaTargets.RapidJson,
        ["pb"] = LuaTargets.Pb,
    };

    internal static readonly JsonObject s_dict = new() { ["on.code"] = 0x0102, ["r.coded"] = 7 };

    internal static readonly JsonObject s_protos = (JsonObject)JsonNode.Parse("""
    {
      "p": {
        "u": {"option": "required", "type": "uInt32", "tag": 1},
        "s": {"option": "optional", "type": "string", "tag": 2},
        "l": {"option": "repeated", "type": "sInt32", "tag": 3},
        "f": {"option": "optional", "type": "float", "tag": 4},
        "d": {"option": "repeated", "type": "double", "tag": 5},
        "n": {"option": "optional", "type": "Node", "tag": 6},
        "m": {"option": "repeated", "type": "Leaf", "tag": 7},
        "__messages": {"Leaf": {"v": {"option": "optional", "type": "int32", "tag": 1}, "__tags": {"1": "v"}}},
        "__tags": {"1": "u", "2": "s", "3": "l", "4": "f", "5": "d", "6": "n", "7": "m"}
      },
      "message Node": {
        "c": {"option": "optional", "type": "Node", "tag": 1},
        "w": {"option": "repeated", "type": "string", "tag": 2},
        "__tags": {"1": "c", "2": "w"}
      },
      "on.code": {"x": {"option": "optional", "type": "uInt32", "tag": 1}, "__tags": {"1": "x"}}
    }
    """)!;

    /// <summary>The stream assembler: the first byte picks the size of the pieces the rest arrives in.</summary>
    public static void Transport(ReadOnlySpan<byte> input)
    {
        if (input.IsEmpty)
            return;
        var packages = 0;
        var transporter = new Transporter(_ => packages++);
        var piece = 1 + input[0] % 64;
        var buffer = new byte[StateObject.BufferSize];
        for (var offset = 1; offset < input.Length; offset += piece)
        {
            var length = Math.Min(piece, input.Length - offset);
            input.Slice(offset, length).CopyTo(buffer);
            transporter.processBytes(buffer, 0, length);
        }
        while (transporter.QueuedCount > 0)
            transporter.Update();
    }

    /// <summary>The message decoder of a session with route codes and a proto set; a request was sent with id 1.</summary>
    public static void Message(ReadOnlySpan<byte> input)
    {
        var protocol = new MessageProtocol((JsonObject)s_dict.DeepClone(), (JsonObject)s_protos.DeepClone(), null, false);
        protocol.encode("p", 1, new JsonObject());
        try
        {
            protocol.decode(input)?.data.ToJsonString();
        }
        catch (FormatException)
        {
        }
    }

    /// <summary>The codec's decoder: the first byte picks the route.</summary>
    public static void Codec(ReadOnlySpan<byte> input)
    {
        if (input.IsEmpty)
            return;
        var decoder = new MsgDecoder(s_protos);
        var route = (input[0] % 3) switch
        {
            0 => "p",
            1 => "message Node",
            _ => "on.code",
        };
        try
        {
            decoder.decode(route, input[1..])?.ToJsonString();
        }
        catch (FormatException)
        {
        }
    }

    /// <summary>The raw channel's frame cutter over a 64-byte buffer, as its receive thread drives it.</summary>
    public static void Frames(ReadOnlySpan<byte> input)
    {
        if (input.IsEmpty)
            return;
        using var streamBuffer = new StreamBuffer(64, false, true);
        using var queue = new MessageQueue();
        var buffered = 0;
        var piece = 1 + input[0] % 80;
        var delivered = new List<byte[]>();
        for (var offset = 1; offset < input.Length;)
        {
            var length = Math.Min(Math.Min(piece, input.Length - offset), 64 - buffered);
            input.Slice(offset, length).CopyTo(streamBuffer.GetBuffer().AsSpan(buffered));
            offset += length;
            buffered += length;
            HjNetworkBase.DoReceive(streamBuffer, ref buffered, queue);
            if (buffered < 0 || buffered > 64)
                throw new InvalidOperationException("The buffered count left the buffer: " + buffered);
            // A full buffer ends the connection; the next bytes start a new one.
            if (buffered == 64)
                buffered = 0;
            queue.MoveTo(delivered);
            foreach (var payload in delivered)
                StreamBufferPool.RecycleBuffer(payload);
            delivered.Clear();
        }
    }
}
