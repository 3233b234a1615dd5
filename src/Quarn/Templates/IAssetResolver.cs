namespace Quarn.Templates;

/// <summary>
/// Resolves the <c>{"asset": path}</c> references of templates to loaded assets. An engine
/// service: templates built in an engine without one leave their asset references empty.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The asset at package path <paramref name="path"/> as <paramref name="type"/>, or null when none is loaded.</summary>
    QuarnObject? Resolve(string path, Type type);
}
