/*
 * Writes a miniature content tree into a uniquely named temporary folder and hands out the paths
 * and build options that tests need. The constructor fills the tree through Write and WriteBytes,
 * which tests also use to add files of their own. Builds started with Options.Plain read from
 * Content and write to Out, both under Root, so disposing removes input and output together.
 */
using System.Text;
using Quarn.Assets;

namespace Shell.Tools.Tests.Build;

/// <summary>A small content folder written into a temporary folder, with an output folder beside it.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture(bool full = true)
    {
        Directory.CreateDirectory(Assets);
        Directory.CreateDirectory(Package);
        // With full set to false only the two empty folders exist, and the test supplies the
        // files.
        if (!full)
            return;
        Write("AssetsPackage/Lua/App/Main.lua.bytes", "require('App.Common.Util')");
        Write("AssetsPackage/Lua/App/Common/Util.lua.bytes", "return {}");
        Write("AssetsPackage/Config/items.json", "{\"sword\":1}");
        // This marker gives each file in the folder a bundle of its own; folders without one are
        // packed whole.
        Write("AssetsPackage/UI/.bundle", "files");
        WriteBytes("AssetsPackage/UI/My Atlas.Png", Png(4, 2));
        Write("AssetsPackage/UI/My Atlas.Png.sprite.json", """{"sprites":[{"name":"btn","rect":[0,0,2,2],"border":[1,0,0,1]}]}""");
        Write("AssetsPackage/Font/.bundle", "files");
        WriteBytes("AssetsPackage/Font/Sans.ttf", [0, 1, 0, 0, 42]);
        // Refers to an image, a font and itself, so dependency checks cover two other bundles and
        // a self-reference.
        Write("AssetsPackage/Prefabs/Login.prefab",
            """{"name":"Login","components":[{"type":"Quarn.UI.Widgets.Image","sprite":{"asset":"UI/My Atlas.Png"}},{"type":"Quarn.UI.Widgets.Text","font":{"asset":"Font/Sans.ttf"},"self":{"asset":"Prefabs/Login.prefab"}}],"children":[]}""");
        Write("AssetsPackage/readme.txt", "root file");
        Write("Package/app_version.bytes", "1.0.0");
        Write("Package/res_version.bytes", "1.0.3");
        // The trailing newline is deliberate input: the built file is expected without it.
        Write("Package/channel_name.bytes", "Android\n");
        Write("Package/AssetBundleServerUrl.txt", "http://127.0.0.1:8080/");
        Write("Package/settings.json", """{"update.host": "localhost"}""");
        Write("Package/DontAB/Tip.json", """{"CopyRight":"©"}""");
    }

    /// <summary>
    /// Initialisers run before the constructor body, so the paths derived from this are ready when
    /// the folders are created.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "shell-build-" + Guid.NewGuid().ToString("N"));
    public string Content => Path.Combine(Root, "content");
    public string Assets => Path.Combine(Content, "AssetsPackage");
    public string Package => Path.Combine(Content, "Package");
    public string Out => Path.Combine(Root, "out");
    public string PackageBundles => Path.Combine(Out, "package", "AssetBundles");
    public string ServerBundles => Path.Combine(Out, "server", "AssetBundles");

    public BuildOptionsBuilder Options => new(this);

    public string Write(string relative, string text) => WriteBytes(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The path is relative to Content, not Assets, so package files need the "AssetsPackage/"
    /// prefix. Missing folders are created and an existing file is replaced.
    /// </summary>
    public string WriteBytes(string relative, byte[] bytes)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static byte[] Png(int width, int height)
    {
        var texture = new Texture2D(width, height);
        // Four bytes a pixel in a repeatable pattern; the cast wraps past 255, so index 37 gives
        // 259 and is stored as 3.
        var rgba = Enumerable.Range(0, width * height * 4).Select(i => (byte)(i * 7)).ToArray();
        texture.SetPixelData(rgba);
        return texture.EncodeToPNG();
    }

    public void Dispose()
    {
        try
        {
            // An IOException here is swallowed, so a file still in use leaves the folder behind
            // instead of failing the test.
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    public sealed class BuildOptionsBuilder(ContentFixture fixture)
    {
        /// <summary>
        /// Builds a new options object on each read, which tests vary with a "with" expression.
        /// </summary>
        public Shell.Tools.Build.BuildOptions Plain => new(fixture.Content, fixture.Out);
    }
}
