/*
 * Uses reflection to check that static state cannot leak from one engine to another. One test
 * inspects how the fields of both assemblies are declared, another changes every field with a
 * recorded start value and expects a new engine to undo it. Two more play real games, one after
 * the other on a single thread and then at once on two threads. The helpers below find the fields,
 * judge whether a value can change inside, compare values by content, and invent a differing value
 * for any field type met.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Threading;

namespace TableFootball.Tests;

/// <summary>
/// Class-wide state is one set per engine: every mutable class-wide field of the game and the
/// engine is thread-static (or set once for the process), no read-only field holds a collection
/// that can change, and every engine starts from the values the process started with.
/// </summary>
public sealed class ClassStateTests
{
    /// <summary>
    /// One type from each assembly is enough to name it: Program for the game, Engine for the
    /// engine.
    /// </summary>
    static readonly Assembly[] Assemblies = { typeof(Program).Assembly, typeof(Engine).Assembly };

    [Fact]
    public void Every_mutable_class_wide_field_is_per_engine_or_set_once_for_the_process()
    {
        var shared = Assemblies.SelectMany(ClassState.MutableStaticFields)
            .Where(f => !f.IsDefined(typeof(ThreadStaticAttribute)))
            .Select(f => $"{Name(f)} is shared by every engine: make it [ThreadStatic] (or [ProcessWide], set once before the first engine)");
        // A readonly field fixes only the reference, so a list held in one could still carry
        // entries from game to game. That is why the values themselves are examined.
        var collections = Assemblies.SelectMany(ReadOnlyStaticFields)
            .Where(f => CanChangeWithin(f.GetValue(null)))
            .Select(f => $"{Name(f)} is a collection that keeps what one game puts in it: make it immutable, or a [ThreadStatic] field");
        var wrong = shared.Concat(collections).ToList();
        // All offending fields are gathered before the assertion, so a single run names every one.
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));

        // the check sees the state it is about
        var perEngine = ClassState.StartValues.Select(s => Name(s.field)).ToList();
        Assert.Contains("GlobalGameManager.playersTurn", perEngine);
        Assert.Contains("pubR.language_option", perEngine);
        Assert.DoesNotContain("Engine.current", perEngine); // the engine's own are the host's, set for its thread
    }

    [Fact]
    public void A_new_engine_starts_from_the_start_values_whatever_the_last_one_left()
    {
        var start = ClassState.StartValues;
        // Guards against an empty pass: if the search for fields broke and found few or none, the
        // loop below would have nothing to check.
        Assert.True(start.Count > 60, $"only {start.Count} class-wide fields of the game found");
        foreach (var (field, value) in start)
        {
            field.SetValue(null, Different(field.FieldType, value));
            // Confirms that the change took hold. A field that kept its start value would pass the
            // later check without having been reset.
            Assert.False(Same(value, field.GetValue(null)), $"{Name(field)} could not be changed for the check.");
        }

        // Creating the engine is the only step between the changes and the check, so the
        // constructor has to do the resetting.
        using var engine = new Engine(Program.Options, new PreferenceData());
        // Compared by content, since a reset list is expected to hold the same items but need not
        // be the same object.
        var missed = start.Where(s => !Same(s.value, s.field.GetValue(null)))
            .Select(s => $"{Name(s.field)} is {Show(s.field.GetValue(null))}, starts as {Show(s.value)}")
            .ToList();
        Assert.True(missed.Count == 0, "The new engine did not start from these start values:\n" + string.Join("\n", missed));
        Assert.Same(engine, Engine.Current);
    }

    [Fact]
    public void What_one_game_puts_in_a_class_wide_list_the_next_game_does_not_see()
    {
        // The first game is disposed before the second starts, and both run on this thread. They
        // therefore use the same thread-static fields, and only a reset keeps them apart.
        using (var first = TestGame.Start(SceneNames.Menu))
        {
            pubR.language_option = 1;
            GlobalGameManager.gameTimer = 99f;
            // Changes the list in place instead of replacing it. Had the engine handed out its
            // stored start list itself, this entry would turn up in the next game.
            PenaltyController.p1ResultArray.Add(1);
        }
        using var game = TestGame.Start(SceneNames.Menu);
        Assert.Equal(0, pubR.language_option);
        Assert.Equal(0f, GlobalGameManager.gameTimer);
        Assert.Empty(PenaltyController.p1ResultArray);
        // .NET runs the initialiser of a thread-static field only on the first thread to use the
        // class. On other threads the field would be 0, so the engine has to put 15 there.
        Assert.Equal(15f, GlobalGameManager.baseShootTime); // initial values written beside the fields
        Assert.NotNull(TableFootball.Online.OnlineGame.Settings); // and what the program set up before the first engine
    }

    [Fact]
    public void Two_engines_on_two_threads_each_see_their_own_state()
    {
        // The first barrier holds both threads until each has its engine, so that no start can
        // wipe a value already written. The second holds them until both have written, so that
        // each reads only after the other had its chance to overwrite.
        using var bothStarted = new Barrier(2);
        using var bothChanged = new Barrier(2);
        (int language, float timer, int penalties) Run(int language, float timer)
        {
            // The game must start on the thread that uses it, as its static state belongs to that
            // thread.
            using var game = TestGame.Start(SceneNames.Menu);
            bothStarted.SignalAndWait(TimeSpan.FromSeconds(10));
            pubR.language_option = language;
            GlobalGameManager.gameTimer = timer;
            PenaltyController.p1ResultArray.Add(language);
            bothChanged.SignalAndWait(TimeSpan.FromSeconds(10));
            game.Frames(2);
            // Read here, on the same thread; the test's own thread would see different copies of
            // these fields.
            return (pubR.language_option, GlobalGameManager.gameTimer, PenaltyController.p1ResultArray.Count);
        }
        var a = new Thread(() => resultA = Run(1, 10f));
        var b = new Thread(() => resultB = Run(0, 20f));
        a.Start();
        b.Start();
        // Joining both threads makes sure the results are written before they are compared.
        a.Join();
        b.Join();
        // Each list must hold one entry. A shared list would have collected both, giving a count
        // of 2, and a shared number would show the same value twice.
        Assert.Equal((1, 10f, 1), resultA);
        Assert.Equal((0, 20f, 1), resultB);
    }

    (int, float, int) resultA, resultB;

    static IEnumerable<FieldInfo> ReadOnlyStaticFields(Assembly assembly) =>
        from type in assembly.GetTypes()
        where !type.ContainsGenericParameters && !type.IsDefined(typeof(CompilerGeneratedAttribute))
        from field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where field.IsInitOnly && !field.IsDefined(typeof(ProcessWideAttribute))
        select field;

    /// <summary>A collection that can be changed, or one inside a read-only collection or a tuple.</summary>
    static bool CanChangeWithin(object? value) => CanChange(value) || value switch
    {
        null or string => false,
        System.Runtime.CompilerServices.ITuple tuple => Enumerable.Range(0, tuple.Length).Any(i => CanChangeWithin(tuple[i])),
        IEnumerable items => items.Cast<object?>().Any(CanChangeWithin),
        _ => false,
    };

    /// <summary>A collection whose contents can be changed (an empty array cannot), also one made lazily.</summary>
    static bool CanChange(object? value) => value switch
    {
        null or string => false,
        _ when value.GetType() is { IsGenericType: true } t && t.GetGenericTypeDefinition() == typeof(Lazy<>) =>
            CanChange(t.GetProperty(nameof(Lazy<int>.Value))!.GetValue(value)),
        Array array => array.Length > 0,
        IList list => !list.IsReadOnly,
        IDictionary dictionary => !dictionary.IsReadOnly,
        IEnumerable e => e.GetType().GetInterfaces()
            .Where(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>))
            .Select(i => (bool)i.GetProperty(nameof(ICollection<int>.IsReadOnly))!.GetValue(value)!)
            .DefaultIfEmpty(!e.GetType().Namespace!.StartsWith("System.Collections.Immutable", StringComparison.Ordinal))
            .Any(readOnly => !readOnly),
        _ => false,
    };

    /// <summary>
    /// The type name goes without its namespace, giving for example "pubR.language_option", the
    /// form the first test searches for.
    /// </summary>
    static string Name(FieldInfo f) => $"{f.DeclaringType!.Name}.{f.Name}";

    /// <summary>
    /// A string is also a sequence of characters, so it is kept out of the list case and printed
    /// whole.
    /// </summary>
    static string Show(object? v) => v switch
    {
        null => "null",
        IEnumerable e and not string => "[" + string.Join(", ", e.Cast<object?>()) + "]",
        _ => v.ToString() ?? "?",
    };

    /// <summary>Equal values, and for collections equal contents.</summary>
    static bool Same(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (null, _) or (_, null) => false,
        (string x, string y) => x == y,
        (IEnumerable x, IEnumerable y) => x.Cast<object?>().SequenceEqual(y.Cast<object?>()),
        _ => a.Equals(b),
    };

    /// <summary>A value of the field's type that differs from the given one.</summary>
    static object? Different(Type type, object? value)
    {
        // Simple types are stepped by one, so 15 becomes 16. The casts rely on the value not being
        // null, which holds for fields of these types.
        if (type == typeof(int)) return (int)value! + 1;
        if (type == typeof(float)) return (float)value! + 1f;
        if (type == typeof(double)) return (double)value! + 1d;
        if (type == typeof(bool)) return !(bool)value!;
        // Also works for null, which joins as empty text and gives "-changed".
        if (type == typeof(string)) return value + "-changed";
        if (type == typeof(Vec3)) return (Vec3)value! + Vec3.One;
        // The next number need not be a named member of the enum; it only has to differ.
        if (type.IsEnum) return Enum.ToObject(type, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture) + 1);
        // The addition binds before the ??, so a length of 3 gives 4, and a null array gives null
        // + 1, which is null, and so 1. The new length alone makes the contents unequal.
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, ((Array?)value)?.Length + 1 ?? 1);
        if (value is IList list)
        {
            // Adds to a copy, because adding to the given list would alter the start value that
            // the reset is later compared with.
            var more = (IList)Activator.CreateInstance(type, list)!;
            var element = type.GetGenericArguments().Single();
            // The added element is the type's default: a zeroed value for a struct or number, null
            // for a class.
            more.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
            return more;
        }
        if (value == null && typeof(Delegate).IsAssignableFrom(type))
        {
            // a delegate that does nothing
            var parameters = type.GetMethod("Invoke")!.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            var returns = type.GetMethod("Invoke")!.ReturnType;
            // Builds a delegate of exactly this type by compiling a lambda that ignores its
            // parameters and returns the default of the return type, so any signature is covered.
            return Expression.Lambda(type, returns == typeof(void) ? Expression.Empty() : Expression.Default(returns), parameters).Compile();
        }
        if (value == null && !type.IsValueType)
        {
            // any object of the type: a concrete class of the game for an interface or abstract type
            var concrete = type.IsInterface || type.IsAbstract
                ? Assemblies.SelectMany(a => a.GetTypes()).Concat(type.Assembly.GetTypes())
                    .First(t => type.IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
                : type;
            // Makes the object without running a constructor, so its fields are blank. That is
            // enough here, where it only has to be something other than null.
            return RuntimeHelpers.GetUninitializedObject(concrete);
        }
        // Null values have been dealt with above, so a reference that gets this far is set, and
        // null differs from it.
        if (!type.IsValueType) return null;
        // any other struct: a copy with its first field changed
        var copy = value == null ? Activator.CreateInstance(type)! : RuntimeHelpers.GetObjectValue(value)!; // a boxed copy, the start value untouched
        // Throws for a struct with no instance fields, since there is nothing in it to change.
        var first = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).FirstOrDefault()
            ?? throw new InvalidOperationException($"No changed value for a field of type {type.Name}; teach the check this type.");
        // Calls itself on the field's own type, so a struct whose first field is an int of 5 comes
        // back with 6 and the rest unchanged. SetValue writes into the boxed copy, which is then
        // returned.
        first.SetValue(copy, Different(first.FieldType, first.GetValue(copy)));
        return copy;
    }
}
