/*
 * Its trailing 1 keeps the bundle id distinct from OnlineQeltD4Channel's.
 */
namespace GameChannel;

public sealed class StabilizeQeltD4Channel() : TabledChannel("StabilizeQeltD4Channel init", "com.glmdpquill.cs1", "Glimmerdeep");
