namespace TableFootball.Platform;

/// <summary>
/// The bridge to the classes of the Android platform: create an object by class name, read a
/// static field, call a static or an instance method. Objects it hands out are opaque handles
/// to pass back into it. A call that fails on the platform side throws.
/// </summary>
public interface IAndroidBridge
{
    object NewObject(string className, params object?[] args);
    object? GetStatic(string className, string fieldName);
    object? CallStatic(string className, string methodName, params object?[] args);
    object? CallMethod(object target, string methodName, params object?[] args);
}
