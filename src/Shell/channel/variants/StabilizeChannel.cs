/*
 * Shares bundle id and product name with OnlineChannel, not the init text.
 */
namespace GameChannel;

public sealed class StabilizeChannel() : TabledChannel("lqt;StabilizeChannel init", "com.glmdp.orvplay", "Glimmerdeep");
