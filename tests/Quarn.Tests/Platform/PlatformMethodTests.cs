/*
 * Checks that a PlatformMethod compares the argument count, argument types and result type with
 * its declared signature before it runs its body.
 */
using Quarn.Platform;

namespace Quarn.Tests.Platform;

public sealed class PlatformMethodTests
{
    /// <summary>
    /// A null formats as nothing, so [null, 2] gives "2".
    /// </summary>
    private static readonly PlatformMethod s_join = new([typeof(string), typeof(int)], typeof(string), a => $"{a[0]}{a[1]}");

    [Fact]
    public void Invoke_MatchingCall_RunsTheBody_NullArgumentsPass()
    {
        Assert.Equal("a1", s_join.Invoke("Join", ["a", 1], typeof(string)));
        Assert.Equal("2", s_join.Invoke("Join", [null, 2], typeof(string)));
    }

    /// <summary>
    /// Each row breaks one rule: result type, too few arguments, too many, wrong second type, wrong
    /// first type.
    /// </summary>
    public static TheoryData<object?[], Type> Mismatches => new()
    {
        { ["a", 1], typeof(int) },
        { ["a"], typeof(string) },
        { ["a", 1, true], typeof(string) },
        { ["a", "1"], typeof(string) },
        { [1, 1], typeof(string) },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void Invoke_ResultTypeOrArgumentsDiffer_ThrowsWithoutRunning(object?[] args, Type result)
    {
        var ran = false;
        // The body only sets a flag, which shows that the refusal came before the body ran and not
        // after it.
        var method = new PlatformMethod([typeof(string), typeof(int)], typeof(string), _ => ran = true);

        Assert.Throws<PlatformCallException>(() => method.Invoke("Join", args, result));
        Assert.False(ran);
        Assert.Throws<PlatformCallException>(() => s_join.Invoke("Join", args, result));
    }
}
