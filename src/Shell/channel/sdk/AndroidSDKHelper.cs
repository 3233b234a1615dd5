using Quarn.Platform;

namespace GameChannel;

/// <summary>
/// The one way to call the platform side. The side is looked up afresh on every call; every
/// failure is logged and becomes the result type's default, nothing is thrown.
/// </summary>
public static class AndroidSDKHelper
{
    public static void FuncCall(string methodName, params object?[] args) => Call<object>(methodName, args, typeof(void));

    public static T? FuncCallByT<T>(string methodName, params object?[] args) => Call<T>(methodName, args, typeof(T));

    public static int FuncCallByInt(string methodName, params object?[] args) => FuncCallByT<int>(methodName, args);

    public static string? FuncCallByString(string methodName, params object?[] args) => FuncCallByT<string>(methodName, args);

    public static bool FuncCallByBool(string methodName, params object?[] args) => FuncCallByT<bool>(methodName, args);

    private static T? Call<T>(string methodName, object?[]? args, Type resultType)
    {
        Logger.Log("FuncCall;" + methodName);
        try
        {
            var activity = PlatformSide.Current;
            if (activity == null)
                return default;
            var result = activity.Call(methodName, args ?? [], resultType);
            if (resultType == typeof(void) || result == null)
                return default;
            if (result is T typed)
                return typed;
            throw new PlatformCallException(
                "result of type " + result.GetType().Name + " where " + typeof(T).Name + " was expected");
        }
        catch (Exception e)
        {
            Logger.LogError("call sdk get exception methodName:" + methodName + " message: " + e.Message);
            return default;
        }
    }
}
