namespace Shell.App.Tests.Watch;

/// <summary><c>shell --watch</c> on a running headless game: what a save under content/ does to it.</summary>
[Collection(nameof(WatchCollection))]
public sealed class WatchTests
{
    [Fact]
    public void ScriptEdited_RestartsTheScriptsInANewVmOnTheNewText()
    {
        using var run = new WatchRun();
        run.WaitFor("start;v1;first");

        // An editor's hidden scratch copies are no content: broken as they are, they stop nothing.
        run.Write("AssetsPackage/Lua/App/.#GameMain.lua.bytes", "if then");
        run.Write("AssetsPackage/Lua/App/.GameMain.lua.bytes.swp", "if then");
        run.Write("AssetsPackage/Lua/App/GameMain.lua.bytes", WatchRun.GameMain("v2"));

        // "first": the global the old VM set is gone, so this is a new VM, not a reload.
        run.WaitFor("start;v2;first");
        run.WaitFor("watch: applied ");
        Assert.Single(run.Lines, l => l.StartsWith("watch: rebuilding", StringComparison.Ordinal));
        Assert.Contains("watch: rebuilding (AssetsPackage/Lua/App/GameMain.lua.bytes)", run.Lines);
        Assert.Single(run.Lines, l => l.StartsWith("watch: applied 1 bundle(s) in ", StringComparison.Ordinal) && l.EndsWith(" ms (lua.assetbundle)", StringComparison.Ordinal));
        // The old scripts were stopped through the hot-fix module although hot update is off.
        Assert.Equal(1, run.Count("hotfix;stop"));
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("E ", StringComparison.Ordinal));
    }

    [Fact]
    public void SyntaxError_ShownAndNothingApplied_UntilFixed()
    {
        using var run = new WatchRun();
        run.WaitFor("start;v1;first");

        run.Write("AssetsPackage/Lua/App/GameMain.lua.bytes", WatchRun.GameMain("broken", "if then"));

        run.WaitFor("E watch: Lua/App/GameMain.lua.bytes:5: ");
        run.StepUntil(() => WatchRun.Overlay is not null, "overlay");
        var message = WatchRun.Overlay!.Transform.Find("Bar/Message")?.GameObject.GetComponent<Quarn.UI.Widgets.Text>();
        Assert.Contains("Lua/App/GameMain.lua.bytes:5:", message?.Value, StringComparison.Ordinal);
        Assert.Equal("脚本错误", WatchRun.Overlay.Transform.Find("Bar/Title")?.GameObject.GetComponent<Quarn.UI.Widgets.Text>()?.Value);
        // The old VM keeps running its frames, and nothing was rebuilt or restarted.
        var ticks = run.Count("tick;");
        run.WaitFor("tick;", ticks + 3);
        Assert.Equal(0, run.Count("watch: rebuilding"));
        Assert.Equal(0, run.Count("hotfix;stop"));

        // Another file saved meanwhile does not slip the broken one through.
        run.Write("AssetsPackage/Lua/App/Extra.lua.bytes", "return 1");
        run.WaitFor("E watch: Lua/App/GameMain.lua.bytes:5: ", 2);
        Assert.Equal(0, run.Count("watch: rebuilding"));

        run.Write("AssetsPackage/Lua/App/GameMain.lua.bytes", WatchRun.GameMain("fixed"));
        run.WaitFor("start;fixed;first");
        run.WaitFor("watch: applied ");
        // The held-back file goes along: a new script changes the asset map as well.
        Assert.Equal(1, run.Count("watch: rebuilding (AssetsPackage/Lua/App/Extra.lua.bytes, AssetsPackage/Lua/App/GameMain.lua.bytes)"));
        Assert.Contains(run.Lines, l => l.StartsWith("watch: applied 2 bundle(s)", StringComparison.Ordinal) && l.EndsWith("(assetsmap_bytes.assetbundle, lua.assetbundle)", StringComparison.Ordinal));
        Assert.Null(WatchRun.Overlay);
    }

    [Fact]
    public void ContentThatDoesNotBuild_ShownAndTheGameRunsOn_UntilFixed()
    {
        using var run = new WatchRun();
        run.WaitFor("start;v1;first");
        Directory.CreateDirectory(Path.Combine(run.Content, "AssetsPackage", "Prefabs"));

        run.Write("AssetsPackage/Prefabs/Bad.prefab", "{");

        run.WaitFor("E watch: content build failed: ");
        run.StepUntil(() => WatchRun.Overlay is not null, "overlay");
        Assert.Equal("内容构建错误", WatchRun.Overlay!.Transform.Find("Bar/Title")?.GameObject.GetComponent<Quarn.UI.Widgets.Text>()?.Value);
        var ticks = run.Count("tick;");
        run.WaitFor("tick;", ticks + 3);
        Assert.Equal(0, run.Count("hotfix;stop"));

        File.Delete(Path.Combine(run.Content, "AssetsPackage", "Prefabs", "Bad.prefab"));
        run.WaitFor("watch: nothing to apply");
        Assert.Null(WatchRun.Overlay);
        Assert.Equal(0, run.Count("hotfix;stop"));
    }

    [Fact]
    public void PictureChanged_RebuildsAndAppliesOnlyItsBundle()
    {
        using var run = new WatchRun();
        run.WaitFor("start;v1;first");

        WatchRun.WritePicture(Path.Combine(run.Content, "AssetsPackage", "Pics", "a.png"), 90);

        run.WaitFor("watch: applied ");
        Assert.Contains(run.Lines, l => l.StartsWith("watch: applied 1 bundle(s) in ", StringComparison.Ordinal) && l.EndsWith(" ms (pics.assetbundle)", StringComparison.Ordinal));
        Assert.Equal(2, run.Count("start;v1;first"));
    }
}

[CollectionDefinition(nameof(WatchCollection), DisableParallelization = true)]
public sealed class WatchCollection;
