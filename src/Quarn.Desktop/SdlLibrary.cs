using System.Runtime.InteropServices;

namespace Quarn.Desktop;

/// <summary>
/// The SDL2 library the window runs on, loaded on its own so event watches can see the raw
/// events the window library only summarises.
/// </summary>
internal static class SdlLibrary
{
    private static readonly string[] s_libraryNames = ["libSDL2-2.0.so.0", "libSDL2.so", "SDL2.dll", "libSDL2.dylib", "libSDL2-2.0.0.dylib"];
    private static readonly Lazy<(EventWatch Add, EventWatch Delete)?> s_watch = new(LoadWatch);

    /// <summary>Returns 1 to keep the event; called on the thread that pumps the events.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void EventWatch(EventFilter filter, IntPtr userData);

    /// <summary>Adds a watch; false when SDL is not there. The caller keeps <paramref name="filter"/> alive until removed.</summary>
    public static bool AddEventWatch(EventFilter filter)
    {
        if (s_watch.Value is not { } watch)
            return false;
        watch.Add(filter, IntPtr.Zero);
        return true;
    }

    public static void DeleteEventWatch(EventFilter filter) => s_watch.Value?.Delete(filter, IntPtr.Zero);

    private static (EventWatch, EventWatch)? LoadWatch()
    {
        foreach (var name in s_libraryNames)
        {
            if ((NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, name), out var library) || NativeLibrary.TryLoad(name, out library))
                && NativeLibrary.TryGetExport(library, "SDL_AddEventWatch", out var add)
                && NativeLibrary.TryGetExport(library, "SDL_DelEventWatch", out var delete))
            {
                return (Marshal.GetDelegateForFunctionPointer<EventWatch>(add), Marshal.GetDelegateForFunctionPointer<EventWatch>(delete));
            }
        }
        return null;
    }
}
