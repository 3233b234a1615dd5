/*
 * Differs from StabilizeQeltChannel only in the init text it logs.
 */
namespace GameChannel;

public sealed class OnlineQeltChannel() : TabledChannel("OnlineQeltChannel init", "com.glm.glmdp", "Glimmerdeep母包");
