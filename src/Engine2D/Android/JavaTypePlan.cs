/*
 * Maps a C# class whose members carry Java attributes to tables of compiled delegates, keyed by
 * Java name, so reflection is needed only when a type's plan is built. JavaTypePlan.For returns
 * the cached plan for a type; on a miss the constructor scans the public instance members, wraps
 * them as JavaMethodPlan and JavaFieldPlan, and throws if one uses a type the bridge cannot carry.
 * JavaMethodPlan.Accepts tests an argument array against one overload, and that overload's Invoke
 * expects arguments that pass this test. Plans are shared through the cache, so treat their tables
 * as read-only once built.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;

namespace Engine2D;

/// <summary>
/// The Java members of one stand-in type, found once by reflection and compiled into delegates. Parameter and
/// field types are limited to what the bridge carries: bool, int, long, float, double, string, arrays of those
/// and of bytes, <see cref="JavaObject"/>, <see cref="JavaProxy"/> subclasses and <see cref="JavaRunnable"/>.
/// </summary>
internal sealed class JavaTypePlan
{
    private static readonly ConcurrentDictionary<Type, JavaTypePlan> Cache = new();

    /// <summary>
    /// Matched by exact type, so a parameter declared as a JavaObject subclass is refused;
    /// JavaProxy subclasses get in through the second test in IsCarried.
    /// </summary>
    private static readonly HashSet<Type> Carried = new()
    {
        typeof(bool), typeof(int), typeof(long), typeof(float), typeof(double), typeof(string),
        typeof(bool[]), typeof(int[]), typeof(long[]), typeof(float[]), typeof(double[]), typeof(string[]), typeof(byte[]),
        typeof(JavaObject), typeof(JavaRunnable),
    };

    private JavaTypePlan(Type type)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            var java = m.GetCustomAttribute<JavaMethodAttribute>();
            var ctor = m.GetCustomAttribute<JavaConstructorAttribute>();
            if (java == null && ctor == null)
            {
                continue;
            }

            var plan = new JavaMethodPlan(java?.Name ?? "<init>", m, Compile(type, m));
            foreach (var p in plan.Parameters)
            {
                if (!IsCarried(p))
                {
                    throw new InvalidOperationException($"{type.Name}.{m.Name}: the bridge cannot carry a parameter of type {p.Name}.");
                }
            }

            // Constructors stay out of Methods and skip the return check below, so their C# return
            // type is not restricted.
            if (ctor != null)
            {
                Constructors.Add(plan);
                continue;
            }

            // Returns are allowed more than parameters: void and classes marked with
            // JavaClassAttribute pass too.
            if (plan.Return != typeof(void) && !IsCarried(plan.Return) && WrappedClassName(plan.Return) == null)
            {
                throw new InvalidOperationException($"{type.Name}.{m.Name}: the bridge cannot return a {plan.Return.Name}; return a JavaObject or a type marked [JavaClass].");
            }

            // Java overloads share a name, so each name holds a list and Accepts tells the entries
            // apart.
            if (!Methods.TryGetValue(plan.Name, out var list))
            {
                Methods[plan.Name] = list = new List<JavaMethodPlan>();
            }

            list.Add(plan);
        }

        // GetMembers also yields methods and events; JavaFieldPlan.Create throws if one of those
        // carries the field attribute.
        foreach (var member in type.GetMembers(BindingFlags.Public | BindingFlags.Instance))
        {
            var attr = member.GetCustomAttribute<JavaFieldAttribute>();
            if (attr == null)
            {
                continue;
            }

            var field = JavaFieldPlan.Create(type, attr.Name, member);
            if (!IsCarried(field.Type))
            {
                throw new InvalidOperationException($"{type.Name}.{member.Name}: the bridge cannot carry a field of type {field.Type.Name}.");
            }

            // A second member with the same Java name replaces the first, whereas methods
            // accumulate.
            Fields[attr.Name] = field;
        }
    }

    public Dictionary<string, List<JavaMethodPlan>> Methods { get; } = new(StringComparer.Ordinal);

    public List<JavaMethodPlan> Constructors { get; } = new();

    public Dictionary<string, JavaFieldPlan> Fields { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Threads racing on a new type may each build a plan, but all of them get the one that was
    /// stored. A constructor that throws stores nothing, so the next call scans and throws again.
    /// </summary>
    public static JavaTypePlan For(Type type) => Cache.GetOrAdd(type, static t => new JavaTypePlan(t));

    /// <summary>
    /// Null means the type has no Java class name; value types and strings get that answer without
    /// an attribute lookup.
    /// </summary>
    public static string? WrappedClassName(Type type) =>
        type.IsValueType || type == typeof(string) ? null : type.GetCustomAttribute<JavaClassAttribute>()?.Name;

    /// <summary>Whether an argument fits a declared parameter, as the Java method lookup would see it.</summary>
    public static bool Fits(Type parameter, object? argument)
    {
        // Null fits any reference type, such as string or int[], but no value type such as int.
        if (argument == null)
        {
            return !parameter.IsValueType;
        }

        if (parameter == typeof(JavaObject))
        {
            return argument is JavaObject;
        }

        if (typeof(JavaProxy).IsAssignableFrom(parameter))
        {
            return parameter.IsInstanceOfType(argument);
        }

        // No widening: a boxed int does not fit a long parameter, because the cast in the compiled
        // delegate can only unbox the exact type.
        return argument.GetType() == parameter;
    }

    /// <summary>Whether a value of the declared type may be read as the requested one.</summary>
    public static bool ReadsAs(Type declared, Type requested) =>
        declared == requested || (requested == typeof(JavaObject) && (declared == typeof(JavaObject) || WrappedClassName(declared) != null));

    /// <summary>A JNI-style descriptor of a type, for error messages.</summary>
    public static string Descriptor(Type? t)
    {
        // Signature passes null here for a null argument, whose type is unknown.
        if (t == null)
        {
            return "Ljava/lang/Object;";
        }

        // Recurses one dimension at a time, so int[][] gives "[[I" and string[] gives
        // "[Ljava/lang/String;".
        if (t.IsArray)
        {
            return "[" + Descriptor(t.GetElementType());
        }

        if (t == typeof(void))
        {
            return "V";
        }

        if (t == typeof(bool))
        {
            return "Z";
        }

        if (t == typeof(int))
        {
            return "I";
        }

        if (t == typeof(long))
        {
            return "J";
        }

        if (t == typeof(float))
        {
            return "F";
        }

        if (t == typeof(double))
        {
            return "D";
        }

        if (t == typeof(byte))
        {
            return "B";
        }

        if (t == typeof(short))
        {
            return "S";
        }

        if (t == typeof(char))
        {
            return "C";
        }

        if (t == typeof(string))
        {
            return "Ljava/lang/String;";
        }

        if (t == typeof(JavaRunnable))
        {
            return "Ljava/lang/Runnable;";
        }

        // Class names may be written with dots: "a.b.C" becomes "La/b/C;". A type without a Java
        // name is shown as Object.
        var wrapped = WrappedClassName(t);
        return wrapped != null ? "L" + wrapped.Replace('.', '/') + ";" : "Ljava/lang/Object;";
    }

    /// <summary>
    /// Describes the call as made, from the runtime types of the arguments: 5 and "x" with a void
    /// return give "(ILjava/lang/String;)V".
    /// </summary>
    public static string Signature(object?[] args, Type returned)
    {
        var sb = new StringBuilder("(");
        foreach (var a in args)
        {
            // A proxy's interface name is read from the instance, so Descriptor, which sees only a
            // Type, cannot supply it.
            sb.Append(a is JavaProxy p ? "L" + p.JavaInterface.Replace('.', '/') + ";" : Descriptor(a?.GetType()));
        }

        return sb.Append(')').Append(Descriptor(returned)).ToString();
    }

    private static bool IsCarried(Type t) => Carried.Contains(t) || typeof(JavaProxy).IsAssignableFrom(t);

    /// <summary>
    /// Builds the equivalent of (target, args) =&gt; (object)((T)target).M((P0)args[0],
    /// (P1)args[1]). It does not check the array length: a short array throws and extra elements
    /// are ignored.
    /// </summary>
    internal static Func<object, object?[], object?> Compile(Type type, MethodInfo m)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var args = Expression.Parameter(typeof(object?[]), "args");
        var ps = m.GetParameters();
        var callArgs = new Expression[ps.Length];
        for (var i = 0; i < ps.Length; i++)
        {
            // For value types this cast unboxes, so a null or a different numeric type throws at
            // call time.
            callArgs[i] = Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), ps[i].ParameterType);
        }

        Expression call = Expression.Call(Expression.Convert(target, type), m, callArgs);
        // The delegate must return an object, so a void call is followed by a null constant and a
        // value result is boxed.
        call = m.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Constant(null, typeof(object)))
            : Expression.Convert(call, typeof(object));
        return Expression.Lambda<Func<object, object?[], object?>>(call, target, args).Compile();
    }
}

/// <summary>One Java method (or constructor) of a stand-in.</summary>
internal sealed class JavaMethodPlan
{
    public JavaMethodPlan(string name, MethodInfo method, Func<object, object?[], object?> invoke)
    {
        Name = name;
        Method = method;
        Invoke = invoke;
        // Types are copied out once so that Accepts need not query reflection on each call.
        var ps = method.GetParameters();
        Parameters = new Type[ps.Length];
        for (var i = 0; i < ps.Length; i++)
        {
            Parameters[i] = ps[i].ParameterType;
        }

        Return = method.ReturnType;
    }

    public string Name { get; }

    public MethodInfo Method { get; }

    public Type[] Parameters { get; }

    public Type Return { get; }

    /// <summary>
    /// Returns null for void methods. Exceptions from the method arrive as thrown, not wrapped in
    /// TargetInvocationException as with MethodInfo.Invoke.
    /// </summary>
    public Func<object, object?[], object?> Invoke { get; }

    /// <summary>
    /// Needs the exact argument count, since optional parameters are not filled in, then a fit at
    /// each position.
    /// </summary>
    public bool Accepts(object?[] args)
    {
        if (args.Length != Parameters.Length)
        {
            return false;
        }

        for (var i = 0; i < args.Length; i++)
        {
            if (!JavaTypePlan.Fits(Parameters[i], args[i]))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>One Java field of a stand-in: a C# field or property.</summary>
internal sealed class JavaFieldPlan
{
    private JavaFieldPlan(string name, Type type, Func<object, object?> get, Action<object, object?>? set)
    {
        Name = name;
        Type = type;
        Get = get;
        Set = set;
    }

    public string Name { get; }

    public Type Type { get; }

    public Func<object, object?> Get { get; }

    /// <summary>
    /// Null when the member is read-only, so check it before writing.
    /// </summary>
    public Action<object, object?>? Set { get; }

    /// <summary>
    /// Compiles the accessors for one member. The owner must be the type scanned, as both delegates
    /// cast their target to it.
    /// </summary>
    public static JavaFieldPlan Create(Type owner, string name, MemberInfo member)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        MemberExpression access;
        Type type;
        bool writable;
        switch (member)
        {
            case FieldInfo f:
                access = Expression.Field(Expression.Convert(target, owner), f);
                type = f.FieldType;
                // Readonly and const fields get no setter.
                writable = !f.IsInitOnly && !f.IsLiteral;
                break;
            case PropertyInfo p:
                access = Expression.Property(Expression.Convert(target, owner), p);
                type = p.PropertyType;
                // A property with a private setter, or none, counts as read-only.
                writable = p.SetMethod?.IsPublic == true;
                break;
            default:
                throw new InvalidOperationException($"{owner.Name}.{member.Name}: only fields and properties can be Java fields.");
        }

        var get = Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
        Action<object, object?>? set = null;
        if (writable)
        {
            // The value is unboxed to the exact member type: a boxed int written to a long field
            // throws, as does null for any value type.
            set = Expression.Lambda<Action<object, object?>>(Expression.Assign(access, Expression.Convert(value, type)), target, value).Compile();
        }

        return new JavaFieldPlan(name, type, get, set);
    }
}
