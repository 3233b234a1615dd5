namespace Quarn.Lua.Binding;

/// <summary>An enum member as the static side of its type holds it.</summary>
internal sealed record EnumValue(long Value);
