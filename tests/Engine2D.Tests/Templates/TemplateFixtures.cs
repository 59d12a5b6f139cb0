/*
 * Supplies the components, data classes and fake asset resolver that the template and scene tests
 * load into. Kitchen offers fields of many kinds for data to fill, and Probe offers methods for
 * its events to call, logging each call as text that tests compare. Probe and Seeker also record
 * in Awake what they could see at creation. TemplateTestSetup puts these types in a registry,
 * which is how the loader finds them by name.
 */
using System.Numerics;

namespace Engine2D.Tests.Templates;

public enum Mood
{
    Calm,
    Angry,
}

[Serializable]
public sealed class HintData
{
    public string key = string.Empty;
    public int cost;
    public Vector2 offset;
    public List<int> steps = new();
    public PersistentEvent onShow = new();
}

[Serializable]
public class Dish
{
    public int salt;
}

/// <summary>A dish that data may choose by name for a <see cref="Dish"/> field.</summary>
[Serializable]
[DataType]
public sealed class Soup : Dish
{
    public int beans;
}

/// <summary>A dish never registered, so data cannot name it.</summary>
[Serializable]
public sealed class Stew : Dish
{
}

/// <summary>A component with a field of every authored kind.</summary>
public sealed class Kitchen : Behaviour
{
    public int count;
    public float speed;
    public double weight;
    public long big;
    public string title = string.Empty;
    public bool flag;
    public Mood mood;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    /// <summary>
    /// A default Quaternion is all zeros, which is no rotation, so the field starts at identity for
    /// files that leave it out.
    /// </summary>
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public Color tintArray;
    public Rect area;
    public List<string> words = new();
    public int[] numbers = Array.Empty<int>();
    public HintData single = new();
    public Dish dish = new();
    public List<HintData> hints = new();
    public GameObject? other;
    public Transform? otherTransform;
    public Probe? probe;
    public List<Probe> probes = new();
    public GameObject? smokeTemplate;
    public Sprite? sprite;
    public PersistentEvent onPoke = new();
    public PersistentEvent<float> onValue = new();

    /// <summary>
    /// Private, so data reaches it only through the attribute. The -1 start value lets a test tell
    /// an authored number from a field that was never filled.
    /// </summary>
    [SerializeField]
    private int secret = -1;

    public int Secret => secret;
}

/// <summary>Records the calls it receives and what it saw of its tree when created.</summary>
public sealed class Probe : Behaviour
{
    public List<string> Log { get; } = new();

    public int ObjectsSeenAtAwake { get; private set; }

    public Kitchen? KitchenSeenAtAwake { get; private set; }

    public Probe? partner;

    public void Ping() => Log.Add("Ping");

    public void SetBool(bool v) => Log.Add($"bool {v}");

    public void SetInt(int v) => Log.Add($"int {v}");

    /// <summary>
    /// Formatted with the invariant culture so that the log reads 0.25 on machines that write a
    /// decimal comma too.
    /// </summary>
    public void SetFloat(float v) => Log.Add(FormattableString.Invariant($"float {v}"));

    public void SetText(string v) => Log.Add($"string {v}");

    public void SetObject(GameObject v) => Log.Add($"object {v.Name}");

    public void SetKitchen(Kitchen v) => Log.Add($"component {v.Name}");

    /// <summary>
    /// Logs IsTemplate as well, to show that the call received the template itself and not a live
    /// copy.
    /// </summary>
    public void Spawn(GameObject template) => Log.Add($"template {template.Name} {template.IsTemplate}");

    public void SetColor(Color v) => Log.Add($"color {v.ToHtml()}");

    public void SetVector(Vector2 v) => Log.Add(FormattableString.Invariant($"vector {v.X},{v.Y}"));

    public void Boom() => throw new InvalidOperationException("boom");

    /// <summary>
    /// Climbs to the root first, so a probe deep in the tree also counts siblings and ancestors.
    /// Inactive objects are included, which keeps the count independent of what is switched on.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        var root = Transform.Root.GameObject;
        ObjectsSeenAtAwake = root.GetComponentsInChildren<Transform>(includeInactive: true).Length;
        KitchenSeenAtAwake = root.GetComponentInChildren<Kitchen>(includeInactive: true);
    }
}

/// <summary>Hands templates and sprites to the loader without touching the disk.</summary>
public sealed class FakeAssets : IAssetResolver
{
    private readonly Dictionary<string, GameObject> templates = new();
    private readonly Texture2D texture = new(4, 4);

    public int TemplateLoads { get; private set; }

    public void AddTemplate(string path, GameObject template) => templates[path] = template;

    /// <summary>
    /// Knows one sprite, Art/cat, and answers null for everything else, which the loader reports as
    /// an unknown asset. Each call makes a new Sprite over the shared texture, so two loads are not
    /// the same object.
    /// </summary>
    public object? LoadAsset(Type type, string path)
    {
        if (type == typeof(Sprite) && path == "Art/cat")
        {
            var s = Sprite.Create(texture, new Vector2(0.5f, 0.5f));
            s.Name = "cat";
            return s;
        }

        return null;
    }

    public GameObject? LoadTemplate(string path)
    {
        // Counted before the lookup, so requests for unknown paths count too.
        TemplateLoads++;
        return templates.TryGetValue(path, out var t) ? t : null;
    }
}

/// <summary>Asks for the kitchen when created, making a blank one when none is found, as a lazy singleton does.</summary>
public sealed class Seeker : Behaviour
{
    public Kitchen? Found { get; private set; }

    public int ActiveRootsSeen { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        // Must be counted before the search below, since a blank Kitchen made there would add a
        // root of its own to the scene.
        ActiveRootsSeen = GameObject.Scene!.GetRootGameObjects().Count(r => r.ActiveInHierarchy);
        Found = FindObjectOfType<Kitchen>() ?? new GameObject("Kitchen").AddComponent<Kitchen>();
    }
}

public static class TemplateTestSetup
{
    /// <summary>
    /// Builds a fresh registry per call, so tests cannot affect one another through it. Of the
    /// dishes only Soup is registered; tests rely on Stew being refused.
    /// </summary>
    public static ComponentRegistry Registry() =>
        ComponentRegistry.CreateDefault().Register<Kitchen>().Register<Probe>().Register<Seeker>().RegisterDataType(typeof(Soup));
}
