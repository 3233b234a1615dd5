namespace Quarn;

public static class QuarnObjectExtensions
{
    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this QuarnObject? obj) =>
        QuarnObject.IsAlive(obj);
}
