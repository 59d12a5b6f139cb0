/*
 * Gives each world's Java bridge a small set of Android classes, so calls made by Java name end in
 * C# objects that read the world's device or record what was asked. JavaBridge's constructor calls
 * Register, which builds one application and one activity for that world. Game code reads the
 * player class's static currentActivity and calls the activity through that handle. An intent is
 * created through IntentStatics, filled by chained calls and passed to startActivity, which raises
 * a StartedActivity on the device.
 */
namespace Engine2D;

/// <summary>An activity the game started (an intent), as the desktop records it instead of opening anything.</summary>
public sealed record StartedActivity(string? Action, IReadOnlyDictionary<string, object> Extras);

/// <summary>
/// The Android classes every world's bridge knows: the engine's player class with its current activity, the
/// activity (package name, application, context, run-on-UI-thread, start an intent), the application and intents.
/// </summary>
internal static class AndroidPlayerStandIns
{
    public const string ActivityClass = "android.app.Activity";
    public const string ApplicationClass = "android.app.Application";
    public const string IntentClass = "android.content.Intent";

    /// <summary>
    /// A class name must be registered before Wrap is called for it, because Wrap looks the name up
    /// and throws ClassNotFoundException when it is absent.
    /// </summary>
    public static void Register(JavaBridge bridge, World world)
    {
        var application = new ApplicationStandIn(world);
        var activity = new ActivityStandIn(bridge, world, application);
        bridge.Register(ApplicationClass, new NoStatics());
        bridge.Register(ActivityClass, new NoStatics());
        bridge.Register(IntentClass, new IntentStatics());
        bridge.Register(bridge.PlayerClassName, new PlayerStatics(bridge.Wrap(ActivityClass, activity)));
        // The handle needs an existing application, so Self is filled in afterwards; until then
        // getApplication returns null.
        application.Self = bridge.Wrap(ApplicationClass, application);
    }

    /// <summary>
    /// With no members, it lets a class name resolve for Wrap, while constructing that class by
    /// name throws NoSuchMethodError.
    /// </summary>
    internal sealed class NoStatics
    {
    }

    internal sealed class PlayerStatics
    {
        public PlayerStatics(JavaObject activity)
        {
            CurrentActivity = activity;
        }

        [JavaField("currentActivity")]
        public JavaObject CurrentActivity { get; }
    }

    internal sealed class ApplicationStandIn
    {
        private readonly World world;

        public ApplicationStandIn(World world)
        {
            this.world = world;
        }

        public JavaObject? Self { get; set; }

        [JavaMethod("getPackageName")]
        public string GetPackageName() => world.Device.Identifier;

        [JavaMethod("getApplicationContext")]
        public JavaObject? GetApplicationContext() => Self;
    }

    internal sealed class ActivityStandIn
    {
        private readonly JavaBridge bridge;
        private readonly World world;
        private readonly ApplicationStandIn application;

        public ActivityStandIn(JavaBridge bridge, World world, ApplicationStandIn application)
        {
            this.bridge = bridge;
            this.world = world;
            this.application = application;
        }

        [JavaMethod("getPackageName")]
        public string GetPackageName() => world.Device.Identifier;

        [JavaMethod("getApplication")]
        public JavaObject? GetApplication() => application.Self;

        [JavaMethod("getApplicationContext")]
        public JavaObject? GetApplicationContext() => application.Self;

        [JavaMethod("runOnUiThread")]
        public void RunOnUiThread(JavaRunnable work) => bridge.UiThread.Post(work);

        [JavaMethod("startActivity")]
        public void StartActivity(JavaObject intent)
        {
            // Null, a class handle (its raw object is null) and a handle to another type all fail
            // this test; a disposed handle throws from GetRawObject instead.
            if (intent?.GetRawObject() is not IntentStandIn i)
            {
                throw new JavaException("java.lang.IllegalArgumentException", "startActivity needs an android.content.Intent");
            }

            // The extras are copied, so later putExtra calls on the intent leave the record
            // unchanged.
            var started = new StartedActivity(i.Action, new Dictionary<string, object>(i.Extras));
            Log.Info($"startActivity {i.Action ?? "(no action)"} (not opened on this platform)");
            world.Device.RaiseActivityStarted(started);
        }
    }

    internal sealed class IntentStatics
    {
        [JavaConstructor]
        public IntentStandIn Create() => new(null);

        [JavaConstructor]
        public IntentStandIn Create(string action) => new(action);
    }

    /// <summary>
    /// The attribute makes JavaBridge.Convert wrap a returned intent, so each chained call yields a
    /// new handle over the same instance.
    /// </summary>
    [JavaClass(IntentClass)]
    internal sealed class IntentStandIn
    {
        public IntentStandIn(string? action)
        {
            Action = action;
        }

        public string? Action { get; private set; }

        public Dictionary<string, object> Extras { get; } = new(StringComparer.Ordinal);

        [JavaMethod("getAction")]
        public string? GetAction() => Action;

        [JavaMethod("setAction")]
        public IntentStandIn SetAction(string action)
        {
            Action = action;
            return this;
        }

        /// <summary>
        /// CallMethod matches a void request only with void methods, so callers must request a
        /// return type to reach this.
        /// </summary>
        [JavaMethod("putExtra")]
        public IntentStandIn PutExtra(string name, string value) => Put(name, value);

        [JavaMethod("putExtra")]
        public IntentStandIn PutExtra(string name, int value) => Put(name, value);

        [JavaMethod("putExtra")]
        public IntentStandIn PutExtra(string name, bool value) => Put(name, value);

        /// <summary>
        /// An extra of another type reads as null, like a missing one: after putExtra("n", 3),
        /// getStringExtra("n") gives null.
        /// </summary>
        [JavaMethod("getStringExtra")]
        public string? GetStringExtra(string name) => Extras.TryGetValue(name, out var v) ? v as string : null;

        private IntentStandIn Put(string name, object value)
        {
            Extras[name] = value;
            return this;
        }
    }
}
