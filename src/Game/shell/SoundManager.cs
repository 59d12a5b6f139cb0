using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// Owns the game's two audio sources (one-shot sounds and music), the sound, music and vibration switches with their
/// preferences, and the authored clip tables. Every one-shot sound of the game goes through <see cref="PlaySound"/>.
/// </summary>
public class SoundManager : Singleton<SoundManager>
{
    public AudioSource? audioSource;
    public AudioSource? musicSource;

    public bool sound_on = true;
    public bool music_on = true;
    public bool vibrate_on = true;

    public AudioClip?[] musicHome = Array.Empty<AudioClip?>();
    public AudioClip?[] musicGame = Array.Empty<AudioClip?>();
    public AudioClip?[] musicGameCustom = Array.Empty<AudioClip?>();
    public AudioClip? clickUIClip;
    public AudioClip? clickGameClip;
    public AudioClip?[] correctHandleClip = Array.Empty<AudioClip?>();
    public AudioClip?[] wrongHandleClip = Array.Empty<AudioClip?>();
    public AudioClip? swipePageClip;

    private string keySound = "Sound_Setting";
    private string keyMusic = "Music_Setting";
    private string keyVibrate = "Vibrate_Setting";

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(instance, this))
        {
            return;
        }

        DontDestroyOnLoad(GameObject);
        CheckSoundState();
        CheckMusicState();
        CheckVibrateState();
    }

    /// <summary>Plays a clip once at the volume asked for, or silently (volume 0) while sound is off.</summary>
    public virtual void PlaySound(AudioClip? clip, float volume)
    {
        if (clip == null || !audioSource.IsAlive())
        {
            return;
        }

        audioSource.PlayOneShot(clip, sound_on ? volume : 0f);
    }

    /// <summary>The correct-step sound of an index, at volume 1 (the volume argument is not used).</summary>
    public void PlayCorrectSound(int index, float volume) => PlayFromTable(correctHandleClip, index);

    public void PlayWrongSound(int index, float volume) => PlayFromTable(wrongHandleClip, index);

    public void PlayMusicHome(float volume) => PlayRandomTrack(musicHome, volume);

    public void PlayMusicGame(float volume) => PlayRandomTrack(musicGame, volume);

    /// <summary>Stops the music, then plays the level's own track of that index when the table has one.</summary>
    public void PlayMusicGameCustom(int index, float volume)
    {
        if (musicGameCustom == null || !musicSource.IsAlive())
        {
            return;
        }

        musicSource.Stop();
        if (index >= 0 && index < musicGameCustom.Length)
        {
            StartTrack(musicGameCustom[index], volume);
        }
    }

    public void MuteMusic()
    {
        Preferences.SetInt(keyMusic, 0);
        music_on = false;
        if (musicSource.IsAlive())
        {
            musicSource.Volume = 0f;
        }

        EventManager.CallEvent(GameEvent.ChangeMusicStatus);
    }

    public void ResumeMusic()
    {
        Preferences.SetInt(keyMusic, 1);
        music_on = true;
        if (musicSource.IsAlive())
        {
            musicSource.Volume = 0.5f;
        }

        EventManager.CallEvent(GameEvent.ChangeMusicStatus);
    }

    public void StopMusic()
    {
        if (musicSource.IsAlive())
        {
            musicSource.Stop();
        }

        EventManager.CallEvent(GameEvent.ChangeMusicStatus);
    }

    public void ChangeSoundState()
    {
        sound_on = !sound_on;
        Preferences.SetInt(keySound, sound_on ? 1 : 0);
        EventManager.CallEvent(GameEvent.ChangeSoundStatus);
    }

    public void ChangeMusicState()
    {
        if (music_on)
        {
            MuteMusic();
        }
        else
        {
            ResumeMusic();
        }

        EventManager.CallEvent(GameEvent.ChangeMusicStatus);
    }

    public void ChangeVibrateState()
    {
        vibrate_on = !vibrate_on;
        Preferences.SetInt(keyVibrate, vibrate_on ? 1 : 0);
        EventManager.CallEvent(GameEvent.ChangeVibrateStatus);
    }

    public void CheckSoundState() => sound_on = ReadSwitch(keySound);

    /// <summary>Reads the music switch; a stored off also mutes the music source.</summary>
    public void CheckMusicState()
    {
        music_on = ReadSwitch(keyMusic);
        if (!music_on)
        {
            MuteMusic();
        }
    }

    public void CheckVibrateState() => vibrate_on = ReadSwitch(keyVibrate);

    /// <summary>A switch is on when its preference is absent (then written as 1) or stored as exactly 1.</summary>
    private static bool ReadSwitch(string key)
    {
        if (!Preferences.HasKey(key))
        {
            Preferences.SetInt(key, 1);
            return true;
        }

        return Preferences.GetInt(key) == 1;
    }

    private void PlayFromTable(AudioClip?[]? table, int index)
    {
        if (table != null && index >= 0 && index < table.Length && table[index] != null)
        {
            PlaySound(table[index], 1f);
        }
    }

    private void PlayRandomTrack(AudioClip?[]? table, float volume)
    {
        if (table == null || !musicSource.IsAlive())
        {
            return;
        }

        musicSource.Stop();
        if (table.Length > 0)
        {
            StartTrack(table[GameRandom.Range(0, table.Length)], volume);
        }
    }

    private void StartTrack(AudioClip? clip, float volume)
    {
        musicSource!.Clip = clip;
        musicSource.Volume = music_on ? volume : 0f;
        musicSource.Play();
    }
}

/// <summary>Shows and flips the sound switch in the settings popup.</summary>
public class SettingSound : SwitchToggle
{
    protected override bool IsOn(SoundManager sound) => sound.sound_on;

    protected override void Flip(SoundManager sound) => sound.ChangeSoundState();
}

/// <summary>Shows and flips the music switch in the settings popup.</summary>
public class SettingMusic : SwitchToggle
{
    protected override bool IsOn(SoundManager sound) => sound.music_on;

    protected override void Flip(SoundManager sound) => sound.ChangeMusicState();
}

/// <summary>Shows and flips the vibration switch in the settings popup (nothing in the game vibrates).</summary>
public class VibrateSetting : SwitchToggle
{
    protected override bool IsOn(SoundManager sound) => sound.vibrate_on;

    protected override void Flip(SoundManager sound) => sound.ChangeVibrateState();
}

/// <summary>A settings toggle: <see cref="onNode"/> while its switch is on, <see cref="offNode"/> while off.</summary>
public abstract class SwitchToggle : Behaviour
{
    public GameObject? onNode;
    public GameObject? offNode;

    protected override void OnEnable()
    {
        base.OnEnable();
        Check();
    }

    public void Check()
    {
        if (!SoundManager.HasInstance)
        {
            return;
        }

        var on = IsOn(SoundManager.Instance);
        onNode?.SetActive(on);
        offNode?.SetActive(!on);
    }

    /// <summary>Bound to the toggle's button: flips the switch and shows its new state.</summary>
    public void Change()
    {
        if (!SoundManager.HasInstance)
        {
            return;
        }

        Flip(SoundManager.Instance);
        Check();
    }

    protected abstract bool IsOn(SoundManager sound);

    protected abstract void Flip(SoundManager sound);
}

/// <summary>Plays a clip when enabled (after a delay), then again every <see cref="timeBetweenPlay"/> seconds, up to a total.</summary>
public class SoundComponentRepeat : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool playWhenEnabled = true;
    public float delay;
    public int totalRepeat = -1;
    public float timeBetweenPlay = 0.5f;

    private float count;
    private int timePlay;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (playWhenEnabled)
        {
            CheckPlayClip();
        }
    }

    protected override void Update()
    {
        base.Update();
        count += Time.DeltaTime;
        if (count >= timeBetweenPlay)
        {
            count = 0f;
            PlayClip();
        }
    }

    public void CheckPlayClip()
    {
        if (clip != null)
        {
            this.StartDelayAction(PlayClip, delay);
        }
    }

    public void PlayClip()
    {
        timePlay++;
        if ((totalRepeat != -1 && timePlay > totalRepeat) || clip == null)
        {
            return;
        }

        if (SoundManager.HasInstance)
        {
            SoundManager.Instance.PlaySound(clip, volume);
        }
    }
}

/// <summary>Plays or stops the audio source on its object with the sound switch.</summary>
public class AudioSourceComponent : Behaviour
{
    public float volume = 1f;
    public bool applyWhenEnabled;

    private AudioSource? audioSource;

    protected override void Awake()
    {
        base.Awake();
        audioSource = GetComponent<AudioSource>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        EventManager.AddListener(GameEvent.ChangeSoundStatus, ApplySoundSetting);
        if (applyWhenEnabled)
        {
            ApplySoundSetting();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EventManager.RemoveListener(GameEvent.ChangeSoundStatus, ApplySoundSetting);
    }

    private void ApplySoundSetting()
    {
        if (!SoundManager.HasInstance || !audioSource.IsAlive())
        {
            return;
        }

        if (SoundManager.Instance.sound_on)
        {
            audioSource.Play();
        }
        else
        {
            audioSource.Stop();
        }
    }
}

/// <summary>Plays a clip once through the sound manager when its object is enabled (after a delay).</summary>
public class SoundComponent : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool playWhenEnabled = true;
    public float delay;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (playWhenEnabled && clip != null)
        {
            this.StartDelayAction(PlayClip, delay);
        }
    }

    public void PlayClip()
    {
        if (SoundManager.HasInstance)
        {
            SoundManager.Instance.PlaySound(clip, volume);
        }
    }
}
