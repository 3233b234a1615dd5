namespace Quarn.Lua;
