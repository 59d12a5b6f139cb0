using System.Numerics;

namespace Engine2D;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>Keys the developer tools read. The primary pointer is read through the pointer members instead.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Escape, Return, Backspace, Tab, Space, Delete, Insert, Home, End, PageUp, PageDown,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    BackQuote, Minus, Equals, Comma, Period, Slash,
}

/// <summary>One touch of the screen: the primary pointer as a finger.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// Input of one world. The host feeds events (pointer down, up, move; keys; text) at any time between frames;
/// the input phase turns them into this frame's state. Screen positions are back-buffer pixels with the origin
/// at the bottom left. A press and release that arrive before one poll are spread over two frames, so a quick
/// tap is never lost.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly List<Event> events = new();
    private readonly bool[] keysHeld = new bool[KeyCount];
    private readonly bool[] keysPrevious = new bool[KeyCount];
    private readonly bool[] keyChanged = new bool[KeyCount];
    private readonly System.Text.StringBuilder typed = new();
    private bool pointerHeldNow;
    private bool pointerHeldBefore;
    private Vector2 pointerPosition;
    private Vector2 lastPosition;
    private string textThisFrame = string.Empty;

    private enum EventKind
    {
        PointerDown,
        PointerUp,
        PointerMove,
        KeyDown,
        KeyUp,
        Text,
    }

    public bool PointerHeld => pointerHeldNow;

    public bool PointerPressed => pointerHeldNow && !pointerHeldBefore;

    public bool PointerReleased => !pointerHeldNow && pointerHeldBefore;

    /// <summary>Where the pointer is, in screen pixels from the bottom left.</summary>
    public Vector2 PointerPosition => pointerPosition;

    public Vector2 PointerDelta { get; private set; }

    /// <summary>1 while the pointer is down or was released this frame, else 0.</summary>
    public int TouchCount => pointerHeldNow || pointerHeldBefore ? 1 : 0;

    /// <summary>Text typed this frame.</summary>
    public string TextThisFrame => textThisFrame;

    public bool AnyKeyDown { get; private set; }

    public void PointerDown(Vector2 screenPosition) => events.Add(new Event(EventKind.PointerDown, screenPosition, Key.None, null));

    public void PointerUp(Vector2 screenPosition) => events.Add(new Event(EventKind.PointerUp, screenPosition, Key.None, null));

    public void PointerMove(Vector2 screenPosition) => events.Add(new Event(EventKind.PointerMove, screenPosition, Key.None, null));

    /// <summary>Sets the pointer as a backend polls it: position and whether the button is down.</summary>
    public void SetPointer(Vector2 screenPosition, bool down)
    {
        var expected = ExpectedHeld();
        if (down && !expected)
        {
            PointerDown(screenPosition);
        }
        else if (!down && expected)
        {
            PointerUp(screenPosition);
        }
        else
        {
            PointerMove(screenPosition);
        }
    }

    public void KeyDown(Key key) => events.Add(new Event(EventKind.KeyDown, default, key, null));

    public void KeyUp(Key key) => events.Add(new Event(EventKind.KeyUp, default, key, null));

    public void TypeText(string text) => events.Add(new Event(EventKind.Text, default, Key.None, text));

    public bool GetKey(Key key) => keysHeld[(int)key];

    public bool GetKeyDown(Key key) => keysHeld[(int)key] && !keysPrevious[(int)key];

    public bool GetKeyUp(Key key) => !keysHeld[(int)key] && keysPrevious[(int)key];

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "No such touch.");
        }

        var phase = PointerPressed ? TouchPhase.Began
            : PointerReleased ? TouchPhase.Ended
            : PointerDelta != Vector2.Zero ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch(0, pointerPosition, PointerDelta, phase);
    }

    internal void Poll()
    {
        pointerHeldBefore = pointerHeldNow;
        Array.Copy(keysHeld, keysPrevious, KeyCount);
        Array.Clear(keyChanged);
        typed.Clear();
        var pointerChanged = false;
        var consumed = 0;
        for (; consumed < events.Count; consumed++)
        {
            var e = events[consumed];
            if (e.Kind is EventKind.PointerDown or EventKind.PointerUp)
            {
                var down = e.Kind == EventKind.PointerDown;
                if (down == pointerHeldNow)
                {
                    pointerPosition = e.Position;
                    continue;
                }

                if (pointerChanged)
                {
                    // A second change of the button in one frame waits for the next frame.
                    break;
                }

                pointerChanged = true;
                pointerHeldNow = down;
                pointerPosition = e.Position;
            }
            else if (e.Kind == EventKind.PointerMove)
            {
                if (pointerChanged && !pointerHeldNow)
                {
                    break;
                }

                pointerPosition = e.Position;
            }
            else if (e.Kind is EventKind.KeyDown or EventKind.KeyUp)
            {
                var k = (int)e.Key;
                var down = e.Kind == EventKind.KeyDown;
                if (keysHeld[k] == down)
                {
                    continue;
                }

                if (keyChanged[k])
                {
                    break;
                }

                keyChanged[k] = true;
                keysHeld[k] = down;
            }
            else
            {
                typed.Append(e.Text);
            }
        }

        events.RemoveRange(0, consumed);
        PointerDelta = PointerPressed ? Vector2.Zero : pointerPosition - lastPosition;
        lastPosition = pointerPosition;
        textThisFrame = typed.Length == 0 ? string.Empty : typed.ToString();
        var any = false;
        for (var i = 1; i < KeyCount; i++)
        {
            any |= keysHeld[i] && !keysPrevious[i];
        }

        AnyKeyDown = any || PointerPressed;
    }

    private bool ExpectedHeld()
    {
        var held = pointerHeldNow;
        foreach (var e in events)
        {
            if (e.Kind == EventKind.PointerDown)
            {
                held = true;
            }
            else if (e.Kind == EventKind.PointerUp)
            {
                held = false;
            }
        }

        return held;
    }

    private readonly record struct Event(EventKind Kind, Vector2 Position, Key Key, string? Text);
}

/// <summary>Input as the game reads it: a facade over the running world's <see cref="InputState"/>.</summary>
public static class Input
{
    private static InputState State => World.Current.Input;

    /// <summary>While the app is paused the game's polled pointer reads as up; UI events still come through the event system.</summary>
    private static bool PointerWithheld => World.Current.IsPaused;

    /// <summary>The pointer's screen position (pixels, origin bottom left); z is 0.</summary>
    public static Vector3 MousePosition => new(State.PointerPosition, 0f);

    public static int TouchCount => PointerWithheld ? 0 : State.TouchCount;

    public static bool AnyKeyDown => State.AnyKeyDown;

    public static string InputString => State.TextThisFrame;

    /// <summary>Pressed this frame. Only button 0, the primary pointer, exists.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && !PointerWithheld && State.PointerPressed;

    public static bool GetMouseButton(int button) => button == 0 && !PointerWithheld && State.PointerHeld;

    public static bool GetMouseButtonUp(int button) => button == 0 && !PointerWithheld && State.PointerReleased;

    public static Touch GetTouch(int index) => PointerWithheld ? throw new ArgumentOutOfRangeException(nameof(index), "No such touch.") : State.GetTouch(index);

    public static bool GetKey(Key key) => State.GetKey(key);

    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
}
