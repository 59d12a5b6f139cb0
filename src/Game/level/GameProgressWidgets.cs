using System.Collections;
using System.Globalization;
using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// A HUD widget that refreshes itself on one bus event while enabled (and, for some, once when it starts); a disabled
/// widget hears nothing.
/// </summary>
public abstract class GameProgressListener : GameProgress
{
    private Action? listener;

    protected virtual GameEvent Heard => GameEvent.ChangeGameProgress;

    protected virtual bool RefreshesAtStart => false;

    protected abstract void Refresh();

    protected override void OnEnable()
    {
        base.OnEnable();
        listener ??= Refresh;
        EventManager.AddListener(Heard, listener);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (listener != null)
        {
            EventManager.RemoveListener(Heard, listener);
        }
    }

    protected override void Start()
    {
        base.Start();
        if (RefreshesAtStart)
        {
            Refresh();
        }
    }

    /// <summary>The level's progress and target, when a level controller exists.</summary>
    protected static bool TryProgress(out int progress, out int target)
    {
        progress = target = 0;
        if (!LevelController.HasInstance)
        {
            return false;
        }

        progress = LevelController.Instance.GetGameProgress();
        target = LevelController.Instance.GetGameTarget();
        return true;
    }

    /// <summary>A figure in red after a label: "label:" then the number in red, then the unit.</summary>
    protected static string RedFigure(string labelKey, int number, string unit) =>
        LocalizationManager.Localize(labelKey) + ":<color=#FF0000> " + number.ToString(CultureInfo.InvariantCulture) + "</color>" + unit;

    protected static void SetText(Text? text, string value)
    {
        if (text.IsAlive())
        {
            text.Value = value;
        }
    }

    /// <summary>Tweens a fill to progress / target (or its complement) in 0.2 s; nothing without a target above 0.</summary>
    protected static void TweenFill(Image? fill, bool falling)
    {
        if (!fill.IsAlive() || !TryProgress(out var progress, out var target) || target <= 0)
        {
            return;
        }

        var value = falling ? (float)(target - progress) / target : (float)progress / target;
        fill.TweenFillAmount(value, 0.2f);
    }
}

/// <summary>The generic fill: progress / target, after its bindable update event.</summary>
public class GameProgressUI : GameProgressListener
{
    public Image? fillImg;
    public PersistentEvent updateEvent = new();

    public void UpdateGameProgress()
    {
        updateEvent.Invoke();
        TweenFill(fillImg, false);
    }

    protected override void Refresh() => UpdateGameProgress();
}

/// <summary>The temperature bar: falls from full as the progress rises.</summary>
public class GameprogressTemperature : GameProgressListener
{
    public Image? fillImg;
    public PersistentEvent updateEvent = new();

    public void UpdateGameProgress()
    {
        updateEvent.Invoke();
        TweenFill(fillImg, true);
    }

    protected override void Refresh() => UpdateGameProgress();
}

/// <summary>The horizontal bar with "progress/target"; it shows the first count 0.3 s after it starts.</summary>
public class GameProgressHorizontal : GameProgressListener
{
    public Image? fillImg;
    public Text? progressTxt;
    public PersistentEvent updateEvent = new();

    protected override void Start()
    {
        base.Start();
        this.StartDelayAction(UpdateGameProgress, 0.3f);
    }

    public void UpdateGameProgress()
    {
        updateEvent.Invoke();
        if (!TryProgress(out var progress, out var target) || target <= 0)
        {
            return;
        }

        SetText(progressTxt, progress.ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture));
        TweenFill(fillImg, false);
    }

    protected override void Refresh() => UpdateGameProgress();
}

/// <summary>The thieves still to find, as "progress/target" in a localised sentence.</summary>
public class GameProgresFindThief : GameProgressListener
{
    public Text? findingThiefTxt;

    protected override bool RefreshesAtStart => true;

    public void UpdateGameProgress()
    {
        if (!TryProgress(out var progress, out var target))
        {
            return;
        }

        var count = progress.ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture);
        SetText(findingThiefTxt, LocalizationManager.Localize("UI.remaing_thieves", count));
    }

    protected override void Refresh() => UpdateGameProgress();
}

/// <summary>The helicopter's load in kilograms.</summary>
public class GameProgressOverWeight : GameProgressListener
{
    public Text? overWeightTxt;

    protected override bool RefreshesAtStart => true;

    public void UpdateGameProgress()
    {
        if (overWeightTxt.IsAlive() && HelicopterWeightControl.HasInstance)
        {
            overWeightTxt.Value = RedFigure("hint_overload", HelicopterWeightControl.Instance.GetCurrentWeight(), " KG");
        }
    }

    protected override void Refresh() => UpdateGameProgress();
}

/// <summary>The second load widget, in kilograms.</summary>
public class GameProgressOverWeight2 : GameProgressListener
{
    public Text? overWeightTxt;

    protected override bool RefreshesAtStart => true;

    public void UpdateGameProgress()
    {
        if (overWeightTxt.IsAlive() && OverWeightControl.HasInstance)
        {
            overWeightTxt.Value = RedFigure("UI.OverWeight", OverWeightControl.Instance.GetCurrentWeight(), " KG");
        }
    }

    protected override void Refresh() => UpdateGameProgress();
}

/// <summary>How sleepy the sleeper still is.</summary>
public class GameProgressSleepy : GameProgressListener
{
    public Text? sleepyTxt;

    protected override bool RefreshesAtStart => true;

    public void UpdateGameProgress()
    {
        if (sleepyTxt.IsAlive() && SleepyController.HasInstance)
        {
            sleepyTxt.Value = RedFigure("hint_sleepy", SleepyController.Instance.totalSleepy, string.Empty);
        }
    }

    protected override void Refresh() => UpdateGameProgress();
}

/// <summary>The debt still to pay.</summary>
public class GameProgressDebt : GameProgressListener
{
    public Text? debtTxt;

    protected override bool RefreshesAtStart => true;

    public void UpdateGameProgress()
    {
        if (debtTxt.IsAlive() && DebtController.HasInstance)
        {
            debtTxt.Value = LocalizationManager.Localize("UI.Remaing_debt", DebtController.Instance.totalDebt);
        }
    }

    protected override void Refresh() => UpdateGameProgress();
}

/// <summary>A row of hearts; each broken heart hides one from the start of the row, for good.</summary>
public class GameProgressHeartLife : GameProgressListener
{
    public List<GameObject?> listHeartUI = new();

    public void UpdateGameProgress()
    {
        var broken = Level82Control.HasInstance ? Level82Control.Instance.breakHeart
            : Level78Control.HasInstance ? Level78Control.Instance.breakHeart : 0;
        var n = Math.Clamp(broken, 0, listHeartUI.Count);
        for (var i = 0; i < n; i++)
        {
            if (listHeartUI[i].IsAlive())
            {
                listHeartUI[i]!.SetActive(false);
            }
        }
    }

    protected override void Refresh() => UpdateGameProgress();
}

/// <summary>The motorbike's speed: one text at a standstill, another while it moves.</summary>
public class GameProgressSpeed : GameProgressListener
{
    public Text? speedTxt;

    protected override GameEvent Heard => GameEvent.ChangeBikeSpeed;

    public void UpdateGameProgress()
    {
        if (!speedTxt.IsAlive() || !LevelController.HasInstance || !DecreaseMotobikeSpeed.HasInstance)
        {
            return;
        }

        var speed = DecreaseMotobikeSpeed.Instance.GetSpeed();
        speedTxt.Value = LocalizationManager.Localize(speed <= 0 ? "UI.SpeedGeen" : "UI.SpeedRed", speed);
    }

    protected override void Refresh() => UpdateGameProgress();
}

/// <summary>The cotton swabs found so far.</summary>
public class GameProgressSwab : GameProgressListener
{
    public Text? findTxt;

    protected override GameEvent Heard => GameEvent.FindSwab;

    public void UpdateProgress()
    {
        var found = CottonSwabCounting.HasInstance ? CottonSwabCounting.Instance.finded : 0;
        SetText(findTxt, LocalizationManager.Localize("UI.Cotton_swab", found));
    }

    protected override void Refresh() => UpdateProgress();
}

/// <summary>A bar that fills, linearly, over its own time from the moment it starts.</summary>
public class GameProgressTiming : GameProgress
{
    public Slider? slider;
    public float timeRemaing = 60f;

    protected override void Start()
    {
        base.Start();
        FillOver(timeRemaing);
    }

    /// <summary>Empties the bar and fills it again over the given seconds.</summary>
    public void StartGame(float duration)
    {
        timeRemaing = duration;
        if (slider.IsAlive())
        {
            slider.Value = 0f;
        }

        FillOver(duration);
    }

    private void FillOver(float duration)
    {
        if (!slider.IsAlive())
        {
            return;
        }

        slider.KillTweens();
        slider.TweenValue(1f, duration).SetEase(Ease.Linear);
    }
}

/// <summary>
/// A bar that fills as the level's countdown runs out, in steps of 0.05 s of its own. It stands still while the
/// game is stopped and once the level has ended, and follows a revive: when the countdown's time rises, the bar
/// takes it again.
/// </summary>
public class GameProgressWife : GameProgress
{
    private const float Tick = 0.05f;

    public Slider? slider;

    protected override void Start()
    {
        base.Start();
        StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        yield return WaitForSecondCache.GetWFSCache(1f);
        if (!RemainingTimeController.HasInstance)
        {
            yield break;
        }

        var countdown = RemainingTimeController.Instance;
        var seen = countdown.GetCurrentTime();
        var left = seen;
        var tick = WaitForSecondCache.GetWFSCache(Tick);
        while (true)
        {
            yield return tick;
            if (LevelController.HasInstance && !LevelController.Instance.CheckGameIsAvaliable())
            {
                yield break;
            }

            if (!TimeManager.HasInstance || TimeManager.Instance.GetTimeScale() == 0f || !countdown.IsAlive())
            {
                continue;
            }

            var now = countdown.GetCurrentTime();
            if (now > seen)
            {
                left = now;
            }

            seen = now;
            left = Math.Max(0f, left - Tick);
            var total = countdown.GetTotalTime();
            if (slider.IsAlive() && total > 0f)
            {
                slider.Value = Math.Clamp(1f - (left / total), 0f, 1f);
            }
        }
    }
}

/// <summary>A HUD node of the door-defence levels; it adds nothing to the base.</summary>
public class GameProgressDefendDoor : GameProgress
{
}
