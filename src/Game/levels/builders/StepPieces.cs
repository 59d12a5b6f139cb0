using Engine2D;

namespace Game;

/// <summary>A piece of a stair, a wall or a door frame: the sprite a builder copies into its next slot.</summary>
public class StairStep : Behaviour
{
    public Sprite? spriteStep;
}

/// <summary>A wall piece.</summary>
public class WallStep : StairStep
{
    public bool isLose;
}

/// <summary>A door piece.</summary>
public class DoorStep : Behaviour
{
    public Sprite? spriteStep;
}

/// <summary>A length of rope (or anything a rope can be made of).</summary>
public class RopeStep : Behaviour
{
    public Sprite? spriteRope;
}

/// <summary>A blanket for the stack.</summary>
public class BlankStep : Behaviour
{
    public Sprite? spriteStep;
}

/// <summary>A noodle's look.</summary>
public class NoodleStep : Behaviour
{
    public Sprite? stepSpirte;
}

/// <summary>The slots of a builder: sprite renderers filled one after another.</summary>
internal static class Slots
{
    /// <summary>
    /// Gives the slot at the counter the sprite (and shows the slot's object when asked); false, doing nothing,
    /// when the counter has run past the list or the slot is empty.
    /// </summary>
    public static bool Fill(List<SpriteRenderer?> slots, int counter, Sprite? sprite, bool show = true)
    {
        if (counter < 0 || counter >= slots.Count || slots[counter] is not { } slot)
        {
            return false;
        }

        slot.Sprite = sprite;
        if (show)
        {
            slot.GameObject.SetActive(true);
        }

        return true;
    }

    /// <summary>The item at an index of a list, or nothing when the index is outside it.</summary>
    public static T? At<T>(List<T?> list, int index)
        where T : class => index >= 0 && index < list.Count ? list[index] : null;

    /// <summary>Plays a builder's clip at volume 1, when there is a sound manager and a clip.</summary>
    public static void Play(AudioClip? clip)
    {
        if (clip != null && SoundManager.HasInstance)
        {
            SoundManager.Instance.PlaySound(clip, 1f);
        }
    }
}
