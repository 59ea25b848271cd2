namespace Brigade.Platform.Java;

/// <summary>
/// A named class on Android's Java side, for static calls: <c>new JavaClass("com.example.Activity")
/// .CallStatic&lt;bool&gt;("IsNotchScreen")</c>. The calls go through <see cref="JavaSide"/>, which exists only
/// when the application runs as Android.
/// </summary>
public sealed class JavaClass
{
    public JavaClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        this.className = className;
    }

    public string className { get; }

    /// <summary>Calls a static method and converts its answer to <typeparamref name="T"/>; throws <see cref="JavaException"/>.</summary>
    public T CallStatic<T>(string methodName, params object?[] args) =>
        JavaSide.Convert<T>(className, methodName, JavaSide.Invoke(className, methodName, args));

    /// <summary>Calls a static method that answers nothing; throws <see cref="JavaException"/>.</summary>
    public void CallStatic(string methodName, params object?[] args) => JavaSide.Invoke(className, methodName, args);

    public override string ToString() => className;
}
