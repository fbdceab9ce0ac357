using System.Diagnostics.CodeAnalysis;
using System.Linq;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace TableFootball.Platform;

/// <summary>
/// Class-wide state, one set per engine. Every mutable class-wide field of the engine and the game
/// is <see cref="ThreadStaticAttribute"/>: an engine and its scene run on one thread, so the state
/// an engine sees is its own, and two engines on two threads never meet. A thread-static
/// initialiser runs on one thread only, so a host that starts engine after engine (the tests, the
/// benchmarks) takes the start values once with <see cref="TakeStartValues"/>, after it has set
/// itself up and before its first engine, and every engine it makes starts from them: each
/// field gets its start value, a collection a fresh copy of it. A host with one engine on the
/// thread that set up (the game's window) needs neither.
/// The engine's own fields (the current engine, where log lines go, the clock, the random source,
/// the data folder) belong to the host of the thread: a thread starts with their defaults and the
/// host sets them for its engine, as the test host does; starting an engine leaves them alone.
/// Fields marked <see cref="ProcessWideAttribute"/> are the exception: set once for the whole process.
/// </summary>
public static class ClassState
{
    /// <summary>Each field, its start value and how to make a fresh one of it.</summary>
    [ProcessWide] static (FieldInfo field, object? value, Func<object?> fresh)[] start = [];

    /// <summary>The class-wide fields of the assemblies taken by <see cref="TakeStartValues"/>, with the values every engine starts from.</summary>
    public static IReadOnlyList<(FieldInfo field, object? value)> StartValues => start.Select(s => (s.field, s.value)).ToList();

    /// <summary>
    /// Takes the values every engine of this process starts from: every thread-static field of the
    /// given assemblies (the game's), as this thread sees it now. Runs their class constructors
    /// first, so fields never touched before hold their initial values.
    /// </summary>
    [RequiresUnreferencedCode("Reads every class-wide field by reflection; the tests and benchmarks call it, never the shipped game.")]
    public static void TakeStartValues(params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        start = assemblies.Distinct()
            .SelectMany(PerEngineFields)
            .Select(f =>
            {
                object? kept = Copy(f.GetValue(null));
                return (f, kept, (Func<object?>)(() => Copy(kept)));
            })
            .ToArray();
    }

    /// <summary>Every class-wide field of the assembly that is neither constant, read-only nor process-wide.</summary>
    [RequiresUnreferencedCode("Reads the assembly's types by reflection.")]
    public static IEnumerable<FieldInfo> MutableStaticFields(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        return from type in assembly.GetTypes()
               where !type.ContainsGenericParameters && !type.IsDefined(typeof(CompilerGeneratedAttribute))
               from field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
               where !field.IsLiteral && !field.IsInitOnly && !field.IsDefined(typeof(ProcessWideAttribute))
               select field;
    }

    [RequiresUnreferencedCode("Reads the assembly's types by reflection.")]
    static IEnumerable<FieldInfo> PerEngineFields(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes().Where(t => !t.ContainsGenericParameters))
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        return MutableStaticFields(assembly).Where(f => f.IsDefined(typeof(ThreadStaticAttribute)));
    }

    /// <summary>Puts every class-wide field of this thread back to its start value; each engine does it as it starts.</summary>
    internal static void ApplyStartValues()
    {
        foreach (var (field, _, fresh) in start) field.SetValue(null, fresh());
    }

    /// <summary>A value a change in one engine cannot reach from another: collections are copied.</summary>
    [RequiresUnreferencedCode("Makes collections of the value's own type by reflection.")]
    static object? Copy(object? value)
    {
        switch (value)
        {
            case Array array:
                return array.Clone();
            case IList list when Activator.CreateInstance(list.GetType()) is IList copy:
                foreach (var item in list) copy.Add(item);
                return copy;
            case IDictionary dictionary when Activator.CreateInstance(dictionary.GetType()) is IDictionary copy:
                foreach (DictionaryEntry entry in dictionary) copy.Add(entry.Key, entry.Value);
                return copy;
            default:
                return value;
        }
    }
}
