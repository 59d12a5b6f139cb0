using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine2D.MonoGame.Bench;

/// <summary>The least a MonoGame program does to show a frame: a 540x960 window cleared once, then closed.</summary>
public sealed class MinimalGame : Microsoft.Xna.Framework.Game
{
    private readonly GraphicsDeviceManager graphics;
    private int frames;

    public MinimalGame()
    {
        graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 540, PreferredBackBufferHeight = 960 };
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.CornflowerBlue);
        base.Draw(gameTime);
        if (++frames == 1)
        {
            Console.WriteLine("Minimal: first frame drawn.");
            Exit();
        }
    }
}
