/*
 * Differs from the other two FaXingQuDao editions only in init text.
 */
namespace GameChannel;

public sealed class YunTestQeltFaXingQuDaoChannel() : TabledChannel("YunTestQeltFaXingQuDaoChannel init", "com.glm.glmpub", "Glimmerdeep安卓-发行母包");
