/*
 * Its bundle id is StabilizeQeltDBrimChannel's without the trailing 1.
 */
namespace GameChannel;

public sealed class OnlineQeltDBrimChannel() : TabledChannel("OnlineQeltDBrimChannel init", "com.vesk.glmdp", "Glimmerdeep");
