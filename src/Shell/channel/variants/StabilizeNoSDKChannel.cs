/*
 * Logs StabilizeChannel's init text; its bundle id matches OnlineNoSDKChannel's.
 */
namespace GameChannel;

public sealed class StabilizeNoSDKChannel() : TabledChannel("lqt;StabilizeChannel init", "com.glmdp.orvplaynosdk", "Glimmerdeep");
