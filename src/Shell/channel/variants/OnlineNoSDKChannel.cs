/*
 * Logs the same init text as OnlineChannel; the bundle id differs.
 */
namespace GameChannel;

public sealed class OnlineNoSDKChannel() : TabledChannel("lqt;OnlineChannel init", "com.glmdp.orvplaynosdk", "Glimmerdeep");
