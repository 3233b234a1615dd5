/*
 * Calls the size checks from Lua through pcall and looks at the error text a script receives. Each
 * call passes a size of zero or less.
 */
using Shell.Tests.Script;

namespace Shell.Tests.Net;

/// <summary>The size refusal of the pools, the stream buffer and the raw channel as a script meets it.</summary>
public sealed class SizeMessageScriptTests : IDisposable
{
    private readonly LuaScriptFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Theory]
    [InlineData("Native.CustomDataStruct.StreamBufferPool.GetBuffer(0)")]
    [InlineData("Native.CustomDataStruct.StreamBufferPool.GetStream(-1, true, true)")]
    [InlineData("Native.CustomDataStruct.StreamBuffer(0, true, true)")]
    [InlineData("Native.Networks.HjTcpNetwork(1024, 0)")]
    public void SizeZeroOrLess_FromLua_IsAnErrorWithExactlyTheMessage(string call)
    {
        var values = _fixture.Run($"return pcall(function() return {call} end)", 2);

        Assert.Equal(false, values[0]);
        var message = Assert.IsType<string>(values[1]);
        // Only the end is compared, since text may come before the message, but nothing may follow
        // it.
        Assert.EndsWith("expectedSize must > 0!", message, StringComparison.Ordinal);
        // .NET adds "(Parameter '...')" to an ArgumentException that carries a parameter name.
        Assert.DoesNotContain("Parameter", message, StringComparison.Ordinal);
    }
}
