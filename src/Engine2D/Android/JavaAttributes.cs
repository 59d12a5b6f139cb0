namespace Engine2D;

/// <summary>Marks a public method of a stand-in as a Java method of that name (static on a class's statics object).</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class JavaMethodAttribute : Attribute
{
    public JavaMethodAttribute(string name)
    {
        Name = name;
    }

    public string Name { get; }
}

/// <summary>Marks a public field or property of a stand-in as a Java field of that name.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class JavaFieldAttribute : Attribute
{
    public JavaFieldAttribute(string name)
    {
        Name = name;
    }

    public string Name { get; }
}

/// <summary>
/// Marks a public method of a class's statics object as a Java constructor: its parameters are the constructor's
/// signature and it returns the new instance's stand-in.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class JavaConstructorAttribute : Attribute
{
}

/// <summary>
/// Names the Java class of a stand-in instance type, so a method that returns one hands the caller a
/// <see cref="JavaObject"/> of that class.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class JavaClassAttribute : Attribute
{
    public JavaClassAttribute(string name)
    {
        Name = name;
    }

    public string Name { get; }
}

/// <summary>A Java Runnable: work handed to another thread (the UI thread's run-on-UI-thread).</summary>
public delegate void JavaRunnable();

/// <summary>An error raised on the Java side (a missing class, method or field, or a stand-in that failed).</summary>
public sealed class JavaException : Exception
{
    public JavaException(string javaType, string message, Exception? inner = null)
        : base($"{javaType}: {message}", inner)
    {
        JavaType = javaType;
    }

    /// <summary>The Java exception class, such as "java.lang.ClassNotFoundException".</summary>
    public string JavaType { get; }
}
