/*
 * Checks which type names, namespaces and extension methods a catalogue finds, depending on the
 * assemblies and single types added to it. The theories pick a prepared catalogue by its key,
 * while the test that adds types later builds its own.
 */
namespace Quarn.Tests;

public class TypeCatalogueTests
{
    /// <summary>
    /// Shared by the theory cases, which only look things up.
    /// </summary>
    private static readonly Dictionary<string, TypeCatalogue> s_catalogues = new()
    {
        ["tests"] = new TypeCatalogue().Add(typeof(Holder).Assembly),
        ["tests+system"] = new TypeCatalogue().Add(typeof(Holder).Assembly).AddSystemLibraries(),
        // A system type on its own: what a restricted script VM would list.
        ["math only"] = new TypeCatalogue().Add(typeof(Holder).Assembly).Add(typeof(Math)).Add(typeof(Environment)),
    };

    /// <summary>
    /// Nested types are found with a dot, not with reflection's plus sign. A type added singly
    /// brings its nested types, as Environment does SpecialFolder, but not its neighbours in the
    /// namespace.
    /// </summary>
    [Theory]
    [InlineData("tests", "Quarn.Tests.Holder", typeof(Holder))]
    [InlineData("tests", "Quarn.Tests.TypeCatalogueTests.Nested", typeof(Nested))]
    [InlineData("tests", "Quarn.Tests.TypeCatalogueTests+Nested", null)]
    [InlineData("tests", "Quarn.Engine", null)]
    [InlineData("tests", "System.Math", null)]
    [InlineData("tests+system", "System.Math", typeof(Math))]
    [InlineData("tests+system", "System.Text.StringBuilder", typeof(System.Text.StringBuilder))]
    [InlineData("tests+system", "Xunit.Assert", null)]
    [InlineData("math only", "System.Math", typeof(Math))]
    [InlineData("math only", "System.Environment.SpecialFolder", typeof(Environment.SpecialFolder))]
    [InlineData("math only", "System.TimeSpan", null)]
    public void FindType_ByDottedFullName_OnlyWhatTheCatalogueHolds(string catalogue, string name, Type? expected) =>
        Assert.Equal(expected, s_catalogues[catalogue].FindType(name));

    /// <summary>
    /// A parent such as Quarn counts, but a name must match whole segments: Quarn.Tes is only a
    /// piece of text.
    /// </summary>
    [Theory]
    [InlineData("tests", "Quarn", true)]
    [InlineData("tests", "Quarn.Tests.Templates", true)]
    [InlineData("tests", "Quarn.Tes", false)]
    [InlineData("tests", "System.Collections.Generic", false)]
    [InlineData("tests+system", "System.Collections.Generic", true)]
    [InlineData("math only", "System", true)]
    [InlineData("math only", "System.IO", false)]
    public void IsNamespace_ParentsOfHeldTypes(string catalogue, string name, bool expected) =>
        Assert.Equal(expected, s_catalogues[catalogue].IsNamespace(name));

    [Fact]
    public void Add_AfterALookup_SeenByTheNextOne()
    {
        var catalogue = new TypeCatalogue().Add(typeof(Holder).Assembly);
        // Both lookups come before the second Add, so anything the catalogue remembered from them
        // has to be renewed. The list returned here must stay empty all the same.
        var before = catalogue.ExtensionMethods(nameof(QuarnObjectExtensions.IsAlive));
        Assert.Null(catalogue.FindType("Quarn.Engine"));

        catalogue.Add(typeof(Engine).Assembly);

        Assert.Equal(typeof(Engine), catalogue.FindType("Quarn.Engine"));
        Assert.Empty(before);
        Assert.Contains(catalogue.ExtensionMethods(nameof(QuarnObjectExtensions.IsAlive)), m => m.DeclaringType == typeof(QuarnObjectExtensions));
    }

    public sealed class Nested
    {
    }
}
