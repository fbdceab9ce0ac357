using System.Reflection;
using System.Runtime.CompilerServices;

namespace TableFootball.Tests;

/// <summary>
/// The one class-wide reset covers every mutable static field of the game: each is changed, the
/// reset runs, and each must be back at its process-start value. A new field that the reset
/// does not know fails here.
/// </summary>
public sealed class ClassStateTests : IDisposable
{
    public void Dispose() => ClassStateSnapshot.Restore();

    [Fact]
    public void The_reset_puts_every_class_wide_field_back_to_its_value_at_process_start()
    {
        var fields = ClassStateSnapshot.AtProcessStart;
        Assert.Contains(fields.Keys, f => f.DeclaringType == typeof(pubR) && f.Name == nameof(pubR.language_option));
        Assert.Contains(fields.Keys, f => f.DeclaringType == typeof(GlobalGameManager) && f.Name == nameof(GlobalGameManager.gameTimer));

        var kept = fields.Keys.Where(f => KeptFromTheProgram.Contains(Name(f))).ToList();
        Assert.Equal(KeptFromTheProgram.Order(), kept.Select(Name).Order());
        Assert.All(kept, f => Assert.NotNull(fields[f])); // the program had named them before any test

        var changedTo = new Dictionary<FieldInfo, object?>();
        foreach (var (field, start) in fields)
        {
            var changed = changedTo[field] = Different(field.FieldType, start);
            field.SetValue(null, changed);
            Assert.False(Same(start, field.GetValue(null)), $"{Name(field)} could not be changed for the check.");
        }

        GameState.ResetAll();

        var missed = fields.Where(p => !kept.Contains(p.Key) && !Same(p.Value, p.Key.GetValue(null)))
            .Select(p => $"{Name(p.Key)} is {Show(p.Key.GetValue(null))}, was {Show(p.Value)} at process start")
            .Concat(kept.Where(f => !Same(changedTo[f], f.GetValue(null))).Select(f => $"{Name(f)} was set by the program and must stay"))
            .ToList();
        Assert.True(missed.Count == 0, "GameState.ResetAll left these wrong:\n" + string.Join("\n", missed));
    }

    [Fact]
    public void Every_game_a_test_starts_begins_from_the_process_start_state()
    {
        pubR.language_option = 1;
        GlobalGameManager.gameTimer = 99f;
        PenaltyController.p1ResultArray.Add(1);
        using var game = TestGame.Start(SceneNames.Menu);
        Assert.Equal(0, pubR.language_option);
        Assert.Equal(0f, GlobalGameManager.gameTimer);
        Assert.Empty(PenaltyController.p1ResultArray);
    }

    /// <summary>
    /// What the program sets up before the first scene (the advert and share stand-ins it picks):
    /// the reset leaves these as they are, and drops only the live objects made from them.
    /// </summary>
    static readonly string[] KeptFromTheProgram = { "AdvertPlatform.makePlugin", "AdvertPlatform.makeBridge", "OnlineGame.Settings" };

    static string Name(FieldInfo f) => $"{f.DeclaringType!.Name}.{f.Name}";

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
        if (type == typeof(int)) return (int)value! + 1;
        if (type == typeof(float)) return (float)value! + 1f;
        if (type == typeof(double)) return (double)value! + 1d;
        if (type == typeof(bool)) return !(bool)value!;
        if (type == typeof(string)) return value + "-changed";
        if (type == typeof(Vec3)) return (Vec3)value! + Vec3.One;
        if (type.IsEnum) return Enum.ToObject(type, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture) + 1);
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, ((Array?)value)?.Length + 1 ?? 1);
        if (value is IList list)
        {
            var more = (IList)Activator.CreateInstance(type, list)!;
            var element = type.GetGenericArguments().Single();
            more.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
            return more;
        }
        if (value == null)
        {
            // any object of the type: a concrete class of the game for an interface or abstract type
            var concrete = type.IsInterface || type.IsAbstract
                ? type.Assembly.GetTypes().Concat(typeof(GameState).Assembly.GetTypes())
                    .First(t => type.IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
                : type;
            return RuntimeHelpers.GetUninitializedObject(concrete);
        }
        if (!type.IsValueType) return null;
        // any other struct: a copy with its first field changed
        var copy = value == null ? Activator.CreateInstance(type)! : RuntimeHelpers.GetObjectValue(value)!; // a boxed copy
        var first = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).FirstOrDefault()
            ?? throw new InvalidOperationException($"No changed value for a field of type {type.Name}; teach the check this type.");
        first.SetValue(copy, Different(first.FieldType, first.GetValue(copy)));
        return copy;
    }
}
