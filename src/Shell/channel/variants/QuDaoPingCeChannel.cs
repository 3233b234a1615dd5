/*
 * Supplies an init text and bundle id that no other variant uses.
 */
namespace GameChannel;

public sealed class QuDaoPingCeChannel() : TabledChannel("lqt;QuDaoPingCeChannel init", "com.glmdp.pcnosdk", "Glimmerdeep");
