using System.Runtime.InteropServices;
using Quarn.Logging;
using Quarn.UserInput;

namespace Quarn.Desktop;

/// <summary>
/// Feeds the IME's composition text (what is typed but not yet committed) to the engine. The
/// window library reports only committed text, so this watches the SDL event queue for text
/// editing events itself. Without SDL it does nothing.
/// </summary>
internal sealed class ImeComposition : IDisposable
{
    private const int TextEditing = 0x302;
    private const int TextInput = 0x303;
    // SDL_TextEditingEvent: type, timestamp, windowID (4 bytes each), then text[32].
    private const int TextOffset = 12;

    private static readonly string[] s_libraryNames = ["libSDL2-2.0.so.0", "libSDL2.so", "SDL2.dll", "libSDL2.dylib", "libSDL2-2.0.0.dylib"];

    private readonly InputFeed _feed;
    private readonly EventFilter _filter;
    private readonly EventWatch? _delete;
    private string _last = string.Empty;

    public ImeComposition(InputFeed feed)
    {
        _feed = feed;
        _filter = OnEvent;
        if (!TryLoad(out var library)
            || !NativeLibrary.TryGetExport(library, "SDL_AddEventWatch", out var add)
            || !NativeLibrary.TryGetExport(library, "SDL_DelEventWatch", out var del))
        {
            Log.Warning("IME composition is not shown: the SDL library was not found.");
            return;
        }
        Marshal.GetDelegateForFunctionPointer<EventWatch>(add)(_filter, IntPtr.Zero);
        _delete = Marshal.GetDelegateForFunctionPointer<EventWatch>(del);
        IsActive = true;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void EventWatch(EventFilter filter, IntPtr userData);

    public bool IsActive { get; private set; }

    public void Dispose()
    {
        if (IsActive)
            _delete?.Invoke(_filter, IntPtr.Zero);
        IsActive = false;
    }

    private int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        try
        {
            int type = Marshal.ReadInt32(sdlEvent);
            string? text = type switch
            {
                TextEditing => Marshal.PtrToStringUTF8(sdlEvent + TextOffset) ?? string.Empty,
                // Committed text ends the composition; the text itself arrives through the window.
                TextInput => string.Empty,
                _ => null,
            };
            if (text != null && text != _last)
            {
                _last = text;
                _feed.Composition(text);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        return 1;
    }

    private static bool TryLoad(out IntPtr library)
    {
        foreach (var name in s_libraryNames)
        {
            if (NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, name), out library) || NativeLibrary.TryLoad(name, out library))
                return true;
        }
        library = IntPtr.Zero;
        return false;
    }
}
