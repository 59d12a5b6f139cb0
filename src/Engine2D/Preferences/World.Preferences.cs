namespace Engine2D;

public sealed partial class World
{
    private IPreferenceStore? preferences;

    /// <summary>
    /// The world's preference store, read by the <see cref="Engine2D.Preferences"/> facade. Until a host sets one
    /// (the desktop host opens the SQLite store in the persistent data folder), a world keeps its preferences in memory.
    /// </summary>
    public IPreferenceStore Preferences
    {
        get => preferences ??= new MemoryPreferenceStore();
        set => preferences = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Opens the SQLite preference store in the device's persistent data folder and makes it this world's store
    /// (falling back to memory, with one logged error, when the file cannot be used). The host calls it at start
    /// and disposes the store when it is done with it.
    /// </summary>
    public IPreferenceStore OpenPersistentPreferences()
    {
        var store = SqlitePreferenceStore.Open(Device.PersistentDataPath);
        preferences = store;
        return store;
    }
}
