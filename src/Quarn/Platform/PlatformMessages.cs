namespace Quarn.Platform;

/// <summary>Result messages from the platform side to named scene objects, delivered on the main thread.</summary>
public static class PlatformMessages
{
    /// <summary>The scene object the shell's SDK results go to.</summary>
    public const string ListenerName = "AndroidSDKListener";

    /// <summary>Posts the message to the engine's main thread; safe from any thread.</summary>
    public static void Post(Engine engine, string method, object? arg, string objectName = ListenerName)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Post(() => GameObject.SendMessageTo(objectName, method, arg));
    }
}
