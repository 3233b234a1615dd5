/*
 * Its bundle id is StabilizeQeltD4Channel's without the trailing 1.
 */
namespace GameChannel;

public sealed class OnlineQeltD4Channel() : TabledChannel("OnlineQeltD4Channel init", "com.glmdpquill.cs", "Glimmerdeep");
