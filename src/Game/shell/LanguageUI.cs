/*
 * Lets the player pick a language and keeps visible texts in step with it. The popup takes one
 * pooled button per entry, and a click passes that button's key to LocalizationController. Two
 * separate signals then drive the display: buttons and LanguageText listen for
 * GameEvent.ChangeLanguage while enabled, whereas LocalizedText follows
 * LocalizationManager.OnLocalizationChanged from Start until it is destroyed. A new kind of text
 * has to subscribe to one of them and unsubscribe in the matching callback.
 */
using System.Globalization;
using System.Numerics;
using Corvane;
using Engine2D;

namespace Game;

/// <summary>One entry of the language popup: the language's table name and the name shown on its button.</summary>
[Serializable]
public class LangaugeModel
{
    /// <summary>
    /// Passed to ChangeLanguage and compared with the current language, so it must match that name
    /// exactly, including case. LanguageLocalize is only displayed.
    /// </summary>
    public string LanguageKey = "English";
    public string LanguageLocalize = "English";
}

/// <summary>The language choice: one button per entry, the current language marked.</summary>
public class PopupSelectLanguage : Popup
{
    public List<LangaugeModel> listLanguageModel = new();
    public RectTransform? languageContent;
    public GameObject? languageButtonTemplate;

    protected override void Start()
    {
        base.Start();
        foreach (var model in listLanguageModel)
        {
            var go = PoolController.Instance.GetPooledObject(languageButtonTemplate, Vector3.Zero, Quaternion.Identity);
            // An entry for which the pool gives no object is left out, and the rest are still
            // built.
            if (go == null)
            {
                continue;
            }

            go.SetActive(true);
            go.Transform.SetParent(languageContent, false);
            // Scale and position are reset after parenting, so values left on a pooled object do
            // not carry over.
            go.Transform.LocalScale = Vector3.One;
            go.Transform.LocalPosition = Vector3.Zero;
            go.GetComponent<BTNLanguage>()?.SetUp(model);
        }
    }
}

/// <summary>One language button of the language popup.</summary>
public class BTNLanguage : Behaviour
{
    public string language = string.Empty;
    public Text? languageTxt;
    public GameObject? activeNode;

    private Button? button;

    protected override void Awake()
    {
        base.Awake();
        button = GetComponent<Button>();
        // Added in Awake, which runs once per object, so enabling the button again does not add a
        // second click handler.
        button?.OnClick.AddListener(Click);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        EventManager.AddListener(GameEvent.ChangeLanguage, UpdateUI);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Pairs with OnEnable: a disabled button gets no language events, and enabling it again
        // does not register it twice.
        EventManager.RemoveListener(GameEvent.ChangeLanguage, UpdateUI);
    }

    public void SetUp(LangaugeModel model)
    {
        language = model.LanguageKey;
        if (languageTxt.IsAlive())
        {
            languageTxt.Value = model.LanguageLocalize;
        }

        // Draws the first mark, because OnEnable only subscribes and language has just been
        // assigned here.
        UpdateUI();
    }

    /// <summary>
    /// Every button tests itself, so one event both clears the old mark and sets the new one.
    /// </summary>
    public void UpdateUI() => activeNode?.SetActive(language == CurrentLanguage());

    /// <summary>
    /// Leaves the mark alone; it moves when UpdateUI runs on the language event.
    /// </summary>
    public void Click() => LocalizationController.Instance.ChangeLanguage(language);

    /// <summary>
    /// Without the controller, the saved preference is read under the controller's own key, with
    /// English when nothing is saved.
    /// </summary>
    private static string CurrentLanguage() =>
        LocalizationController.HasInstance ? LocalizationController.Instance.GetLanguage() : Preferences.GetString(LocalizationController.LanguageKey, "English");
}

/// <summary>Names the current language in its own script.</summary>
public class LanguageText : Behaviour
{
    public Text? languageTxt;

    protected override void OnEnable()
    {
        base.OnEnable();
        EventManager.AddListener(GameEvent.ChangeLanguage, Refresh);
        // Catches up with a change made while this object was disabled and not listening.
        Refresh();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EventManager.RemoveListener(GameEvent.ChangeLanguage, Refresh);
    }

    public void Refresh()
    {
        if (languageTxt.IsAlive())
        {
            // A language that NativeName does not list shows as the word "Language".
            languageTxt.Value = NativeName(LocalizationManager.Language);
        }
    }

    /// <summary>A language's own name for itself.</summary>
    public static string NativeName(string language) => language switch
    {
        "German" => "Deutsch",
        "Vietnamese" => "Việt Nam",
        "English" => "English",
        "Russian" => "Русский",
        "Thai" => "ภาษาไทย",
        "French" => "Français",
        "Chinese" => "中国人",
        "Japanese" => "日本語",
        "Korean" => "한국인",
        "Spanish" => "Española",
        "Indonesian" => "Indonesia",
        "Arabic" => ArabicShaper.Shape("عربي"),
        "Portuguese" => "Português",
        "Italian" => "Italiano",
        _ => "Language",
    };
}

/// <summary>
/// A text (a UI text, or else a text in the world such as a speech bubble's) that shows the localised text of its
/// key, refreshed whenever the language is set.
/// </summary>
public class LocalizedText : Behaviour
{
    /// <summary>
    /// Looked up again at each refresh, so a key changed at run time appears only after the next
    /// Localize call.
    /// </summary>
    public string LocalizationKey = string.Empty;
    public bool isUpperCase;
    public string pre = string.Empty;
    public string after = string.Empty;

    private Text? text;
    private WorldText? worldText;

    protected override void Start()
    {
        base.Start();
        Localize();
        // Held until OnDestroy rather than OnDisable, so a text that is hidden after Start still
        // follows language changes.
        LocalizationManager.OnLocalizationChanged += Localize;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The event belongs to the type and would otherwise keep calling a destroyed text.
        // Removing a handler that was never added, when Start did not run, does nothing.
        LocalizationManager.OnLocalizationChanged -= Localize;
    }

    public void Localize()
    {
        // The components found are kept; a lookup that gave null is repeated at the next call.
        text ??= GetComponent<Text>();
        worldText ??= GetComponent<WorldText>();
        if (!text.IsAlive() && !worldText.IsAlive())
        {
            return;
        }

        var value = LocalizationManager.Localize(LocalizationKey);
        if (isUpperCase)
        {
            // Only the looked-up text is raised, not pre or after: "no. ", "level" and " a" give
            // "no. LEVEL a". Languages missing from CultureOf, such as Thai or Korean, use the
            // invariant rules.
            value = value.ToUpper(CultureOf(LocalizationManager.Language));
        }

        if (text.IsAlive())
        {
            text.Value = pre + value + after;
        }
        else
        {
            // The check above ensures worldText is alive whenever text is not. If both exist, only
            // the UI text is written.
            worldText!.Value = pre + value + after;
        }
    }

    /// <summary>The culture whose casing rules apply to a language's texts (the invariant one when unknown).</summary>
    private static CultureInfo CultureOf(string language) => language switch
    {
        "English" => CultureInfo.GetCultureInfo("en"),
        "Vietnamese" => CultureInfo.GetCultureInfo("vi"),
        "German" => CultureInfo.GetCultureInfo("de"),
        "Russian" => CultureInfo.GetCultureInfo("ru"),
        "French" => CultureInfo.GetCultureInfo("fr"),
        "Spanish" => CultureInfo.GetCultureInfo("es"),
        "Indonesian" => CultureInfo.GetCultureInfo("id"),
        "Portuguese" => CultureInfo.GetCultureInfo("pt"),
        "Italian" => CultureInfo.GetCultureInfo("it"),
        _ => CultureInfo.InvariantCulture,
    };
}
