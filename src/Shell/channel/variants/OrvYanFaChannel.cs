/*
 * Logs OfficialChannel's init text but has a bundle id of its own.
 */
namespace GameChannel;

public sealed class OrvYanFaChannel() : TabledChannel("lqt;OfficialChannel init", "com.glmdp.glmorvsdk", "Glimmerdeep");
