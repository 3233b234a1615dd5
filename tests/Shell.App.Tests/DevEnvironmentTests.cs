namespace Shell.App.Tests;

public class DevEnvironmentTests
{
    [Fact]
    public void IsPresent_CheckoutBuild_FindsTheDevelopmentEnvironment()
    {
        Assert.True(DevEnvironment.IsPresent);
    }

    [Theory]
    [InlineData("No.Such.Assembly", "no development environment")]
    // Present, but without the entry: what a Shell.Dev.dll from another version would look like.
    [InlineData("Shell.Core", "does not offer Shell.Dev.DevEnvironmentEntry.Start(string, bool)")]
    public void Bind_NoFittingEntry_ThrowsSayingWhy(string assemblyName, string expected)
    {
        var e = Assert.Throws<InvalidOperationException>(() => DevEnvironment.Bind(assemblyName));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }
}
