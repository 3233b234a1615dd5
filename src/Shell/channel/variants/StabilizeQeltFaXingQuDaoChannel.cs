/*
 * Differs from OnlineQeltFaXingQuDaoChannel only in the init text it logs.
 */
namespace GameChannel;

public sealed class StabilizeQeltFaXingQuDaoChannel() : TabledChannel("StabilizeQeltFaXingQuDaoChannel init", "com.glm.glmpub", "Glimmerdeep安卓-发行母包");
