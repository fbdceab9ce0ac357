using System.Reflection;
using System.Runtime.CompilerServices;

namespace TableFootball.Tests;

/// <summary>
/// Every mutable class-wide field of the game assembly, with the value it held when this test
/// process started (taken by the module initializer, before any test runs).
/// </summary>
static class ClassStateSnapshot
{
    static Dictionary<FieldInfo, object?>? atStart;

    public static IReadOnlyDictionary<FieldInfo, object?> AtProcessStart =>
        atStart ?? throw new InvalidOperationException("The snapshot is taken by the module initializer.");

    /// <summary>Static fields that are neither readonly nor constant, auto-property backing fields included.</summary>
    public static IEnumerable<FieldInfo> MutableStaticFields(Assembly assembly) =>
        from type in assembly.GetTypes()
        where !type.IsDefined(typeof(CompilerGeneratedAttribute)) && !type.ContainsGenericParameters
        from field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !field.IsInitOnly && !field.IsLiteral
        select field;

    public static void TakeAtProcessStart() =>
        atStart ??= MutableStaticFields(typeof(GameState).Assembly).ToDictionary(f => f, f => Copy(f.GetValue(null)));

    /// <summary>Lists are copied so that later changes to the live list do not reach the snapshot.</summary>
    static object? Copy(object? value) => value is IList list and not Array
        ? Activator.CreateInstance(value.GetType(), list)
        : value;

    /// <summary>Puts every field back to its snapshot value (a fresh copy for lists).</summary>
    public static void Restore()
    {
        foreach (var (field, value) in AtProcessStart) field.SetValue(null, Copy(value));
    }
}
