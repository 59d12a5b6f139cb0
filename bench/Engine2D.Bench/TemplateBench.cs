/*
 * Compares cloning a loaded object tree with building the same tree by hand. Run creates one
 * world, loads the JSON from TemplateJson once, and then times BuildInCode and Instantiate in
 * turn, each tree being destroyed inside the measured delegate. FrameMeter's frame therefore
 * stands for one tree built and destroyed. BuildInCode and TemplateJson describe the same content
 * in two forms, so a change to one, or to BenchItem's fields, must be made in the other.
 */
using System.Numerics;
using System.Text;

namespace Engine2D.Bench;

/// <summary>
/// Instantiating a loaded 200-object template (a root and 199 children, each with a component of seven authored
/// fields, one a reference and one an authored event) against building the same objects in code, alternated over
/// five rounds (best of each kept). Goal: the template at most 2x the code. Figures are per tree of 200 objects.
/// </summary>
public static class TemplateBench
{
    private const int Children = 199;
    private const int Rounds = 5;
    private const int Trees = 200;

    public static BenchResult Run()
    {
        var clock = new ManualClock();
        var world = new World(new WorldOptions { Clock = clock, RandomSeed = 1, Profile = Game.GameAssembly.Profile, Log = Log.Detached });
        // BenchItem has to be registered before Load, because the JSON names its component type
        // only by that string.
        var loader = new TemplateLoader(world, ComponentRegistry.CreateDefault().Register<BenchItem>());
        // Parsing happens once, outside the timed delegates, so the template figure covers
        // instantiating and destroying only.
        var template = loader.Load(TemplateJson(), "bench.json");

        // These shorter runs prime both paths and also seed the best-so-far values. Destroying the
        // tree within the delegate keeps the world from growing from one pass to the next.
        var code = FrameMeter.Measure(() => world.DestroyNow(BuildInCode()), warmup: 50, frames: 50, note: string.Empty);
        var copy = FrameMeter.Measure(() => world.DestroyNow(EngineObject.Instantiate(template)), warmup: 50, frames: 50, note: string.Empty);
        for (var round = 0; round < Rounds; round++)
        {
            var c = FrameMeter.Measure(() => world.DestroyNow(BuildInCode()), warmup: 5, frames: Trees, note: string.Empty);
            var t = FrameMeter.Measure(() => world.DestroyNow(EngineObject.Instantiate(template)), warmup: 5, frames: Trees, note: string.Empty);
            // The whole result is replaced, so time and bytes belong to the same round.
            code = c.MicrosecondsPerFrame < code.MicrosecondsPerFrame ? c : code;
            copy = t.MicrosecondsPerFrame < copy.MicrosecondsPerFrame ? t : copy;
        }

        var ratio = copy.MicrosecondsPerFrame / code.MicrosecondsPerFrame;
        return new BenchResult(
            copy.MicrosecondsPerFrame,
            copy.BytesPerFrame,
            $"per 200-object tree; built in code {code.MicrosecondsPerFrame:0.0} us, {code.BytesPerFrame:0} bytes; ratio {ratio:0.00}x (goal <= 2x)");
    }

    private static GameObject BuildInCode()
    {
        var root = new GameObject("Root");
        var rootItem = root.AddComponent<BenchItem>();
        rootItem.label = "root";
        for (var i = 0; i < Children; i++)
        {
            var child = new GameObject("Item");
            child.Transform.SetParent(root.Transform, false);
            child.Transform.LocalPosition = new Vector3(i, 0, 0);
            var item = child.AddComponent<BenchItem>();
            item.count = i;
            item.speed = 1.5f;
            item.label = "item";
            item.offset = new Vector3(1, 2, 3);
            item.tint = new Color(1, 0, 0, 1);
            item.owner = rootItem;
            // Converting the method group makes a new delegate for each child, so 199 of them
            // count towards the code path's bytes.
            item.onTap.AddListener(rootItem.Poke);
        }

        return root;
    }

    private static string TemplateJson()
    {
        var sb = new StringBuilder();
        sb.Append("""{ "name": "Root", "components": [ { "type": "BenchItem", "id": "root", "fields": { "label": "root" } } ], "children": [""");
        for (var i = 0; i < Children; i++)
        {
            // JSON allows no trailing comma, so the separator goes before each entry except the
            // first.
            sb.Append(i == 0 ? string.Empty : ",");
            // With two dollar signs only doubled braces interpolate, so single ones stay literal
            // JSON. "#root" points at the id given to the root's component, the counterpart of
            // rootItem in BuildInCode.
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $$"""
                { "name": "Item", "position": [{{i}}, 0, 0], "components": [ { "type": "BenchItem", "fields": {
                  "count": {{i}}, "speed": 1.5, "label": "item", "offset": [1, 2, 3], "tint": "#FF0000FF", "owner": "#root",
                  "onTap": [ { "target": "#root", "method": "Poke" } ] } } ] }
                """);
        }

        sb.Append("] }");
        return sb.ToString();
    }

    private sealed class BenchItem : Behaviour
    {
        /// <summary>
        /// The template's "fields" object refers to these fields by name, so renaming one means
        /// changing the JSON text too.
        /// </summary>
        public int count;
        public float speed;
        public string label = string.Empty;
        public Vector3 offset;
        public Color tint;
        public BenchItem? owner;
        public PersistentEvent onTap = new();

        public int Pokes { get; private set; }

        /// <summary>
        /// The template binds this method by the string "Poke", which the compiler does not check.
        /// </summary>
        public void Poke() => Pokes++;

        protected override void Awake()
        {
            base.Awake();
            Pokes = 0;
        }
    }
}
