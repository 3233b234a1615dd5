/*
 * Shares bundle id and product name with OnlineQeltChannel, not the init text.
 */
namespace GameChannel;

public sealed class StabilizeQeltChannel() : TabledChannel("StabilizeQeltChannel init", "com.glm.glmdp", "Glimmerdeep母包");
