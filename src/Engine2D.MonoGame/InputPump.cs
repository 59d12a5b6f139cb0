using Microsoft.Xna.Framework.Input;
using Vector2 = System.Numerics.Vector2;

namespace Engine2D.MonoGame;

/// <summary>
/// Turns what MonoGame polls (mouse, keyboard) and the window's typed text into the engine's input events: the left
/// button is the finger, its position mapped through the letterbox; keys go down and up once per change; typed
/// characters (control characters excepted, they arrive as keys) are handed over once a frame.
/// </summary>
public sealed class InputPump
{
    private readonly bool[] keysDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keysNow = new bool[Enum.GetValues<Key>().Length];
    private readonly System.Text.StringBuilder typed = new();

    /// <summary>
    /// Feeds one poll to the engine's input. <paramref name="windowToBackBuffer"/> is back-buffer pixels per window
    /// unit. <paramref name="buttonEvents"/> are the button changes seen since the last poll, so a click between two
    /// polls still arrives; the polled state then settles where the button is now.
    /// </summary>
    public void Feed(InputState input, Letterbox view, Vector2 windowToBackBuffer, MouseState mouse, KeyboardState keyboard, IReadOnlyList<ButtonEvent>? buttonEvents = null)
    {
        if (buttonEvents != null)
        {
            for (var i = 0; i < buttonEvents.Count; i++)
            {
                var e = buttonEvents[i];
                var at = view.WindowToScreen(new Vector2(e.X, e.Y), windowToBackBuffer);
                if (e.Down)
                {
                    input.PointerDown(at);
                }
                else
                {
                    input.PointerUp(at);
                }
            }
        }

        var position = view.WindowToScreen(new Vector2(mouse.X, mouse.Y), windowToBackBuffer);
        input.SetPointer(position, mouse.LeftButton == ButtonState.Pressed);

        Array.Clear(keysNow);
        var mapped = KeyMap.MappedKeys;
        for (var i = 0; i < mapped.Count; i++)
        {
            if (keyboard.IsKeyDown(mapped[i]))
            {
                keysNow[(int)KeyMap.ToEngine(mapped[i])] = true;
            }
        }

        for (var k = 1; k < keysNow.Length; k++)
        {
            if (keysNow[k] == keysDown[k])
            {
                continue;
            }

            keysDown[k] = keysNow[k];
            if (keysNow[k])
            {
                input.KeyDown((Key)k);
            }
            else
            {
                input.KeyUp((Key)k);
            }
        }

        if (typed.Length > 0)
        {
            input.TypeText(typed.ToString());
            typed.Clear();
        }
    }

    /// <summary>A character the window reports as typed.</summary>
    public void Typed(char character)
    {
        if (!char.IsControl(character))
        {
            typed.Append(character);
        }
    }
}
