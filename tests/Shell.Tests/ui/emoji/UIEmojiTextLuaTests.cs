/*
 * Runs a Lua script that subscribes to both events of an emoji text and sets its text, then checks
 * what the script received after a picture appeared and a link was clicked.
 */
using Quarn.Lua;

namespace Shell.Tests.UI;

public sealed class UIEmojiTextLuaTests : IDisposable
{
    private readonly EmojiScene _emoji = new();

    public void Dispose() => _emoji.Dispose();

    [Fact]
    public void Script_SubscribesToBothEvents_GetsEachPictureAndTheClickedTarget()
    {
        // Starts empty so that no picture event is raised before the script has subscribed.
        var text = _emoji.Text(string.Empty);
        using var lua = new LuaEnv(ShellBootstrap.CreateTypeCatalogue());
        lua.SetGlobal("chat", text);
        lua.DoString("""
            seen = {}
            chat.onSetSpriteCallback:AddListener(function(info)
                seen[#seen + 1] = info.sUrl .. "@" .. info.oGameObject.Name
            end)
            chat.onClickHyperLink:AddListener(function(href) seen[#seen + 1] = "link " .. href end)
            chat.text = "<quad url=ui/emoji/cry.png size=28 width=1 /> see <a href={mail:3}>mail</a>"
            """);
        _emoji.Settle();

        _emoji.Scene.Click(EmojiScene.ScreenOf(text, text.HyperLinks[0].Rect.Center));

        // The picture comes first because it is made while the scene settles, before the click.
        Assert.Equal(["ui/emoji/cry.png@_Image_cry", "link mail:3"], lua.DoString("return seen[1], seen[2]"));
        Assert.Equal(1L, lua.DoString("return Native.App.UI.EmojiPool.Instance.elementCount")[0]);
    }
}
