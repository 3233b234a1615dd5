namespace Quarn.Platform;

/// <summary>One method a platform side offers: its signature and its body.</summary>
public sealed class PlatformMethod(Type[] parameters, Type result, Func<IReadOnlyList<object?>, object?> body)
{
    public IReadOnlyList<Type> Parameters { get; } = parameters;

    public Type Result { get; } = result;

    /// <summary>Checks the call against the signature the way the phone's interop does, then runs the body.</summary>
    /// <exception cref="PlatformCallException">The arguments or the requested result do not match.</exception>
    public object? Invoke(string name, IReadOnlyList<object?> args, Type resultType)
    {
        if (resultType != Result)
            throw new PlatformCallException($"{name} returns {Result.Name}, not {resultType.Name}");
        if (args.Count != Parameters.Count)
            throw new PlatformCallException($"{name} takes {Parameters.Count} arguments, got {args.Count}");
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] != null && !Parameters[i].IsInstanceOfType(args[i]))
                throw new PlatformCallException($"{name} argument {i} must be {Parameters[i].Name}, got {args[i]!.GetType().Name}");
        }
        return body(args);
    }
}
