/*
 * Its trailing 1 keeps the bundle id distinct from OnlineQeltD2Channel's.
 */
namespace GameChannel;

public sealed class StabilizeQeltD2Channel() : TabledChannel("StabilizeQeltD2Channel init", "com.glmdpf.glmdpxglmdp.tidewing1", "Glimmerdeep-x-Glimmerdeep");
