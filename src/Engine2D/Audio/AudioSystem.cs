namespace Engine2D;

/// <summary>
/// A world's audio: the port voices play on (a <see cref="HeadlessAudioPort"/> until the backend sets its own), the
/// listener's volume and pause. Each frame, right after the clock, it hands the port the real time that passed.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    private readonly World world;
    private IAudioPort port = new HeadlessAudioPort();
    private float volume = 1f;
    private bool paused;

    internal AudioSystem(World world)
    {
        this.world = world;
    }

    /// <summary>Where sounds go. Set it before anything plays; voices on the old port are not moved.</summary>
    public IAudioPort Port
    {
        get => port;
        set
        {
            port = value ?? throw new ArgumentNullException(nameof(value));
            port.MasterVolume = volume;
            port.Paused = paused;
        }
    }

    /// <summary>The listener's volume, 0..1, over every sound.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            port.MasterVolume = volume;
        }
    }

    /// <summary>Pauses every sound while true.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            paused = value;
            port.Paused = value;
        }
    }

    void IFrameSystem.Run(World w) => port.Update(w.Time.UnscaledDeltaTime);

    internal World World => world;
}
