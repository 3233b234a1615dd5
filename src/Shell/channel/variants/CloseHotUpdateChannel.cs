/*
 * Logs the same init text as OfficialChannel; the product name differs.
 */
namespace GameChannel;

public sealed class CloseHotUpdateChannel() : TabledChannel("lqt;OfficialChannel init", "com.glm.glmdp", "Glimmerdeep母包");
