using AssetBundles;

namespace Shell.Tests.Assets;

/// <summary>The shell's fixture with the asset bundle manager made for it and destroyed after.</summary>
internal sealed class ManagerHarness : IDisposable
{
    public ShellFixture Shell { get; } = new();


    public static AssetBundleManager Manager => AssetBundleManager.Instance;

    /// <summary>Writes the bundles into the package and runs the manager's initialisation to its end.</summary>
    public void Initialize(TestBundles bundles, byte scrambleKey = 0)
    {
        Shell.WritePackagedBundles(bundles, scrambleKey);
        RunInitialize();
        Assert.True(Manager.IsInitialized, "the manager did not initialise");
    }

    public void RunInitialize()
    {
        var routine = Shell.Engine.StartRoutine(Manager.Initialize());
        Assert.True(Shell.RunUntil(() => routine.IsDone), "initialisation never ended");
    }

    /// <summary>Steps frames until the operation is done.</summary>
    public T Await<T>(T operation)
        where T : ResourceAsyncOperation
    {
        Assert.True(Shell.RunUntil(operation.IsDone), operation + " never finished");
        return operation;
    }

    public string PackagePath(string name) => Path.Combine(Shell.PackageBundles, name);

    public void Dispose()
    {
        if (AssetBundleManager.HasInstance)
            Manager.DestroySelf();
        Shell.Dispose();
    }
}
