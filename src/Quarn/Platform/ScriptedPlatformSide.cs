namespace Quarn.Platform;

/// <summary>
/// A platform side for tests: records every call, answers from a table, throws for methods it
/// was not given (like a phone without them), and plays back result messages.
/// </summary>
public sealed class ScriptedPlatformSide : IPlatformSide
{
    private readonly Dictionary<string, Func<IReadOnlyList<object?>, object?>> _answers = new(StringComparer.Ordinal);

    public sealed record CallRecord(string Method, IReadOnlyList<object?> Args, Type ResultType);

    public List<CallRecord> Calls { get; } = [];

    /// <summary>Answers <paramref name="method"/> with a fixed value (null for a method without result).</summary>
    public ScriptedPlatformSide Answer(string method, object? value = null) => Answer(method, _ => value);

    public ScriptedPlatformSide Answer(string method, Func<IReadOnlyList<object?>, object?> answer)
    {
        _answers[method] = answer;
        return this;
    }

    public object? Call(string method, IReadOnlyList<object?> args, Type resultType)
    {
        Calls.Add(new CallRecord(method, args.ToArray(), resultType));
        if (!_answers.TryGetValue(method, out var answer))
            throw new PlatformCallException($"no method {method}");
        return answer(args);
    }

    /// <summary>Delivers a result message to the object named <paramref name="objectName"/> at once; call it on the main thread.</summary>
    public static bool Deliver(string method, object? arg, string objectName) =>
        GameObject.SendMessageTo(objectName, method, arg);

    /// <summary>Queues a result message for the start of the engine's next frame, as a phone would.</summary>
    public static void Post(Engine engine, string method, object? arg, string objectName) =>
        PlatformMessages.Post(engine, method, arg, objectName);
}
