namespace GameChannel;

public sealed class TestChannel() : TabledChannel("lqt;TestChannel init", "com.glm.glmdp", "Glimmerdeep")
{
    // The only internal edition: the update flow then uses the local update server.
    public override bool IsInternalChannel() => true;
}
