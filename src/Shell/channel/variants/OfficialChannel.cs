/*
 * Differs from TestChannel in init text and in not being internal.
 */
namespace GameChannel;

public sealed class OfficialChannel() : TabledChannel("lqt;OfficialChannel init", "com.glm.glmdp", "Glimmerdeep");
