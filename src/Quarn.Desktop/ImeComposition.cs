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

    private readonly InputFeed _feed;
    private readonly SdlLibrary.EventFilter _filter;
    private string _last = string.Empty;

    public ImeComposition(InputFeed feed)
    {
        _feed = feed;
        _filter = OnEvent;
        if (!SdlLibrary.AddEventWatch(_filter))
        {
            Log.Warning("IME composition is not shown: the SDL library was not found.");
            return;
        }
        IsActive = true;
    }

    public bool IsActive { get; private set; }

    public void Dispose()
    {
        if (IsActive)
            SdlLibrary.DeleteEventWatch(_filter);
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
}
