/*
 * Shares its bundle id with the StabilizeQelt and YunTestQelt FaXingQuDao editions.
 */
namespace GameChannel;

public sealed class OnlineQeltFaXingQuDaoChannel() : TabledChannel("OnlineQeltFaXingQuDaoChannel init", "com.glm.glmpub", "Glimmerdeep安卓-发行母包");
