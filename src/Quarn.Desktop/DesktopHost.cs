using Quarn.AppServices;

namespace Quarn.Desktop;

/// <summary>
/// A resizable MonoGame window that drives the engine: one engine frame per drawn frame, vsync
/// off, paced at the engine's target frame rate.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly QuarnGame _game;
    private readonly ImeComposition _ime;

    public DesktopHost(DesktopHostOptions? options = null)
    {
        options ??= new DesktopHostOptions();
        Engine = new Engine(new EngineOptions
        {
            Clock = new SystemClock(),
            FixedDeltaTime = options.Engine.FixedDeltaTime,
            MaximumDeltaTime = options.Engine.MaximumDeltaTime,
            TargetFrameRate = options.Engine.TargetFrameRate,
        });
        Screen.Width = options.Width;
        Screen.Height = options.Height;
        _game = new QuarnGame(this, options);
        UIPass = new UIDrawPass(Engine);
        DrawPasses.Add(UIPass);
        _ime = new ImeComposition(Engine.InputFeed);
    }

    /// <summary>Draws the engine's canvases; the first draw pass.</summary>
    public UIDrawPass UIPass { get; }

    public Engine Engine { get; }

    /// <summary>Drawn in order after the clear, every frame.</summary>
    public List<IDrawPass> DrawPasses { get; } = [];

    /// <summary>Called once the graphics device exists, before the first frame (load textures, fonts).</summary>
    public event Action<Microsoft.Xna.Framework.Graphics.GraphicsDevice>? DeviceReady;

    /// <summary>Called on the main thread after each frame was drawn, before it is shown.</summary>
    public event Action<int>? FrameDrawn;

    public Microsoft.Xna.Framework.Graphics.GraphicsDevice? GraphicsDevice => _game.GraphicsDeviceOrNull;

    /// <summary>Runs the window until the engine quits or the window closes.</summary>
    public void Run() => _game.Run();

    /// <summary>The frame just drawn as RGBA rows, top first.</summary>
    public (byte[] Rgba, int Width, int Height) ReadFrame() => _game.ReadBackBuffer();

    internal void RaiseDeviceReady(Microsoft.Xna.Framework.Graphics.GraphicsDevice device) => DeviceReady?.Invoke(device);

    internal void RaiseFrameDrawn(int frame) => FrameDrawn?.Invoke(frame);

    public void Dispose()
    {
        if (ScreenCapture.FrameReader == _game.FrameReader)
        {
            ScreenCapture.FrameReader = null;
        }
        _ime.Dispose();
        Engine.Dispose();
        UIPass.Dispose();
        _game.Dispose();
    }
}
