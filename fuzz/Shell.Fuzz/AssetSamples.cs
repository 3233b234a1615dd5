/*
 * Builds the starting inputs for the asset and script fuzz targets, chosen by target name in For.
 * Bundles nests the output of the other builders, so one bundle holds a picture, a template and a
 * manifest that are themselves well formed. Template needs the calling thread's engine, and Json
 * and Pb run Lua in the same per-thread VM that the matching target decodes with. Samples are
 * built anew on each call.
 */
using System.Text;
using Quarn;
using Quarn.Assets;

namespace Shell.Fuzz;

/// <summary>Valid files of the asset and script targets, made with the real writers so mutations start from real structure.</summary>
internal static class AssetSamples
{
    /// <summary>
    /// Not a sample itself: Template parses it, builds the objects and returns what the writer
    /// makes of them.
    /// </summary>
    private const string TemplateJson = """
        {
          "name": "Root",
          "tag": "Player",
          "components": [ { "type": "Quarn.Transform", "LocalPosition": [1, 2, 0], "LocalScale": [2, 2, 2] } ],
          "children": [
            { "name": "Panel", "active": false, "children": [ { "name": "Button" } ] },
            { "name": "Label" }
          ]
        }
        """;

    /// <summary>
    /// Names without an arm of their own, "pb" included, get the protobuf samples. The mapping text
    /// mixes both line endings, a third field, an empty line and a non-ASCII path, so mutations
    /// start near those branches.
    /// </summary>
    internal static List<byte[]> For(string target) => target switch
    {
        "bundle" => Bundles(),
        "manifest" => [Manifest().ToBytes(), AssetBundleManifest.Create([]).ToBytes()],
        "mapping" => [Encoding.UTF8.GetBytes("ui_main.assetbundle,UI/Main.prefab\r\nui_main.assetbundle,UI/Icon.png\nlua.assetbundle,Lua/Main.lua.bytes,extra\n\nshared.assetbundle,路径/图.png\n")],
        "template" => [Encoding.UTF8.GetBytes(Template()), Encoding.UTF8.GetBytes("""{ "scene": "Main", "objects": [ { "name": "A" }, { "name": "B", "children": [ { "name": "C" } ] } ] }""")],
        "picture" => [Png(3, 2), Jpeg(8, 8), Png(1, 1)],
        "cjson" or "rapidjson" => Json(target),
        _ => Pb(),
    };

    /// <summary>
    /// The dependencies form a cycle on purpose of coverage: ui needs shared and font, shared needs
    /// font, and font needs ui. AssetTargets.Manifest asks for all dependencies of each name, so
    /// that walk has to end on a cycle.
    /// </summary>
    private static AssetBundleManifest Manifest() => AssetBundleManifest.Create(
    [
        new AssetBundleInfo("ui.assetbundle", Hash128.Parse("0123456789abcdef0123456789abcdef"), ["shared.assetbundle", "font.assetbundle"]),
        new AssetBundleInfo("shared.assetbundle", Hash128.Parse("fedcba9876543210fedcba9876543210"), ["font.assetbundle"], HasVariant: true),
        new AssetBundleInfo("font.assetbundle", default, ["ui.assetbundle"]),
    ]);

    private static List<byte[]> Bundles()
    {
        var full = new BundleWriter();
        full.Add("Assets/Data/notes.txt", AssetKind.Text, "hello, 世界"u8.ToArray());
        // Both sprite rectangles fit the 4x4 picture. The second leaves out pivot, border and
        // pixelsPerUnit, so a reader meets a full entry and a sparse one.
        full.Add("Assets/UI/icon.png", AssetKind.Texture, Png(4, 4),
            """{"readable":true,"sprites":[{"name":"a","rect":[0,0,2,2],"pivot":[0.5,0.5],"border":[0,0,0,0],"pixelsPerUnit":100},{"name":"b","rect":[2,2,2,2]}]}"""u8.ToArray());
        full.Add("Assets/UI/Root.prefab", AssetKind.Template, Encoding.UTF8.GetBytes(Template()));
        full.Add(AssetBundleManifest.AssetName, AssetKind.Manifest, Manifest().ToBytes());
        var small = new BundleWriter();
        small.Add("a", AssetKind.Text, "x"u8.ToArray());
        // An entry with no content but with extra bytes that are not JSON; the last bundle
        // returned has no entries at all.
        small.Add("b", AssetKind.Text, ReadOnlyMemory<byte>.Empty, "m"u8.ToArray());
        return [full.ToArray(), small.ToArray(), new BundleWriter().ToArray()];
    }

    // A tree built in a scene and written back by the template writer.
    private static string Template()
    {
        // Instantiate builds into a scene, so this thread's engine must exist first.
        AssetTargets.EnsureEngine();
        var root = Quarn.Templates.Template.Parse(TemplateJson).Instantiate();
        var text = Quarn.Templates.Template.FromObject(root).ToJson(indented: false);
        // The engine is reused for later inputs on this thread, so the sample's objects must not
        // stay in its scene.
        QuarnObject.DestroyImmediate(root);
        return text;
    }

    private static byte[] Png(int width, int height) => Picture(width, height).EncodeToPNG();

    private static byte[] Jpeg(int width, int height) => Picture(width, height).EncodeToJPG(80);

    private static Texture2D Picture(int width, int height)
    {
        var texture = new Texture2D(width, height);
        var pixels = new byte[width * height * 4];
        // The cast keeps the low eight bits, giving a repeatable pattern that varies in every
        // channel: byte 1 is 37, and byte 7 is 259 - 256 = 3.
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = (byte)(i * 37);
        texture.SetPixelData(pixels);
        return texture;
    }

    private static List<byte[]> Json(string target)
    {
        // The target name doubles as the Lua global that the VM's setup assigned, so the module's
        // own encoder writes this sample. Only doubled braces interpolate; single ones are Lua
        // tables, and the backslashes reach Lua untouched.
        var encoded = (string)LuaTargets.Run(target, $$"""
            return {{target}}.encode({ name = '路', list = { 1, -2.5, 1e300, true, false }, nested = { a = { b = { c = 'x\n"\\' } } }, n = 0 })
            """)[0]!;
        return
        [
            Encoding.UTF8.GetBytes(encoded),
            """[1, -0, 0.5e-3, 123456789012345678901234567890, "\u00e9\ud83d\ude00\t", null, {"": []}]"""u8.ToArray(),
            """  {"k": [[[[[]]]]], "s": "\/\b\f\r", "e": 1E+2}  """u8.ToArray(),
            // Just inside the nesting limits: a repeated slice crosses them.
            Encoding.ASCII.GetBytes(new string('[', 990) + new string(']', 990)),
        ];
    }

    private static List<byte[]> Pb()
    {
        // The VM's setup has already loaded the schema that defines fuzz.Msg. Negative and very
        // large values give long encodings: i32 = -1 becomes the tag 08 and a ten-byte varint. The
        // empty leaf becomes 8A 01 00, a field of length zero.
        var results = LuaTargets.Run("pb", """
            local function hex(m) return pb.tohex(pb.encode('fuzz.Msg', m)) end
            return hex {
              i32 = -1, i64 = -(1 << 40), u32 = 4000000000, u64 = 1 << 62, s32 = -7, s64 = -(1 << 50),
              fx32 = 9, fx64 = 1 << 60, sf32 = -9, sf64 = -(1 << 61), fl = 1.5, db = 0.1, b = true,
              s = '中文', by = '\0\255', kind = 'B', leaf = { v = 3, s = 'x' },
              nums = { 1, -2, 300 }, leaves = { { v = 1 }, { s = 'y' } },
              self = { self = { i32 = 5 } }, counts = { a = 1, b = 2 },
            }, hex { leaf = {} }, hex { s = 'plain' }
            """);
        // Lua returns one hex string per message, which carries arbitrary bytes through the string
        // cast. The spaces between pairs are removed because FromHexString rejects them.
        return [.. results.Select(r => Convert.FromHexString(((string)r!).Replace(" ", "", StringComparison.Ordinal)))];
    }
}
