/*
 * Runs the engine inside MonoGame's game loop. The constructor sets up the window, input and
 * screenshot reader, and `Initialize` syncs the screen size before announcing the device. After
 * that `Update` feeds input, and `Draw` clears the buffer and steps the engine, which is handed
 * `DrawPasses` to run within its frame. Quitting goes both ways: an engine quit request exits the
 * game, and a closing window asks the engine to quit. The host must have created its Engine before
 * constructing this class.
 */
using System.Diagnostics.CodeAnalysis;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quarn.AppServices;
using Quarn.Logging;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quarn.Desktop;

/// <summary>The MonoGame side of the desktop host: window, pacing, input polling, clear and draw passes.</summary>
internal sealed class QuarnGame : Game
{
    private readonly DesktopHost _host;
    private readonly DesktopHostOptions _options;
    [SuppressMessage("Usage", "CA2213", Justification = "It registers with this Game, whose Dispose disposes it.")]
    private readonly GraphicsDeviceManager _graphics;
    private readonly DesktopInput _input;
    private readonly Action _drawPasses;
    private int _frame;
    /// <summary>
    /// The rate last turned into TargetElapsedTime; `Draw` compares it with the engine's to notice
    /// a change at run time.
    /// </summary>
    private int _appliedFrameRate;

    public QuarnGame(DesktopHost host, DesktopHostOptions options)
    {
        _host = host;
        _options = options;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = false,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        Window.AllowUserResizing = true;
        Window.Title = options.Title;
        IsMouseVisible = true;
        // With vertical sync off, the fixed time step and its TargetElapsedTime are what pace the
        // frames.
        IsFixedTimeStep = true;
        ApplyFrameRate();
        _input = new DesktopInput(host.Engine.InputFeed);
        _drawPasses = DrawPasses;
        Window.TextInput += (_, e) => _input.OnTextInput(e.Character);
        Window.ClientSizeChanged += (_, _) => OnResize();
        // The lambda converts the tuple to the nullable one the delegate type returns. The
        // instance is kept in a property so that DesktopHost.Dispose can tell whether the
        // registered reader is still this one before clearing it.
        FrameReader = () => ReadBackBuffer();
        ScreenCapture.FrameReader = FrameReader;
    }

    public Func<(byte[] Rgba, int Width, int Height)?> FrameReader { get; }

    public GraphicsDevice? GraphicsDeviceOrNull => _graphics.GraphicsDevice;

    protected override void Initialize()
    {
        base.Initialize();
        // Screen holds the real client size before DeviceReady handlers run.
        OnResize();
        _host.RaiseDeviceReady(GraphicsDevice);
    }

    protected override void Update(GameTime gameTime)
    {
        _input.Poll(IsActive, GraphicsDevice.PresentationParameters.BackBufferHeight);
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var engine = _host.Engine;
        engine.MakeCurrent();
        // The engine's target rate can change while running, so it is checked before each frame.
        if (_appliedFrameRate != engine.TargetFrameRate)
        {
            ApplyFrameRate();
        }
        GraphicsDevice.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, ToXna(_options.ClearColor), 1f, 0);
        // Drawn inside the frame, so routines waiting for its end read back what was drawn.
        engine.Step(_drawPasses);
        // Raised after the step, so the first frame is reported as 1 and handlers can read back
        // its finished pixels.
        _frame++;
        _host.RaiseFrameDrawn(_frame);
        base.Draw(gameTime);
        if (engine.QuitRequested)
        {
            Exit();
        }
    }

    private void DrawPasses()
    {
        // A pass must not add or remove passes while drawing: changing the list makes the
        // enumeration throw, and that happens outside the try below.
        foreach (var pass in _host.DrawPasses)
        {
            try
            {
                pass.Draw(GraphicsDevice);
            }
            catch (Exception e)
            {
                // A failing pass is logged and the remaining passes still draw; it is tried again
                // next frame.
                Log.Exception(e);
            }
        }
    }

    protected override void OnActivated(object sender, EventArgs args)
    {
        base.OnActivated(sender, args);
        _host.Engine.SetFocus(true);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        _host.Engine.SetFocus(false);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        _host.Engine.RequestQuit();
        base.OnExiting(sender, args);
    }

    /// <summary>
    /// Copies the whole back buffer from the graphics device and repacks it as four bytes per
    /// pixel, so pixel 2 fills bytes 8 to 11. Each call allocates both arrays.
    /// </summary>
    public (byte[] Rgba, int Width, int Height) ReadBackBuffer()
    {
        var parameters = GraphicsDevice.PresentationParameters;
        int width = parameters.BackBufferWidth, height = parameters.BackBufferHeight;
        var pixels = new XnaColor[width * height];
        GraphicsDevice.GetBackBufferData(pixels);
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            rgba[i * 4] = c.R;
            rgba[(i * 4) + 1] = c.G;
            rgba[(i * 4) + 2] = c.B;
            rgba[(i * 4) + 3] = 255; // a screenshot is opaque whatever the buffer's alpha
        }
        return (rgba, width, height);
    }

    private void ApplyFrameRate()
    {
        // The floor of 1 avoids dividing by zero or getting a negative interval: 50 gives 20 ms
        // per frame, while 0 gives one second.
        _appliedFrameRate = Math.Max(1, _host.Engine.TargetFrameRate);
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / _appliedFrameRate);
    }

    private void OnResize()
    {
        var bounds = Window.ClientBounds;
        // An empty client area is ignored, so Screen and the back buffer keep their last usable
        // size.
        if (bounds.Width <= 0 || bounds.Height <= 0)
        {
            return;
        }
        Screen.Width = bounds.Width;
        Screen.Height = bounds.Height;
        // Changes are applied only when the size differs, so a resize event that reports the size
        // already set does not reset the device again.
        if (_graphics.PreferredBackBufferWidth != bounds.Width || _graphics.PreferredBackBufferHeight != bounds.Height)
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // Stops the input watch before the base class tears down the window and graphics.
            _input.Dispose();
        }
        base.Dispose(disposing);
    }

    private static XnaColor ToXna(Color c) => new(c.R, c.G, c.B, c.A);
}
