/*
 * Its trailing 1 keeps the bundle id distinct from OnlineQeltDBrimChannel's.
 */
namespace GameChannel;

public sealed class StabilizeQeltDBrimChannel() : TabledChannel("StabilizeQeltDBrimChannel init", "com.vesk.glmdp1", "Glimmerdeep");
