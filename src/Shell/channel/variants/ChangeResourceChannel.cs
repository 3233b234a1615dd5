/*
 * Shares bundle id and product name with CloseHotUpdateChannel; the init text differs.
 */
namespace GameChannel;

public sealed class ChangeResourceChannel() : TabledChannel("ChangeResourceChannel init", "com.glm.glmdp", "Glimmerdeep母包");
