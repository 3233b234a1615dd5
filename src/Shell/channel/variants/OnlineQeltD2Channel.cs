/*
 * Its bundle id is StabilizeQeltD2Channel's without the trailing 1.
 */
namespace GameChannel;

public sealed class OnlineQeltD2Channel() : TabledChannel("OnlineQeltD2Channel init", "com.glmdpf.glmdpxglmdp.tidewing", "Glimmerdeep-x-Glimmerdeep");
