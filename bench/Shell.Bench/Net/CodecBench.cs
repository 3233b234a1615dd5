/*
 * Times MsgEncoder and MsgDecoder on a single route, "r", whose schema is held as JSON. Encoder
 * and decoder are built from the same schema object, and Setup encodes the message once to give
 * Decode its input.
 */
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Session.Protobuf;

namespace Shell.Bench.Net;

/// <summary>Encode and decode of a 10-field message with a nested message and a packed list.</summary>
[MemoryDiagnoser]
public class CodecBench
{
    /// <summary>
    /// Each field appears twice, under its name with a tag and in "__tags" from tag back to name,
    /// and both must change together. A type that is not a scalar names a "message" entry: tag 9 is
    /// pos, of type Point, described by "message Point".
    /// </summary>
    private static readonly JsonObject s_protos = (JsonObject)JsonNode.Parse("""
    {
      "r": {
        "id": {"option": "required", "type": "uInt32", "tag": 1},
        "name": {"option": "required", "type": "string", "tag": 2},
        "level": {"option": "optional", "type": "uInt32", "tag": 3},
        "exp": {"option": "optional", "type": "sInt32", "tag": 4},
        "gold": {"option": "optional", "type": "int32", "tag": 5},
        "speed": {"option": "optional", "type": "float", "tag": 6},
        "ratio": {"option": "optional", "type": "double", "tag": 7},
        "title": {"option": "optional", "type": "string", "tag": 8},
        "pos": {"option": "optional", "type": "Point", "tag": 9},
        "items": {"option": "repeated", "type": "uInt32", "tag": 10},
        "__tags": {"1": "id", "2": "name", "3": "level", "4": "exp", "5": "gold", "6": "speed", "7": "ratio", "8": "title", "9": "pos", "10": "items"}
      },
      "message Point": {
        "x": {"option": "required", "type": "sInt32", "tag": 1},
        "y": {"option": "required", "type": "sInt32", "tag": 2},
        "__tags": {"1": "x", "2": "y"}
      }
    }
    """)!;

    private readonly MsgEncoder _encoder = new(s_protos);
    private readonly MsgDecoder _decoder = new(s_protos);
    private JsonObject _message = null!;
    private byte[] _bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Negative exp and x exercise the signed types, and 3.5 and 0.125 are exact in binary, so
        // float and double hold them without rounding.
        _message = (JsonObject)JsonNode.Parse("""
        {"id":123456,"name":"player one","level":42,"exp":-1500,"gold":99999,"speed":3.5,"ratio":0.125,
         "title":"knight","pos":{"x":-20,"y":310},"items":[1,2,3,4,5,6,7,8,9,10,11,12]}
        """)!;
        _bytes = _encoder.encode("r", _message);
    }

    /// <summary>
    /// Returning the result lets BenchmarkDotNet consume it, so the call cannot be optimised away.
    /// </summary>
    [Benchmark]
    public byte[] Encode() => _encoder.encode("r", _message);

    [Benchmark]
    public JsonObject? Decode() => _decoder.decode("r", _bytes);
}
