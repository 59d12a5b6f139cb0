/*
 * Translates MonoGame key codes into engine keys through one lookup table, filled during static
 * initialization and only read afterwards. InputPump walks MappedKeys on each poll and passes the
 * keys that are held through ToEngine. That list is derived from the table, so a key added in
 * BuildTable is polled with no further change.
 */
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Engine2D.MonoGame;

/// <summary>MonoGame's keys to the engine's keys. Keys the engine does not know map to <see cref="Key.None"/>.</summary>
public static class KeyMap
{
    /// <summary>
    /// Must stay declared above MappedKeys: static initializers run in textual order, and
    /// BuildMappedKeys reads this array.
    /// </summary>
    private static readonly Key[] Table = BuildTable();

    /// <summary>Every MonoGame key that has an engine key, for polling the keyboard without allocating.</summary>
    public static IReadOnlyList<XnaKeys> MappedKeys { get; } = BuildMappedKeys();

    public static Key ToEngine(XnaKeys key)
    {
        // The key code is the index; a code outside the table gives Key.None instead of throwing.
        var i = (int)key;
        return i >= 0 && i < Table.Length ? Table[i] : Key.None;
    }

    private static Key[] BuildTable()
    {
        var table = new Key[256];
        // Relies on both enums numbering A to Z consecutively: i = 2 maps C to C. The digit and
        // function key loops rely on the same.
        for (var i = 0; i < 26; i++)
        {
            table[(int)XnaKeys.A + i] = Key.A + i;
        }

        for (var i = 0; i < 10; i++)
        {
            table[(int)XnaKeys.D0 + i] = Key.Alpha0 + i;
            // Both digit rows share one engine key, so it stays down in InputPump until neither is
            // held.
            table[(int)XnaKeys.NumPad0 + i] = Key.Alpha0 + i;
        }

        for (var i = 0; i < 12; i++)
        {
            table[(int)XnaKeys.F1 + i] = Key.F1 + i;
        }

        table[(int)XnaKeys.Escape] = Key.Escape;
        table[(int)XnaKeys.Enter] = Key.Return;
        table[(int)XnaKeys.Back] = Key.Backspace;
        table[(int)XnaKeys.Tab] = Key.Tab;
        table[(int)XnaKeys.Space] = Key.Space;
        table[(int)XnaKeys.Delete] = Key.Delete;
        table[(int)XnaKeys.Insert] = Key.Insert;
        table[(int)XnaKeys.Home] = Key.Home;
        table[(int)XnaKeys.End] = Key.End;
        table[(int)XnaKeys.PageUp] = Key.PageUp;
        table[(int)XnaKeys.PageDown] = Key.PageDown;
        table[(int)XnaKeys.Left] = Key.LeftArrow;
        table[(int)XnaKeys.Right] = Key.RightArrow;
        table[(int)XnaKeys.Up] = Key.UpArrow;
        table[(int)XnaKeys.Down] = Key.DownArrow;
        table[(int)XnaKeys.LeftShift] = Key.LeftShift;
        table[(int)XnaKeys.RightShift] = Key.RightShift;
        table[(int)XnaKeys.LeftControl] = Key.LeftControl;
        table[(int)XnaKeys.RightControl] = Key.RightControl;
        table[(int)XnaKeys.LeftAlt] = Key.LeftAlt;
        table[(int)XnaKeys.RightAlt] = Key.RightAlt;
        table[(int)XnaKeys.OemTilde] = Key.BackQuote;
        table[(int)XnaKeys.OemMinus] = Key.Minus;
        table[(int)XnaKeys.Subtract] = Key.Minus;
        table[(int)XnaKeys.OemPlus] = Key.Equals;
        table[(int)XnaKeys.OemComma] = Key.Comma;
        table[(int)XnaKeys.OemPeriod] = Key.Period;
        table[(int)XnaKeys.Decimal] = Key.Period;
        table[(int)XnaKeys.OemQuestion] = Key.Slash;
        table[(int)XnaKeys.Divide] = Key.Slash;
        return table;
    }

    private static XnaKeys[] BuildMappedKeys()
    {
        var list = new List<XnaKeys>();
        for (var i = 0; i < Table.Length; i++)
        {
            // Slots BuildTable left unset hold the enum's zero value, which is taken to be
            // Key.None.
            if (Table[i] != Key.None)
            {
                list.Add((XnaKeys)i);
            }
        }

        return list.ToArray();
    }
}
