/*
 * Renders the engine's UI through XNA once per Draw call. Draw frees the textures of destroyed
 * sources, lets the draw list update itself, copies its vertices and indices into arrays XNA
 * accepts, and then walks the batches in list order, setting texture, blend, stencil and scissor
 * before each draw. Batches share one vertex and one index array, and the order matters because a
 * batch may test stencil values that an earlier one wrote. The pass owns its GPU objects, which
 * live until Dispose.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quarn.UI;
using Quarn.UI.Drawing;

namespace Quarn.Desktop;

/// <summary>
/// Draws every canvas of the engine: the draw list's batches as indexed triangles, one draw call
/// per batch, with the batch's stencil state, colour mask and scissor rectangle.
/// </summary>
public sealed class UIDrawPass : IDrawPass, IDisposable
{
    // The UI is flat (z 0); any depth range that holds it will do.
    private const float DepthRange = 10000;

    private readonly Engine _engine;
    private readonly UIDrawList _list = new();
    private readonly TextureCache _textures = new();
    /// <summary>
    /// Keyed by reference value, comparison, operation, read mask and write mask. XNA state objects
    /// cannot be changed once bound to a device, so each combination gets its own, kept until
    /// Dispose.
    /// </summary>
    private readonly Dictionary<(int, Quarn.UI.Drawing.CompareFunction, StencilOp, int, int), DepthStencilState> _stencilStates = new();
    /// <summary>
    /// Culling is off in both states, so triangles show whichever way they wind.
    /// </summary>
    private readonly RasterizerState _clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly RasterizerState _unclipped = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    /// <summary>
    /// For batches that must leave the picture untouched but still write the stencil buffer, such
    /// as the shape of a mask.
    /// </summary>
    private readonly BlendState _noColor = new()
    {
        ColorWriteChannels = ColorWriteChannels.None,
        ColorSourceBlend = Blend.SourceAlpha,
        ColorDestinationBlend = Blend.InverseSourceAlpha,
        AlphaSourceBlend = Blend.One,
        AlphaDestinationBlend = Blend.InverseSourceAlpha,
    };
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[1024];
    private int[] _indices = new int[2048];
    private BasicEffect? _effect;

    public UIDrawPass(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Draw calls issued in the last frame.</summary>
    public int LastDrawCalls { get; private set; }

    public void Draw(GraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var ui = UISystem.For(_engine);
        _textures.FreeDestroyed();
        // Update's result decides the copy: when it is false, the arrays still hold what the last
        // copy put there and are drawn again.
        if (_list.Update(ui))
            CopyBuffers();
        // Reset before the early return, so that a frame without batches reports 0 and not the
        // count of the frame before.
        LastDrawCalls = 0;
        if (_list.Batches.Count == 0)
            return;
        int width = device.PresentationParameters.BackBufferWidth, height = device.PresentationParameters.BackBufferHeight;
        // Created on the first draw that has batches, because the device is only known here.
        _effect ??= new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
        // Screen points: origin bottom-left, y up, one unit per pixel.
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, 0, height, -DepthRange, DepthRange);
        _effect.View = Matrix.Identity;
        _effect.World = Matrix.Identity;
        device.DepthStencilState = DepthStencilState.None;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        foreach (var batch in _list.Batches)
        {
            var texture = _textures.Get(device, batch.Texture);
            _effect.Texture = texture;
            // Only a mask of None is told apart; any other mask draws with the standard state.
            // Blending is non-premultiplied because the glyph atlas is uploaded as white with its
            // coverage in alpha.
            device.BlendState = batch.Material.ColorMask == ColorWriteMask.None ? _noColor : BlendState.NonPremultiplied;
            device.DepthStencilState = StencilState(batch.Material);
            if (batch.Clip is { } clip)
            {
                device.RasterizerState = _clipped;
                // The clip has y up from the bottom, the scissor y down from the top, so YMax
                // gives the top edge. Edges round outwards to keep partly covered pixels. With
                // height 720 and a clip of x 10.5 to 50.2, y 100.5 to 200.25: x = 10, top =
                // floor(519.75) = 519, w = 51 - 10 = 41, h = 620 - 519 = 101. An inverted clip
                // would give a negative size, hence the limit at 0.
                int x = (int)MathF.Floor(clip.XMin), top = (int)MathF.Floor(height - clip.YMax);
                int w = Math.Max(0, (int)MathF.Ceiling(clip.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(height - clip.YMin) - top);
                device.ScissorRectangle = new Rectangle(x, top, w, h);
            }
            else
            {
                device.RasterizerState = _unclipped;
            }
            foreach (var pass in _effect.CurrentTechnique.Passes)
            {
                // Apply hands the effect's current texture and matrices to the device, so it has
                // to follow the assignments above and precede the draw.
                pass.Apply();
                // Indices count from the start of the whole vertex array, so the vertex offset
                // stays 0 and only the index range differs by batch. The primitive count is in
                // triangles: 6 indices make 2.
                device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _list.Vertices.Count, _indices, batch.IndexStart, batch.IndexCount / 3);
            }
            LastDrawCalls++;
        }
        // Sets XNA's usual defaults for whatever draws next, rather than the states found on
        // entry. The early return can skip this because it comes before any state is set.
        device.DepthStencilState = DepthStencilState.Default;
        device.RasterizerState = RasterizerState.CullCounterClockwise;
        device.BlendState = BlendState.Opaque;
    }

    public void Dispose()
    {
        _textures.Dispose();
        _effect?.Dispose();
        _clipped.Dispose();
        _unclipped.Dispose();
        _noColor.Dispose();
        foreach (var s in _stencilStates.Values)
            s.Dispose();
    }

    private void CopyBuffers()
    {
        var vertices = _list.Vertices;
        // Grows to at least double, so that a slowly growing UI does not allocate at each step:
        // 1500 vertices turn 1024 into 2048, while 5000 give exactly 5000. Old contents need no
        // copying, as the loop rewrites them. Entries past the list's count are stale and are not
        // drawn.
        if (_vertices.Length < vertices.Count)
            _vertices = new VertexPositionColorTexture[Math.Max(vertices.Count, _vertices.Length * 2)];
        for (int i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            _vertices[i] = new VertexPositionColorTexture(
                new Vector3(v.Position.X, v.Position.Y, 0),
                new Microsoft.Xna.Framework.Color(v.Color.R, v.Color.G, v.Color.B, v.Color.A),
                new Vector2(v.Uv0.X, v.Uv0.Y));
        }
        var indices = _list.Indices;
        if (_indices.Length < indices.Count)
            _indices = new int[Math.Max(indices.Count, _indices.Length * 2)];
        indices.CopyTo(_indices);
    }

    private DepthStencilState StencilState(Quarn.UI.Drawing.Material material)
    {
        // The shared built-in state is returned without entering the dictionary, so Dispose does
        // not dispose it.
        if (!material.UsesStencil)
            return DepthStencilState.None;
        var key = (material.StencilRef, material.StencilComparison, material.StencilOperation, material.StencilReadMask, material.StencilWriteMask);
        if (!_stencilStates.TryGetValue(key, out var state))
        {
            var op = ToXna(material.StencilOperation);
            // Depth is off, so only the stencil test decides: pixels that pass apply the
            // material's operation, and pixels that fail leave the stencil value as it was.
            state = new DepthStencilState
            {
                DepthBufferEnable = false,
                DepthBufferWriteEnable = false,
                StencilEnable = true,
                ReferenceStencil = material.StencilRef,
                StencilFunction = ToXna(material.StencilComparison),
                StencilPass = op,
                StencilFail = StencilOperation.Keep,
                StencilDepthBufferFail = StencilOperation.Keep,
                StencilMask = material.StencilReadMask,
                StencilWriteMask = material.StencilWriteMask,
            };
            _stencilStates[key] = state;
        }
        return state;
    }

    /// <summary>
    /// A value not listed becomes Always, so the stencil test then rejects nothing.
    /// </summary>
    private static Microsoft.Xna.Framework.Graphics.CompareFunction ToXna(Quarn.UI.Drawing.CompareFunction f) => f switch
    {
        Quarn.UI.Drawing.CompareFunction.Never => Microsoft.Xna.Framework.Graphics.CompareFunction.Never,
        Quarn.UI.Drawing.CompareFunction.Less => Microsoft.Xna.Framework.Graphics.CompareFunction.Less,
        Quarn.UI.Drawing.CompareFunction.Equal => Microsoft.Xna.Framework.Graphics.CompareFunction.Equal,
        Quarn.UI.Drawing.CompareFunction.LessEqual => Microsoft.Xna.Framework.Graphics.CompareFunction.LessEqual,
        Quarn.UI.Drawing.CompareFunction.Greater => Microsoft.Xna.Framework.Graphics.CompareFunction.Greater,
        Quarn.UI.Drawing.CompareFunction.NotEqual => Microsoft.Xna.Framework.Graphics.CompareFunction.NotEqual,
        Quarn.UI.Drawing.CompareFunction.GreaterEqual => Microsoft.Xna.Framework.Graphics.CompareFunction.GreaterEqual,
        _ => Microsoft.Xna.Framework.Graphics.CompareFunction.Always,
    };

    /// <summary>
    /// XNA's plain Increment and Decrement are the wrapping ones: in an 8-bit stencil, 255 goes to
    /// 0 with Increment and stays 255 with IncrementSaturation. A value not listed leaves the
    /// stencil unchanged.
    /// </summary>
    private static StencilOperation ToXna(StencilOp op) => op switch
    {
        StencilOp.Zero => StencilOperation.Zero,
        StencilOp.Replace => StencilOperation.Replace,
        StencilOp.IncrementSaturate => StencilOperation.IncrementSaturation,
        StencilOp.DecrementSaturate => StencilOperation.DecrementSaturation,
        StencilOp.Invert => StencilOperation.Invert,
        StencilOp.IncrementWrap => StencilOperation.Increment,
        StencilOp.DecrementWrap => StencilOperation.Decrement,
        _ => StencilOperation.Keep,
    };
}
