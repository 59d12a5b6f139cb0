using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvane;
using Engine2D;

namespace Game;

public enum ShowVoiceType
{
    OnStart = 0,
    OnDone = 1,
    OnLose = 2,
}

/// <summary>A line's text key, with authoring copies of its Vietnamese and English text.</summary>
[Serializable]
public class LocalizeData
{
    public string localizeKey = string.Empty;
    public string vi = string.Empty;
    public string en = string.Empty;
}

/// <summary>The line a step speaks, and on which of its events.</summary>
[Serializable]
public class VoiceData
{
    public StepHandle? stepHandle;
    public ShowVoiceType showVoiceType = ShowVoiceType.OnStart;
    public LocalizeData localizeData = new();
}

/// <summary>The keys of a level's texts that are named after the level and its steps.</summary>
public static class LevelKeys
{
    public const string VoicePrefix = "voice_lv";
    public const string HintPrefix = "hint_lv";

    /// <summary>A level's own key: the prefix and the level id (voice_lv12).</summary>
    public static string ForLevel(string prefix, int levelId) => prefix + levelId.ToString(CultureInfo.InvariantCulture);

    /// <summary>A step's key: the level's key, "_", the step object's name lower-cased with "-" as "_" (voice_lv12_step_open).</summary>
    public static string ForStep(string prefix, int levelId, string stepName) =>
        ForLevel(prefix, levelId) + "_" + stepName.ToLowerInvariant().Replace('-', '_');
}

/// <summary>
/// The one voice player of the game scene, with its subtitle box: a line's clip is looked up by its key in the
/// current language, else in English, and its text shows until the clip has played and a second more.
/// </summary>
public class VoiceController : Singleton<VoiceController>
{
    public const string ClipFolder = "Voice/";
    public const string FallbackLanguage = "English";

    public RectTransform? voiceNode;
    public Text? voiceTxt;
    public AudioSource? audioSouce;

    private bool isShow;
    private float timeShowing;

    /// <summary>Seconds the subtitle still shows.</summary>
    public float TimeShowing => timeShowing;

    public bool IsShowing => isShow;

    protected override void Update()
    {
        base.Update();
        if (!isShow)
        {
            return;
        }

        timeShowing -= Time.DeltaTime;
        if (timeShowing <= 0f)
        {
            isShow = false;
            if (voiceNode.IsAlive())
            {
                voiceNode.GameObject.SetActive(false);
            }
        }
    }

    /// <summary>Plays a line's clip and shows its text for the clip's length and a second, or for the given time without a clip.</summary>
    public void ShowVoiceAndText(string key, float displayTime)
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }

        timeShowing = displayTime;
        PlayVoice(key);
        if (voiceTxt.IsAlive())
        {
            voiceTxt.Value = LocalizationManager.Localize(key);
        }

        isShow = true;
        if (voiceNode.IsAlive())
        {
            voiceNode.GameObject.SetActive(true);
        }
    }

    /// <summary>Plays a line's clip only (the sound switch off plays nothing); a showing subtitle stays for the new clip.</summary>
    public void PlayVoice(string key)
    {
        var clip = GetClip(key);
        if (clip == null)
        {
            return;
        }

        timeShowing = clip.Length + 1f;
        if (!audioSouce.IsAlive())
        {
            return;
        }

        audioSouce.Clip = clip;
        if (!SoundManager.HasInstance || SoundManager.Instance.sound_on)
        {
            audioSouce.Stop();
            audioSouce.Play();
        }
    }

    /// <summary>The clip of a key in the current language, else in English, else null.</summary>
    public AudioClip? GetClip(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return null;
        }

        return Resources.Load<AudioClip>(ClipFolder + LocalizationManager.Language + "/" + key)
               ?? Resources.Load<AudioClip>(ClipFolder + FallbackLanguage + "/" + key);
    }

    /// <summary>Moves the subtitle box over a world point (seen through the main camera).</summary>
    public void SetUIPosition(Vector3 worldPoint)
    {
        if (!voiceNode.IsAlive() || voiceNode.Parent is not RectTransform parent || Camera.Main is not { } camera)
        {
            return;
        }

        var screen = RectTransformUtility.WorldToScreenPoint(camera, worldPoint);

        // The box's canvas decides the second conversion: through its camera, or none for an overlay canvas.
        var canvasCamera = RectTransformUtility.CameraOf(voiceNode.GetComponentInParent<Canvas>(true));
        RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screen, canvasCamera, out var local);
        voiceNode.LocalPosition = new Vector3(local, 0f);
    }
}

/// <summary>
/// A level's table of voices: its opening line when it starts, and the line of a step when that step starts, is
/// done (progress steps) or loses. Only a step's first record is consulted.
/// </summary>
public class ShowVoiceController : Singleton<ShowVoiceController>
{
    /// <summary>Seconds a line without a clip shows.</summary>
    public const float DisplayTime = 2f;

    public LocalizeData startVoice = new();
    public List<VoiceData> listVoice = new();

    protected override void Start()
    {
        base.Start();
        if (!string.IsNullOrEmpty(startVoice.localizeKey))
        {
            ShowVoice(startVoice);
        }
    }

    public void ShowVoiceStartStepHandle(StepHandle step) => Speak(step, ShowVoiceType.OnStart);

    public void ShowVoiceCompleteStepHandle(StepHandle step) => Speak(step, ShowVoiceType.OnDone);

    public void ShowVoiceLoseStepHandle(StepHandle step) => Speak(step, ShowVoiceType.OnLose);

    /// <summary>Speaks a line once the game scene's voice player exists.</summary>
    public void ShowVoice(LocalizeData data) => VoiceLine.Speak(this, data.localizeKey, DisplayTime);

    /// <summary>The first record of a step, or null.</summary>
    public VoiceData? GetVoiceData(StepHandle step)
    {
        foreach (var data in listVoice)
        {
            if (data.stepHandle != null && ReferenceEquals(data.stepHandle, step))
            {
                return data;
            }
        }

        return null;
    }

    /// <summary>Authoring: the opening key from the level's id, then the step records.</summary>
    public void SetUp()
    {
        startVoice.localizeKey = LevelKeys.ForLevel(LevelKeys.VoicePrefix, LevelId());
        GetAllStepHandle();
    }

    /// <summary>
    /// Authoring: a record for every progress, losing or last step below this object (inactive ones included, in
    /// hierarchy order), made when missing, each keyed after its step.
    /// </summary>
    public void GetAllStepHandle()
    {
        var levelId = LevelId();
        foreach (var step in GetComponentsInChildren<StepHandle>(true))
        {
            if (step.type == StepHandleType.None && !step.isLastHandle)
            {
                continue;
            }

            var data = GetVoiceData(step);
            if (data == null)
            {
                data = new VoiceData { stepHandle = step };
                listVoice.Add(data);
            }

            data.localizeData.localizeKey = LevelKeys.ForStep(LevelKeys.VoicePrefix, levelId, step.GameObject.Name);
        }
    }

    // The level this table belongs to (its template's root), else the scene's.
    private int LevelId() => (GetComponentInParent<LevelBase>(true) ?? FindObjectOfType<LevelBase>()) is { } level ? level.levelID : 0;

    private void Speak(StepHandle step, ShowVoiceType when)
    {
        var data = GetVoiceData(step);
        if (data != null && data.showVoiceType == when && !string.IsNullOrEmpty(data.localizeData.localizeKey))
        {
            ShowVoice(data.localizeData);
        }
    }
}

/// <summary>Speaks one line whenever its object is enabled (and on <see cref="Show"/>).</summary>
public class CallVoice : Behaviour
{
    public string localizeKey = string.Empty;
    public bool showWhenEnabled = true;
    public float timeDisplay = 2f;
    public string vnDes = string.Empty;
    public string engLish = string.Empty;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (showWhenEnabled)
        {
            Show();
        }
    }

    public void Show() => VoiceLine.Speak(this, localizeKey, timeDisplay);
}

/// <summary>The same component as <see cref="CallVoice"/>, under the other name templates use.</summary>
public class ShowVoice : CallVoice
{
}

/// <summary>The routine every speaker uses: it waits, a frame at a time, for the voice player, then speaks.</summary>
internal static class VoiceLine
{
    public static void Speak(Behaviour owner, string key, float displayTime) => owner.StartCoroutine(WaitAndSpeak(key, displayTime));

    private static IEnumerator WaitAndSpeak(string key, float displayTime)
    {
        while (!VoiceController.HasInstance)
        {
            yield return null;
        }

        VoiceController.Instance.ShowVoiceAndText(key, displayTime);
    }
}
