using System.Collections;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua;

/// <summary>
/// Runs a Lua function as an engine routine: each <c>coroutine.yield(x)</c> hands <c>x</c> to
/// the routine scheduler as the wait (nothing means the next frame) and the function resumes
/// when the wait is over; returning ends the routine. From a script:
/// <c>engine:StartRoutine(Native.Quarn.Lua.LuaEnumerator(fn, ...))</c>.
/// </summary>
public sealed unsafe class LuaEnumerator : IEnumerator, IDisposable
{
    private readonly LuaFunction _function;
    private readonly object?[] _args;
    private IntPtr _thread;
    private int _threadRef;
    private bool _done;

    public LuaEnumerator(LuaFunction function, params object?[] args)
    {
        _function = function;
        _args = args;
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (_done)
            return false;
        var tr = _function.Translator;
        // A routine outliving its VM (a restart between two frames) just ends.
        if (tr.IsDisposed)
        {
            _done = true;
            Current = null;
            return false;
        }
        tr.CheckThread();
        var main = tr.MainState;
        int nargs;
        if (_thread == IntPtr.Zero)
        {
            _thread = lua_newthread(main);
            _threadRef = luaL_ref(main, RegistryIndex);
            // A fresh thread has room for a few dozen values only.
            if (lua_checkstack(_thread, _args.Length + 1) == 0)
                throw new LuaException("Lua stack overflow", (string?)null);
            _function.PushTo(_thread);
            foreach (var a in _args)
                tr.Converter.Push(_thread, a);
            nargs = _args.Length;
        }
        else
        {
            nargs = 0;
        }
        int nres;
        tr.EnterScript();
        try
        {
            var status = lua_resume(_thread, main, nargs, &nres);
            return Resumed(tr, main, status, nres);
        }
        finally
        {
            tr.LeaveScript();
        }
    }

    private bool Resumed(Binding.ObjectTranslator tr, IntPtr main, int status, int nres)
    {
        if (status == Yield)
        {
            Current = nres > 0 ? tr.Converter.GetAs(_thread, -nres, typeof(object)) : null;
            lua_pop(_thread, nres);
            return true;
        }
        Current = null;
        if (status == Ok)
        {
            Finish();
            return false;
        }
        var message = ToStringUtf8(_thread, -1) ?? "(error object is not a string)";
        luaL_traceback(main, _thread, message, 0);
        var text = ToStringUtf8(main, -1) ?? message;
        lua_pop(main, 1);
        Finish();
        throw LuaException.FromTraceback(text);
    }

    public void Reset() => throw new NotSupportedException("A Lua routine cannot restart.");

    public void Dispose() => Finish();

    private void Finish()
    {
        _done = true;
        if (_threadRef != 0 && !_function.Translator.IsDisposed)
        {
            _function.Translator.References.Release(_threadRef);
            _threadRef = 0;
        }
        _thread = IntPtr.Zero;
    }
}
