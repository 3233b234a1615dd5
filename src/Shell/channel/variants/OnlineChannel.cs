/*
 * Shares its bundle id with StabilizeChannel; only the init text differs.
 */
namespace GameChannel;

public sealed class OnlineChannel() : TabledChannel("lqt;OnlineChannel init", "com.glmdp.orvplay", "Glimmerdeep");
