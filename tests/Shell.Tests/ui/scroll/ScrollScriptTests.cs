/*
 * Drives the pager from a Lua script as game scripts do: it gets the pager from the view's
 * transform, listens for page changes and jumps. The script only starts the glide; the frames are
 * stepped afterwards from here.
 */
using Quarn.Lua;

namespace Shell.Tests.UI;

public sealed class ScrollScriptTests : IDisposable
{
    private readonly PagerScene _scene = new();
    private readonly LuaEnv _lua = new(ShellBootstrap.CreateTypeCatalogue());

    public void Dispose()
    {
        // The VM goes first, while the scene objects its script refers to still exist.
        _lua.Dispose();
        _scene.Dispose();
    }

    [Fact]
    public void Script_MakesAPager_HearsPageChanges_AndJumps()
    {
        _scene.Pages(3);
        _lua.SetGlobal("view", _scene.Scroll.Transform);
        _lua.DoString("""
            pages = {}
            pager = Native.App.UI.ScrollPage.GetScrollPage(view)
            pager:Init(4, 0)
            pager.OnPageChanged:AddListener(function(index) pages[#pages + 1] = index end)
            pager:PageTo(2)
            pager:PageTo(2)
            pager:PageTo(-1)
            """);

        _scene.Settle(_scene.Scroll.GetComponent<App.UI.ScrollPage>()!);

        // One entry from three jumps: repeating page 2 changes nothing, and page -1 is refused
        // with a warning.
        Assert.Equal("2", (string)_lua.DoString("return table.concat(pages, ',')")[0]!);
        Assert.Equal(2L, Convert.ToInt64(_lua.DoString("return pager.currentPageIndex")[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(-1200f, _scene.Content.AnchoredPosition.X, 2);
        Assert.True(_scene.Shell.Log.Has("页码不存在"));
    }
}
