/*
 * Checks that code written against Java-style wrappers behaves as on Android, with plain .NET
 * objects standing in for the Java side. The constructor registers one SdkStatics under the Sdk
 * name; tests reach it by that name through JavaClass or JavaObject, then read the effects off the
 * same instance. Mismatched names, types or argument counts must surface as JavaException. Later
 * tests cover callbacks, the UI thread, intents, and string messages that are queued and delivered
 * to a Receiver as frames are stepped. xUnit builds a new test object for each case, so the host
 * and counters start fresh.
 */
using System.Collections.Concurrent;

namespace Engine2D.Tests.Android;

public sealed class JavaBridgeTests : IDisposable
{
    private const string Sdk = "com.vendor.ads.NativeAdsManager";
    private readonly HeadlessHost host = new();
    private readonly SdkStatics sdk = new();

    public JavaBridgeTests()
    {
        host.World.Java.Register(Sdk, sdk);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// None of these names is registered. The last two name real .NET types, one of them the
    /// registered object's own, so a lookup that fell back to reflection would fail here.
    /// </summary>
    [Theory]
    [InlineData("com.vendor.Missing")]
    [InlineData("System.IO.File")]
    [InlineData("Engine2D.Tests.Android.JavaBridgeTests+SdkStatics")]
    public void OnlyRegisteredClassesResolve(string name)
    {
        var e = Assert.Throws<JavaException>(() => new JavaClass(name));
        Assert.Equal("java.lang.ClassNotFoundException", e.JavaType);
        Assert.Contains(name, e.Message);
    }

    [Fact]
    public void AnUnregisteredLibraryFailsLikeAMissingOne()
    {
        host.World.Java.Unregister(Sdk);
        Assert.Throws<JavaException>(() => new JavaClass(Sdk));
    }

    /// <summary>
    /// Rows hold a label, a method, its arguments and a fragment expected in the error; a null
    /// fragment means the call must succeed. Arguments are not widened: 0.5f gives the signature
    /// (F)V and misses the double parameter, although C# would convert it implicitly. Null fits a
    /// string but not an int.
    /// </summary>
    public static TheoryData<string, string, object?[], string?> StaticCalls => new()
    {
        { "matching types", "loadAd", new object?[] { "unit-1", 3 }, null },
        { "null for a string", "loadAd", new object?[] { null, 3 }, null },
        { "long where int is declared", "loadAd", new object?[] { "unit-1", 3L }, "signature='(Ljava/lang/String;J)V'" },
        { "float where double is declared", "setVolume", new object?[] { 0.5f }, "signature='(F)V'" },
        { "null for an int", "loadAd", new object?[] { "unit-1", null }, "NoSuchMethodError" },
        { "too few arguments", "loadAd", new object?[] { "unit-1" }, "NoSuchMethodError" },
        { "unknown method", "loadAdd", new object?[] { "unit-1", 3 }, "name='loadAdd'" },
    };

    [Theory]
    [MemberData(nameof(StaticCalls))]
    public void StaticCallsAreCheckedAgainstTheDeclaredSignature(string label, string method, object?[] args, string? error)
    {
        using var cls = new JavaClass(Sdk);
        if (error == null)
        {
            cls.CallStatic(method, args);
            Assert.True(sdk.Loads == 1, label);
            return;
        }

        // SetVolume raises Loads too, so the zero check below covers the float row as well as the
        // loadAd rows.
        var e = Assert.Throws<JavaException>(() => cls.CallStatic(method, args));
        Assert.Equal("java.lang.NoSuchMethodError", e.JavaType);
        Assert.Contains(error, e.Message);
        Assert.Contains("Lcom/vendor/ads/NativeAdsManager;", e.Message);
        Assert.True(sdk.Loads == 0, label);
    }

    [Fact]
    public void ReturnTypesFieldsAndOverloadsAreChecked()
    {
        using var cls = new JavaClass(Sdk);
        Assert.Equal("1.2.3", cls.CallStatic<string>("getVersion"));
        // The type argument states the expected return type and the form without one expects void,
        // so both calls miss the declared string result.
        Assert.Throws<JavaException>(() => cls.CallStatic<int>("getVersion"));
        Assert.Throws<JavaException>(() => cls.CallStatic("getVersion"));
        // The argument type picks the overload: the string version returns a constant 2 and the
        // int version echoes its argument.
        Assert.Equal(2, cls.CallStatic<int>("count", "x"));
        Assert.Equal(7, cls.CallStatic<int>("count", 7));

        Assert.Equal(10, cls.GetStatic<int>("MAX_ADS"));
        cls.SetStatic("MAX_ADS", 12);
        Assert.Equal(12, sdk.MaxAds);
        Assert.Throws<JavaException>(() => cls.GetStatic<string>("MAX_ADS"));
        Assert.Throws<JavaException>(() => cls.GetStatic<int>("NOPE"));
        // These arguments fit loadAd, so the throw comes from making an instance call on a class
        // wrapper.
        Assert.Throws<JavaException>(() => cls.Call("loadAd", "u", 1));
    }

    [Fact]
    public void StandInFailuresArriveAsJavaExceptions()
    {
        using var cls = new JavaClass(Sdk);
        var e = Assert.Throws<JavaException>(() => cls.CallStatic("explode"));
        Assert.Equal("java.lang.RuntimeException", e.JavaType);
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    [Fact]
    public void ConstructorsMakeInstancesWithTheirOwnMembers()
    {
        // Construction runs New, the method marked as constructor on SdkStatics, and wraps the
        // BannerStandIn it returns. Later calls go to that banner, not to the statics.
        using var banner = new JavaObject(Sdk, "unit-7");
        Assert.Equal("unit-7", banner.Call<string>("getUnitId"));
        banner.Set("visible", true);
        Assert.True(banner.Get<bool>("visible"));
        Assert.Throws<JavaException>(() => new JavaObject(Sdk, 1, 2));

        using var other = new JavaClass(Sdk).CallStatic<JavaObject>("createBanner", "unit-8");
        // The class name comes from the attribute on BannerStandIn, not from its .NET type name.
        Assert.Equal(Sdk, other.ClassName);
        Assert.Equal("unit-8", other.Call<string>("getUnitId"));

        // The using declaration disposes banner again at the end of the method, so Dispose must
        // tolerate a second call.
        banner.Dispose();
        Assert.Throws<ObjectDisposedException>(() => banner.Call<string>("getUnitId"));
    }

    [Fact]
    public void ProxiesReceiveCallbacksByJavaMethodName()
    {
        using var cls = new JavaClass(Sdk);
        var callback = new InitCallback();
        // Initialize invokes the callback before it returns, so Calls can be read straight
        // afterwards.
        cls.CallStatic("initialize", callback);
        Assert.Equal(new[] { "fail 3 no fill" }, callback.Calls);
        // The name exists here but takes no argument; the next call uses a name that does not
        // exist. Both must throw.
        Assert.Throws<JavaException>(() => callback.Invoke("success", "unexpected"));
        Assert.Throws<JavaException>(() => callback.Invoke("onMissing"));

        // A proxy of the wrong type does not fit the declared parameter.
        Assert.Throws<JavaException>(() => cls.CallStatic("initialize", new OtherProxy()));
    }

    [Fact]
    public void TheActivityRunsWorkOnItsOwnUiThreadInOrder()
    {
        using var player = new JavaClass(host.World.Java.PlayerClassName);
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        Assert.Equal(GameProfile.Neutral.Identifier, activity.Call<string>("getPackageName"));
        using var app = activity.Call<JavaObject>("getApplication");
        Assert.Equal(GameProfile.Neutral.Identifier, app.Call<string>("getPackageName"));

        var seen = new ConcurrentQueue<(int Thread, int Order)>();
        using var done = new CountdownEvent(3);
        for (var i = 0; i < 3; i++)
        {
            // The lambda runs later on another thread. It needs its own copy because a for loop
            // shares one i among its closures, and they could all read 3.
            var order = i;
            activity.Call("runOnUiThread", new JavaRunnable(() =>
            {
                seen.Enqueue((Environment.CurrentManagedThreadId, order));
                // Signalled after the enqueue, so all three entries are in the queue once Wait
                // returns.
                done.Signal();
            }));
        }

        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        var runs = seen.ToArray();
        Assert.Equal(new[] { 0, 1, 2 }, runs.Select(r => r.Order));
        Assert.All(runs, r => Assert.Equal(host.World.Java.UiThread.ManagedThreadId, r.Thread));
        Assert.NotEqual(Environment.CurrentManagedThreadId, runs[0].Thread);
    }

    [Fact]
    public void StartingAnIntentIsRecordedNotOpened()
    {
        var started = new List<StartedActivity>();
        host.World.Device.ActivityStarted += started.Add;
        using var activity = new JavaClass(host.World.Java.PlayerClassName).GetStatic<JavaObject>("currentActivity");
        using var intent = new JavaObject("android.content.Intent", "android.settings.WIFI_SETTINGS");
        // The result is not used, but the call must still ask for a JavaObject because the return
        // type is part of the check.
        intent.Call<JavaObject>("putExtra", "android.provider.extra.APP_PACKAGE", activity.Call<string>("getPackageName"));
        activity.Call("startActivity", intent);

        var s = Assert.Single(started);
        Assert.Equal("android.settings.WIFI_SETTINGS", s.Action);
        Assert.Equal(GameProfile.Neutral.Identifier, s.Extras["android.provider.extra.APP_PACKAGE"]);
    }

    [Fact]
    public void MessagesReachTheNamedObjectOnTheMainThreadInALaterFrame()
    {
        var receiver = new GameObject("NativeSDKReceiver").AddComponent<Receiver>();
        host.Step();

        // Sent from an SDK thread between frames, and from the main thread during a frame.
        var sdkThread = new Thread(() => host.World.Java.SendMessage("NativeSDKReceiver", "OnInitSuccess", "a"));
        sdkThread.Start();
        // Join makes sure the message has been sent before the next frame starts, which fixes the
        // order.
        sdkThread.Join();
        receiver.SendDuringUpdate = true;
        // This frame delivers "a" and runs Update, which sends the second message. That one has to
        // wait for the next frame, so only "a" has arrived afterwards.
        host.Step();
        Assert.Equal(new[] { "a" }, receiver.Received.Select(r => r.Text));
        Assert.Equal(Environment.CurrentManagedThreadId, receiver.Received[0].Thread);

        host.Step();
        Assert.Equal(new[] { "a", "from update" }, receiver.Received.Select(r => r.Text));
    }

    /// <summary>
    /// The rows cover an unknown object, an unknown method, a private method and a method with two
    /// parameters, where a message carries a single string.
    /// </summary>
    [Theory]
    [InlineData("NoSuchReceiver", "OnInitSuccess")]
    [InlineData("NativeSDKReceiver", "OnMissing")]
    [InlineData("NativeSDKReceiver", "Private")]
    [InlineData("NativeSDKReceiver", "TwoArgs")]
    public void AMessageWithNoTargetIsDroppedWithALogLine(string objectName, string method)
    {
        var receiver = new GameObject("NativeSDKReceiver").AddComponent<Receiver>();
        var dropped = new List<string>();
        host.World.Java.MessageDropped += (o, m, _) => dropped.Add(o + "." + m);
        using var log = new LogCapture(host.World);
        host.World.Java.SendMessage(objectName, method, "x");
        host.RunFrames(2);

        Assert.Empty(receiver.Received);
        Assert.Equal(new[] { objectName + "." + method }, dropped);
        Assert.Equal(LogType.Warning, Assert.Single(log.Messages).Type);
        Assert.Equal(0, host.World.Java.PendingMessageCount);
    }

    /// <summary>
    /// Instance members play the part of the Java class's static ones, and the attributes give the
    /// Java names that lookups use.
    /// </summary>
    public sealed class SdkStatics
    {
        public int Loads { get; private set; }

        [JavaField("MAX_ADS")]
        public int MaxAds { get; set; } = 10;

        [JavaMethod("loadAd")]
        public void LoadAd(string? unit, int count) => Loads++;

        [JavaMethod("setVolume")]
        public void SetVolume(double volume) => Loads++;

        [JavaMethod("getVersion")]
        public string GetVersion() => "1.2.3";

        [JavaMethod("count")]
        public int Count(string s) => 2;

        [JavaMethod("count")]
        public int Count(int n) => n;

        [JavaMethod("explode")]
        public void Explode() => throw new InvalidOperationException("boom");

        [JavaMethod("initialize")]
        public void Initialize(InitCallback callback) => callback.Invoke("fail", 3, "no fill");

        [JavaMethod("createBanner")]
        public BannerStandIn CreateBanner(string unit) => new(unit);

        [JavaConstructor]
        public BannerStandIn New(string unit) => new(unit);
    }

    /// <summary>
    /// Carries the same Java name as the registered statics, so one Java class is split over two
    /// .NET types: SdkStatics holds the static members and the constructor, this type the instance
    /// members.
    /// </summary>
    [JavaClass(Sdk)]
    public sealed class BannerStandIn
    {
        public BannerStandIn(string unit)
        {
            Unit = unit;
        }

        public string Unit { get; }

        [JavaField("visible")]
        public bool Visible { get; set; }

        [JavaMethod("getUnitId")]
        public string GetUnitId() => Unit;
    }

    /// <summary>
    /// Invoke finds methods by their exact Java names, which is why success and fail are lower
    /// case. Renaming them would break the callbacks.
    /// </summary>
    public class InitCallback : JavaProxy
    {
        public InitCallback()
            : base("com.vendor.ads.Sdk$InitCallback")
        {
        }

        public List<string> Calls { get; } = new();

        public void success() => Calls.Add("success");

        public void fail(int code, string message) => Calls.Add($"fail {code} {message}");
    }

    /// <summary>
    /// Shares only the JavaProxy base with InitCallback, so it cannot be passed to Initialize.
    /// </summary>
    public sealed class OtherProxy : JavaProxy
    {
        public OtherProxy()
            : base("com.vendor.Other")
        {
        }
    }

    public sealed class Receiver : Behaviour
    {
        public List<(string Text, int Thread)> Received { get; } = new();

        public bool SendDuringUpdate { get; set; }

        public void OnInitSuccess(string text) => Received.Add((text, Environment.CurrentManagedThreadId));

        /// <summary>
        /// TwoArgs and Private also write to Received, so a message wrongly delivered to either
        /// would break the check that the list is empty.
        /// </summary>
        public void TwoArgs(string a, string b) => Received.Add((a + b, 0));

        protected override void Update()
        {
            if (SendDuringUpdate)
            {
                // Cleared before sending so that one message goes out, not one in each frame.
                SendDuringUpdate = false;
                GameObject.World.Java.SendMessage("NativeSDKReceiver", "OnInitSuccess", "from update");
            }
        }

        private void Private(string text) => Received.Add((text, 0));
    }
}
