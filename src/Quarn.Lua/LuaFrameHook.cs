namespace Quarn.Lua;

/// <summary>The per-frame calls of a <see cref="LuaFrameDriver"/>; each is named as the Lua global it calls.</summary>
public enum LuaFrameHook
{
    Update,
    LateUpdate,
    FixedUpdate,
}
