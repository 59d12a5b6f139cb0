namespace Engine2D;

public sealed partial class World
{
    private AudioSystem? audio;

    /// <summary>This world's audio: the port sounds play through (silent and headless until the backend sets one).</summary>
    public AudioSystem Audio
    {
        get => audio ??= new AudioSystem(this);
    }
}
