namespace Engine.Native.Java;

/// <summary>A Java exception (or a failed look-up of a class, method or field) carried back across the bridge.</summary>
public class JavaException : Exception
{
    public JavaException(string javaClassName, string message, Exception? inner = null)
        : base($"{javaClassName}: {message}", inner)
    {
        JavaClassName = javaClassName;
    }

    /// <summary>The Java exception's class, such as "java.lang.NoSuchMethodError".</summary>
    public string JavaClassName { get; }

    public static JavaException ClassNotFound(string className) =>
        new("java.lang.ClassNotFoundException", className);

    public static JavaException NoSuchMethod(string className, string method, string detail) =>
        new("java.lang.NoSuchMethodError", $"{className}.{method}: {detail}");

    public static JavaException NoSuchField(string className, string field) =>
        new("java.lang.NoSuchFieldError", $"{className}.{field}");
}
