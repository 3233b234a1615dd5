namespace Quarn.Platform;

/// <summary>Result messages from the platform side to named scene objects, delivered on the main thread.</summary>
public static class PlatformMessages
{
    /// <summary>
    /// Posts <paramref name="method"/> with <paramref name="arg"/> for the scene object named
    /// <paramref name="objectName"/> (whoever sets up the platform side says which); delivered at the
    /// start of the engine's next frame. Safe from any thread.
    /// </summary>
    public static void Post(Engine engine, string method, object? arg, string objectName)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        engine.Post(() => GameObject.SendMessageTo(objectName, method, arg));
    }
}
