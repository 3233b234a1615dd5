/*
 * Logs OnlineQeltChannel's init text, so the bundle id tells them apart.
 */
namespace GameChannel;

public sealed class OnlineQeltMixChannel() : TabledChannel("OnlineQeltChannel init", "com.glm.glmmix", "Glimmerdeep");
