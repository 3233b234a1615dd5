/*
 * Checks that a content build given bad input stops with a message that names the problem, and
 * that bundle names follow from package paths. Each build case starts from a fresh ContentFixture,
 * damages it or picks unusable options, and looks for a fragment of the message. ContentBuilder
 * reports failure by throwing BuildException, while BuildCommand.Run turns it into exit code 1 and
 * text on standard error, so the two are tested separately.
 */
using Shell.Tools.Build;

namespace Shell.Tools.Tests.Build;

public sealed class BuildErrorTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Each row holds a label, a step that spoils the content, a function that gives the options,
    /// and a text the message must contain. The functions take the fixture as a parameter because
    /// the table is static and is built without one. Rows with a "with" expression change a copy of
    /// the plain options. The short fragments leave the wording free; the longer ones, such as the
    /// one for "folder updates", also fix which file, bundle or accepted values the message names.
    /// </summary>
    public static TheoryData<string, Action<ContentFixture>, Func<ContentFixture, BuildOptions>, string> Cases => new()
    {
        { "no content folder", _ => { }, c => new BuildOptions(Path.Combine(c.Root, "missing"), c.Out), "not found" },
        { "no AssetsPackage", c => Directory.Delete(c.Assets, true), c => c.Options.Plain, "AssetsPackage" },
        { "two assets, one path", c => { c.Write("AssetsPackage/Config/Items.json", "{}"); }, c => c.Options.Plain, "two assets map to one path" },
        { "comma in a path", c => c.Write("AssetsPackage/Config/a,b.json", "{}"), c => c.Options.Plain, "comma" },
        { "template not JSON", c => c.Write("AssetsPackage/Prefabs/Bad.prefab", "{nope"), c => c.Options.Plain, "Bad.prefab" },
        { "bad marker", c => c.Write("AssetsPackage/Config/.bundle", "everything"), c => c.Options.Plain, ".bundle" },
        { "bad update marker", c => c.Write("AssetsPackage/Config/.bundle", "folder updates"), c => c.Options.Plain, "Config/.bundle: expected \"folder\", \"files\", \"folder update\" or \"files update\", found \"folder updates\"" },
        { "package template into an update-only bundle", c => c.Write("AssetsPackage/UI/.bundle", "files update"), c => c.Options.Plain,
            "template 'Prefabs/Login.prefab' (bundle 'prefabs.assetbundle', in the package) refers to 'UI/My Atlas.Png' of the update-only bundle 'ui/myatlas_png.assetbundle'" },
        { "server version older", _ => { }, c => c.Options.Plain with { ServerResVersion = "1.0.2" }, "older than the package's 1.0.3" },
        { "server version not three parts", _ => { }, c => c.Options.Plain with { ServerResVersion = "1.0.4.1" }, "\"1.0.4.1\" is not major.minor.patch" },
        { "server bundle folder in the content", c => c.Write("Server/AssetBundles/x.assetbundle", "x"), c => c.Options.Plain, "Server/AssetBundles': the build writes" },
        { "bad sprite settings", c => c.Write("AssetsPackage/UI/My Atlas.Png.sprite.json", "[1]"), c => c.Options.Plain, "sprite.json" },
        { "bad version", _ => { }, c => c.Options.Plain with { AppVersion = "1.x" }, "1.x" },
        { "bad scramble key", _ => { }, c => c.Options.Plain with { Scramble = true, Settings = new Dictionary<string, string> { ["scramble.key"] = "300" } }, "scramble.key" },
        { "unreadable file", c => File.CreateSymbolicLink(Path.Combine(c.Assets, "Config", "gone.json"), Path.Combine(c.Content, "nowhere.json")), c => c.Options.Plain, "cannot read" },
        { "reserved bundle name", c => c.Write("AssetsPackage/AssetsMap.bytes/x.txt", "x"), c => c.Options.Plain, "reserved" },
        { "output is a file", c => File.WriteAllText(Path.Combine(c.Root, "out-file"), "x"), c => new BuildOptions(c.Content, Path.Combine(c.Root, "out-file")), "cannot write the build" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Build_BadInput_FailsWithAClearMessage(string label, Action<ContentFixture> spoil, Func<ContentFixture, BuildOptions> options, string expected)
    {
        // Runs before the options function is called, so the options are made against the already
        // spoiled content.
        spoil(_content);

        // Options, constructor and Build all sit inside the lambda, so it does not matter which of
        // them rejects the input.
        var e = Assert.Throws<BuildException>(() => new ContentBuilder(options(_content)).Build());

        // Uses Assert.True so that a failure shows the label and the full message actually
        // received.
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{label}: {e.Message}");
    }

    /// <summary>
    /// Has no spoiling step: the content is intact and the paths in the options alone are at fault.
    /// </summary>
    public static TheoryData<string, Func<ContentFixture, BuildOptions>, string> RunCases => new()
    {
        { "missing folder", c => new BuildOptions(Path.Combine(c.Root, "missing"), c.Out), "not found" },
        { "output inside the content", c => new BuildOptions(c.Content, Path.Combine(c.Content, "out")), "--out" },
    };

    [Theory]
    [MemberData(nameof(RunCases))]
    public void Run_BadInput_ExitsWithOneAndTheMessageOnStandardError(string label, Func<ContentFixture, BuildOptions> options, string expected)
    {
        using var error = new StringWriter();
        var old = Console.Error;
        // Console.Error is shared by the whole process. It is put back in the finally block, or a
        // failed assertion would leave later code writing to a disposed writer.
        Console.SetError(error);
        try
        {
            // An exception escaping from Run would fail the test: the error has to come back as
            // the exit code.
            Assert.True(BuildCommand.Run(options(_content)) == 1, label);
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.True(error.ToString().Contains(expected, StringComparison.Ordinal), $"{label}: {error}");
    }

    /// <summary>
    /// For "UI/My Atlas.Png" the space goes, the dot becomes an underscore and the letters turn to
    /// lower case, giving "ui/myatlas_png" plus the bundle extension. Slashes stay, so the folder
    /// survives in the name.
    /// </summary>
    [Theory]
    [InlineData("UI/My Atlas.Png", "ui/myatlas_png.assetbundle")]
    [InlineData("Lua", "lua.assetbundle")]
    [InlineData("AssetsMap.bytes", "assetsmap_bytes.assetbundle")]
    [InlineData("Font/Classic YaHei.TTF", "font/classicyahei_ttf.assetbundle")]
    public void NameOf_PathRule_RemovesSpacesReplacesDotsLowersCase(string packagePath, string expected)
    {
        Assert.Equal(expected, BundleNaming.NameOf(packagePath));
    }
}
