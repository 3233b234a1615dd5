using Quarn;

/// <summary>
/// Finds the launch's services of an engine: what the launch asks of the subsystems built on
/// top of it, registered in <see cref="Engine.Services"/> by <c>ShellBootstrap</c>.
/// </summary>
internal static class LaunchServices
{
    /// <exception cref="InvalidOperationException">The shell is not installed into the engine.</exception>
    public static T Of<T>(Engine engine)
        where T : class =>
        engine.Services.Get<T>()
        ?? throw new InvalidOperationException($"The engine has no {typeof(T).Name}: install the shell into it first (ShellBootstrap.Install).");
}
