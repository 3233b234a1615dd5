/*
 * Has its own bundle id but the FaXingQuDao editions' product name.
 */
namespace GameChannel;

public sealed class ChangeResourceLogoChannel() : TabledChannel("ChangeResourceLogoChannel init", "com.glm.glmpub3", "Glimmerdeep安卓-发行母包");
