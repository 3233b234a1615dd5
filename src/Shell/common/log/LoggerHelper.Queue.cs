using Quarn;

public sealed partial class LoggerHelper
{
    /// <summary>
    /// Queues a line on the capture, creating it when it does not exist yet. Creation touches scene
    /// objects, so off the main thread it is posted to the main thread together with the line.
    /// </summary>
    internal static void Queue(LOG_TYPE type, string msg)
    {
        var helper = mInstance;
        if (helper != null && IsAlive(helper))
        {
            helper.LogToMainThread(type, msg);
            return;
        }
        Engine engine;
        try
        {
            engine = Engine.Current;
        }
        catch (InvalidOperationException)
        {
            // No engine, so no main thread to move to: write the line now.
            Write(type, msg);
            return;
        }
        if (engine.IsMainThread)
            Instance.LogToMainThread(type, msg);
        else
            engine.Post(() => Instance.LogToMainThread(type, msg));
    }
}
