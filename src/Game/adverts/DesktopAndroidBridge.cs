using System.Collections.Frozen;

namespace TableFootball.Adverts;

/// <summary>
/// The Android bridge on the desktop: it records every step it is asked for, builds the intent
/// as plain data, and when an activity is started with it, reports the intent instead of
/// handing it to other applications (the game then tells the player where the picture is).
/// </summary>
public sealed class DesktopAndroidBridge : IAndroidBridge
{
    /// <summary>One step asked of the bridge: "new", "getStatic", "callStatic" or "call".</summary>
    public sealed record BridgeStep(string Kind, string Target, string Member, object?[] Args)
    {
        public override string ToString() => $"{Kind} {Target}.{Member}({string.Join(", ", Args)})";
    }

    /// <summary>An object the bridge handed out.</summary>
    public sealed class JavaObject
    {
        public JavaObject(string className) => ClassName = className;
        public string ClassName { get; }
        public string? Text { get; init; }
        public override string ToString() => Text ?? ClassName;
    }

    /// <summary>An intent as it was filled.</summary>
    public sealed class Intent
    {
        public string? Action { get; set; }
        public string? Type { get; set; }
        public List<KeyValuePair<string, object?>> Extras { get; } = new();

        public object? Extra(string key) => Extras.LastOrDefault(e => e.Key == key).Value;
    }

    static readonly FrozenDictionary<string, string> IntentFields = new Dictionary<string, string>
    {
        ["ACTION_SEND"] = "android.intent.action.SEND",
        ["EXTRA_STREAM"] = "android.intent.extra.STREAM",
        ["EXTRA_TEXT"] = "android.intent.extra.TEXT",
        ["EXTRA_SUBJECT"] = "android.intent.extra.SUBJECT",
    }.ToFrozenDictionary();

    readonly Dictionary<JavaObject, Intent> intents = new();
    readonly JavaObject activity = new("android.app.Activity");

    public List<BridgeStep> Steps { get; } = new();

    /// <summary>The intents started, in order.</summary>
    public List<Intent> Started { get; } = new();

    /// <summary>Raised when an activity is started with an intent.</summary>
    public event Action<Intent>? ActivityStarted;

    public object NewObject(string className, params object?[] args)
    {
        Steps.Add(new BridgeStep("new", className, "<init>", args));
        var obj = new JavaObject(className);
        if (className == "android.content.Intent") intents[obj] = new Intent();
        return obj;
    }

    public object? GetStatic(string className, string fieldName)
    {
        Steps.Add(new BridgeStep("getStatic", className, fieldName, Array.Empty<object?>()));
        if (className == "android.content.Intent" && IntentFields.TryGetValue(fieldName, out var value)) return value;
        if (className == ShareImageCanvas.PlayerClass && fieldName == "currentActivity") return activity;
        throw new InvalidOperationException($"No static field {className}.{fieldName} on the desktop.");
    }

    public object? CallStatic(string className, string methodName, params object?[] args)
    {
        Steps.Add(new BridgeStep("callStatic", className, methodName, args));
        if (className == "android.net.Uri" && methodName == "parse" && args is [string text])
            return new JavaObject("android.net.Uri") { Text = text };
        throw new InvalidOperationException($"No static method {className}.{methodName} on the desktop.");
    }

    public object? CallMethod(object target, string methodName, params object?[] args)
    {
        var obj = target as JavaObject ?? throw new ArgumentException("Not an object of this bridge.", nameof(target));
        Steps.Add(new BridgeStep("call", obj.ClassName, methodName, args));
        if (intents.TryGetValue(obj, out var intent))
        {
            switch (methodName, args)
            {
                case ("setAction", [string action]): intent.Action = action; return obj;
                case ("setType", [string type]): intent.Type = type; return obj;
                case ("putExtra", [string key, var value]): intent.Extras.Add(new(key, value)); return obj;
            }
        }
        else if (obj == activity && methodName == "startActivity" && args is [JavaObject started] && intents.TryGetValue(started, out var toStart))
        {
            Started.Add(toStart);
            ActivityStarted?.Invoke(toStart);
            return null;
        }
        throw new InvalidOperationException($"No method {obj.ClassName}.{methodName} on the desktop.");
    }
}
