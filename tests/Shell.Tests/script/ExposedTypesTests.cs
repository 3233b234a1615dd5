/*
 * Checks that a type path written in a script after Native leads to the .NET type of that full
 * name, and that some platform types can also be used from Lua. Three tables of paths, for the
 * shell, the engine and the platform, feed one theory that runs a one-line script per row and
 * compares the type that comes back. A separate test writes and reads a stream, combines flags and
 * creates an object in the same kind of VM. Renaming a listed type or moving its namespace makes
 * its row fail.
 */
namespace Shell.Tests.Script;

/// <summary>The types scripts reach through <c>Native</c> in a VM made with the shell's catalogue.</summary>
public sealed class ExposedTypesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each row, so a path cannot lean on a type that an earlier
    /// row has already looked up in the VM.
    /// </summary>
    private readonly LuaScriptFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    // The shell's classes for scripts that exist so far, by the path scripts use.
    public static TheoryData<string> ShellTypes => new()
    {
        "AssetBundles.AssetBundleManager",
        "AssetBundles.AssetBundleUtility",
        "AssetBundles.AssetsPathMapping",
        "AssetBundles.Manifest",
        "AssetBundles.ResourceWebRequester",
        "AssetBundles.AssetAsyncLoader",
        "AssetBundles.AssetBundleAsyncLoader",
        "GameLaunch",
        "NSGameConfig.GameConfig",
        "LoggerHelper",
        "GameUtility",
        "GameChannel.ChannelManager",
        "GameChannel.AndroidSDKHelper",
        "App.GameSDKTool.CloudClickSDKManager",
        "App.GameSDKTool.IOSQeltSDKManager",
        "App.GameSDKTool.LightGameSDKManager",
        "App.AdSdk.AdSDKHandler",
        "IOSIAPExample",
        "Session.Client.SessionClient",
        "Networks.HjTcpNetwork",
        "CustomDataStruct.StreamBuffer",
        "CustomDataStruct.StreamBufferPool",
        "Networks.BinaryWriterExtentions",
        "LuaHelper",
        "CoroutineRunner",
        "Callback",
        "LuaManager",
        "LuaUpdater",
        "LuaMessenger",
        "Messenger",
        "MessageName",
        "SimpleHttp",
        "HttpInfo",
        "App.UI.PathTools",
        "App.UI.WebUtils",
        "App.UI.LoadUtils",
        "App.UI.DeviceUtil",
        "ReadBytes",
        "App.UI.CaptureScreenshotMgr",
        "App.UI.PasteBoard",
        "App.Crypto.CryptoPrefs",
        "App.UI.UIEmojiText",
        "App.UI.EmojiPool",
        "App.UI.EmojiCBInfo",
        "App.UI.EmojiInfo",
        "App.UI.HyperLink",
        "App.UI.LinkEvent",
        "App.UI.SpriteSetEvent",
        "App.UI.ScrollPage",
        "App.UI.ScrollPageEvent",
        "App.UI.VHScrollRect",
        "App.UI.NotchScreenTool",
        "App.UI.CheckInputFieldLength",
        "TextGradient",
        "GetRenders",
        "App.UI.MaskHole",
        "App.UI.MaskImage",
        "App.UI.UIShake",
        "App.UI.ScreenShake",
        "App.UI.UIAnimatorEventListener",
        "App.UI.UIAnimatorEvent",
        "App.UI.FPS",
        "TweenTool.UITween",
        "TweenTool.TweenToolExporter",
        "EventTriggerSystem.EventTriggerListener",
        "EventTriggerSystem.PointerEventDelegate",
        "EventTriggerSystem.BaseEventDelegate",
        "EventTriggerSystem.AxisEventDelegate",
        "EventTriggerSystem.UIPolygon",
    };

    // A sample of each engine kind scripts use; the vector, quaternion, plane and math types are .NET's.
    public static TheoryData<string> EngineTypes => new()
    {
        "Quarn.GameObject",
        "Quarn.Component",
        "Quarn.Behaviour",
        "Quarn.Transform",
        "Quarn.UI.RectTransform",
        "Quarn.UI.Camera",
        "Quarn.UI.Canvas",
        "Quarn.UI.CanvasGroup",
        "Quarn.UI.CanvasScaler",
        "Quarn.UI.Events.GraphicRaycaster",
        "Quarn.UI.Widgets.Text",
        "Quarn.UI.Widgets.Image",
        "Quarn.UI.Widgets.RawImage",
        "Quarn.UI.Widgets.Button",
        "Quarn.UI.Widgets.Toggle",
        "Quarn.UI.Widgets.ToggleGroup",
        "Quarn.UI.Widgets.Slider",
        "Quarn.UI.Widgets.Scrollbar",
        "Quarn.UI.Widgets.ScrollRect",
        "Quarn.UI.Widgets.InputField",
        "Quarn.UI.Layout.HorizontalLayoutGroup",
        "Quarn.UI.Layout.GridLayoutGroup",
        "Quarn.UI.Layout.ContentSizeFitter",
        "Quarn.Assets.AudioClip",
        "Quarn.Assets.Sprite",
        "Quarn.Assets.TextAsset",
        "Quarn.Assets.Texture2D",
        "Quarn.Assets.AssetBundle",
        "Quarn.Scenes.SceneManager",
        "Quarn.AppServices.Application",
        "Quarn.AppServices.Screen",
        "Quarn.AppServices.Device",
        "Quarn.Storage.Preferences",
        "Quarn.Time",
        "Quarn.UserInput.Input",
        "Quarn.UserInput.Touch",
        "Quarn.WaitForSeconds",
        "Quarn.WaitForEndOfFrame",
        "Quarn.WaitForFixedUpdate",
        "Quarn.Logging.Log",
        "Quarn.Color",
        "Quarn.Rect",
        "Quarn.Tweening.Tween",
        "System.Numerics.Vector3",
        "System.Numerics.Quaternion",
        "System.Numerics.Plane",
        "System.MathF",
    };

    /// <summary>
    /// Interfaces and static classes can be listed too, since a row needs the type to resolve and
    /// creates nothing: IList is an interface and System.GC is static.
    /// </summary>
    public static TheoryData<string> PlatformTypes => new()
    {
        "System.Collections.IList",
        "System.Collections.IDictionary",
        "System.Array",
        "System.Type",
        "System.Reflection.BindingFlags",
        "System.Activator",
        "System.GC",
        "System.IO.MemoryStream",
        "System.IO.BinaryReader",
        "System.IO.BinaryWriter",
        "Quarn.Lua.LuaEnumerator",
    };

    /// <summary>
    /// The three tables are joined into one set of rows, so a newly exposed type is covered by
    /// adding its path to the table it fits.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShellTypes))]
    [MemberData(nameof(EngineTypes))]
    [MemberData(nameof(PlatformTypes))]
    public void Native_TypePath_ResolvesToThatType(string path)
    {
        // A type value comes back to native code as its Type.
        var value = _fixture.Run($"return Native.{path}")[0];

        // IsAssignableFrom is needed because the runtime's own type objects are of a class derived
        // from Type, which IsType would reject. Comparing FullName also tells a plain type from a
        // generic one: Callback must be the plain delegate, as the full name of a generic form
        // ends in a backtick and its parameter count.
        Assert.Equal(path, Assert.IsAssignableFrom<Type>(value).FullName);
    }

    [Fact]
    public void PlatformTypes_FromLua_WriteAndReadBackThroughStreams()
    {
        // Reading the number with ReadInt64 shows that Write chose the 64-bit overload for a Lua
        // integer. It takes 8 bytes, then the string takes one length byte and five letters, 14 in
        // all. Had Write used 4 bytes, ReadInt64 would have eaten into the string. Position must
        // go back to 0 before reading, or the reader would start at the end of the stream.
        var values = _fixture.Run("""
            local IO = Native.System.IO
            local stream = IO.MemoryStream()
            local writer = IO.BinaryWriter(stream)
            writer:Write(7)
            writer:Write("seven")
            writer:Flush()
            stream.Position = 0
            local reader = IO.BinaryReader(stream)
            local number, text = reader:ReadInt64(), reader:ReadString()
            local flags = Native.System.Reflection.BindingFlags.Public | Native.System.Reflection.BindingFlags.Static
            local made = Native.System.Activator.CreateInstance(Native.Quarn.Rect)
            Native.System.GC.Collect()
            reader:Dispose()
            return number, text, flags, made
            """, 4);

        Assert.Equal(7L, values[0]);
        Assert.Equal("seven", values[1]);
        // Public is 16 and Static is 8, so the script's | gives 24, which arrives as a long; hence
        // the cast.
        Assert.Equal((long)(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static), values[2]);
        // Shows that a script can pass a type value where a method expects a Type.
        Assert.IsType<Quarn.Rect>(values[3]);
    }
}
