using Microsoft.Xna.Framework.Graphics;

namespace Quarn.Desktop;

/// <summary>Something the window draws each frame after clearing, in the order passes were added.</summary>
public interface IDrawPass
{
    void Draw(GraphicsDevice device);
}
