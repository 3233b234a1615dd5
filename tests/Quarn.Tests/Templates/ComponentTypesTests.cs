/*
 * Tests how component names in templates turn into types. Engine components resolve by short and
 * full name from the start; others need registering for a short name, while a type catalogue among
 * the engine's services gives them their full name only. Registrations belong to one engine.
 */
using Quarn.Templates;

namespace Quarn.Tests.Templates;

public class ComponentTypesTests : EngineFixture
{
    /// <summary>
    /// Looked up afresh on each use; the registrations persist because they are tied to the engine.
    /// </summary>
    private ComponentTypes Types => ComponentTypes.For(Host.Engine);

    /// <summary>
    /// Reflection lists the public, concrete, non-generic components, so a newly added one gets its
    /// own test case automatically.
    /// </summary>
    public static TheoryData<Type> EngineComponents() =>
        [.. typeof(Engine).Assembly.GetExportedTypes().Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters)];

    // The engine's list is written out by hand; a component left off it has no short name.
    [Theory]
    [MemberData(nameof(EngineComponents))]
    public void Resolve_EngineComponent_ByShortAndFullName(Type type)
    {
        Assert.Equal(type, Types.Resolve(type.Name));
        Assert.Equal(type, Types.Resolve(type.FullName!));
    }

    [Fact]
    public void Resolve_OtherComponent_ShortNameOnlyWhenRegistered_FullNameAlsoThroughTheCatalogue()
    {
        Assert.Null(Types.Resolve("Holder"));
        Assert.Null(Types.Resolve("Quarn.Tests.Holder"));

        Host.Engine.Services.Set(new TypeCatalogue().Add(typeof(Holder).Assembly));
        Assert.Null(Types.Resolve("Holder"));
        Assert.Equal(typeof(Holder), Types.Resolve("Quarn.Tests.Holder"));

        Assert.True(Types.Register(typeof(Holder)));
        // Registering the same type again is no error; false says that nothing changed.
        Assert.False(Types.Register(typeof(Holder)));
        Assert.Equal(typeof(Holder), Types.Resolve("Holder"));
        Assert.True(Types.Unregister(typeof(Holder)));
        Assert.Null(Types.Resolve("Holder"));
    }

    [Fact]
    public void Register_ShortNameOfAnotherTypeOrNoComponent_Throws()
    {
        // Here Transform means the class nested below, whose short name the engine's component
        // already holds. That is why the last assertion spells out Quarn.Transform.
        Assert.Throws<InvalidOperationException>(() => Types.Register(typeof(Transform)));
        Assert.Throws<ArgumentException>(() => Types.Register(typeof(Behaviour)));
        Assert.Throws<ArgumentException>(() => Types.Register(typeof(string)));
        Assert.Equal(typeof(Quarn.Transform), Types.Resolve("Transform"));
    }

    [Fact]
    public void Resolve_OtherEngine_DoesNotSeeThisEnginesRegistrations()
    {
        Types.Register(typeof(Holder));
        // A second engine alive beside the fixture's own.
        using var other = new Hosting.HeadlessHost();

        Assert.Null(ComponentTypes.For(other.Engine).Resolve("Holder"));
    }

    // Named like an engine component.
    public sealed class Transform : Behaviour
    {
    }
}
