using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Buffers;
using System.CodeDom.Compiler;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;

namespace Game.Tests.Conventions;

/// <summary>
/// Everything a run holds lives on its runtime: no static field of the engine or the game holds state that could
/// change, so two runs in one process never see each other. A static field must be a constant or a read-only field
/// of data that cannot change (numbers, texts, frozen tables, delegates); a static that a run changes is a slot of
/// the run (<see cref="EngineRuntime.Service{T}"/>) behind a static property. What the compiler makes for lambdas,
/// iterators and source generators is not the code's own state and is left out.
/// </summary>
public class StaticStateTests
{
    /// <summary>The static fields that may hold state, each with the reason it is not the state of one run.</summary>
    static readonly Dictionary<string, string> Allowed = new(StringComparer.Ordinal)
    {
        ["Engine.EngineRuntime.current"] =
            "the current run itself: an AsyncLocal, one value per flow of execution, so no two runs share it",
        ["Engine.ComponentHooks.Cache"] =
            "which hooks each component type overrides: a fact of the type, the same in every run (filled under a lock)",
        ["Engine.TimerScheduler.Methods"] =
            "the method a timer name finds on a type: a fact of the type, the same in every run (filled under a lock)",
        ["Engine.Net.HttpTransport.shared"] =
            "the process's one HTTP connection pool, made on first use; it keeps no run's requests or answers",
        ["Engine.Web.WebViewFrame.lastVersion"] =
            "a picture number for every web view of the process: only its growth counts, never its value",
    };

    static IEnumerable<Assembly> Assemblies => [typeof(EngineRuntime).Assembly, typeof(GameManager).Assembly];

    [Fact]
    public void No_static_field_of_the_engine_or_the_game_holds_state()
    {
        var found = MutableStatics(Assemblies).Where(f => !Allowed.ContainsKey(f.Name)).Select(f => $"{f.Name}: {f.Why}").ToList();
        Assert.True(found.Count == 0,
            "Static fields that hold state (make each a slot of the run behind a static property, a constant, or a read-only " +
            "field of data that cannot change; or add it to the allow-list with its reason):\n" + string.Join("\n", found));
    }

    [Fact]
    public void Every_allow_list_entry_is_still_needed()
    {
        var found = MutableStatics(Assemblies).Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
        var stale = Allowed.Keys.Where(k => !found.Contains(k)).ToList();
        Assert.True(stale.Count == 0, "allow-list entries that name no stateful static any more: " + string.Join(", ", stale));
    }

    /// <summary>A mutable static is found, a constant and a frozen table are not, and the compiler's lambda caches are left out.</summary>
    [Fact]
    public void The_check_tells_state_from_data()
    {
        var found = MutableStatics([typeof(StaticStateTests).Assembly]).Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
        Assert.Contains(typeof(Samples).FullName + ".counter", found);
        Assert.Contains(typeof(Samples).FullName + ".names", found);
        Assert.Contains(typeof(Samples).FullName + ".table", found);
        Assert.Contains(typeof(Samples).FullName + ".<Setting>k__BackingField", found);
        Assert.Contains(typeof(Samples).FullName + ".flow", found);
        Assert.DoesNotContain(typeof(Samples).FullName + ".Frozen", found);
        Assert.DoesNotContain(typeof(Samples).FullName + ".Texts", found);
        Assert.DoesNotContain(typeof(Samples).FullName + ".Pick", found);
        Assert.DoesNotContain(typeof(Samples).FullName + ".Point", found);
        Assert.DoesNotContain(found, n => n.Contains("<>c", StringComparison.Ordinal));
    }

#pragma warning disable CA2211, IDE0044, CA1805, CS0649 // the mutable statics are what the check must find
    static class Samples
    {
        public static int counter;
        public static readonly string[] names = ["a"];
        public static readonly Dictionary<string, int> table = [];
        public static readonly AsyncLocal<int> flow = new();
        public static string Setting { get; set; } = "";
        public static readonly FrozenSet<string> Frozen = new[] { "a" }.ToFrozenSet();
        public static readonly IReadOnlyList<string> Texts = ["a", "b"];
        public static readonly Func<int, int> Pick = static x => x + 1;
        public static readonly (int X, string Name) Point = (1, "one");
        public static int Use() => counter + names.Length + table.Count + Setting.Length + Frozen.Count + Texts.Count + Pick(0) + Point.X + flow.Value + names.Select(n => n.Length + counter).Sum();
    }
#pragma warning restore CA2211, IDE0044, CA1805, CS0649

    internal static List<(string Name, string Why)> MutableStatics(IEnumerable<Assembly> assemblies)
    {
        var found = new List<(string, string)>();
        foreach (var type in assemblies.SelectMany(a => a.GetTypes()))
        {
            if (IsGenerated(type)) continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral) continue;
                var name = $"{type.FullName}.{field.Name}";
                if (!field.IsInitOnly) { found.Add((name, "it can be assigned")); continue; }
                object? value = null;
                if (!type.ContainsGenericParameters)
                {
                    try { value = field.GetValue(null); }
                    catch (TargetInvocationException) { }
                }
                if (Mutable(field.FieldType, value, []) is { } why) found.Add((name, why));
            }
        }
        return found;
    }

    static bool IsGenerated(Type type)
    {
        for (var t = type; t != null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.IsDefined(typeof(GeneratedCodeAttribute), false)) return true;
        return false;
    }

    static readonly Type[] ImmutableTypes =
    [
        typeof(string), typeof(decimal), typeof(DateTime), typeof(DateTimeOffset), typeof(TimeSpan), typeof(Guid), typeof(Type),
        typeof(object), typeof(Lock), typeof(Regex), typeof(JsonWriterOptions),
    ];

    static readonly Type[] ImmutableGenerics =
    [
        typeof(Nullable<>), typeof(ImmutableArray<>), typeof(ImmutableList<>), typeof(ImmutableHashSet<>), typeof(ImmutableDictionary<,>),
        typeof(FrozenSet<>), typeof(FrozenDictionary<,>), typeof(SearchValues<>), typeof(System.Collections.ObjectModel.ReadOnlyCollection<>),
    ];

    /// <summary>Why a read-only field of <paramref name="type"/> holding <paramref name="value"/> can still change; null when it cannot.</summary>
    static string? Mutable(Type type, object? value, HashSet<Type> seen)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || ImmutableTypes.Contains(type)) return null;
        if (typeof(Delegate).IsAssignableFrom(type)) return null;
        if (type.IsArray) return $"an array ({type.Name}) can have its items replaced";
        if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(AsyncLocal<>) || type.GetGenericTypeDefinition() == typeof(ThreadLocal<>)))
            return "a value per flow of execution or per thread";
        // Read-only once made, and these are made read-only: the invariant culture, the encodings, serializer options.
        if (type == typeof(CultureInfo)) return value is CultureInfo { IsReadOnly: false } ? "a culture that can be changed" : null;
        if (typeof(Encoding).IsAssignableFrom(type)) return null;
        if (type == typeof(JsonSerializerOptions)) return null;
        if (!seen.Add(type)) return null;

        if (type.IsGenericType && ImmutableGenerics.Contains(type.GetGenericTypeDefinition()))
            return type.GetGenericArguments().Select(a => Mutable(a, null, seen)).FirstOrDefault(w => w != null);
        if (type.IsInterface)
        {
            // A read-only view is as good as what stands behind it.
            if (value == null) return $"an interface ({type.Name}) with nothing behind it to look at";
            var actual = value.GetType();
            var readOnly = actual.IsDefined(typeof(CompilerGeneratedAttribute), false)
                || (actual.IsGenericType && ImmutableGenerics.Contains(actual.GetGenericTypeDefinition()))
                || ImmutableGenerics.Any(g => Ancestors(actual).Any(a => a.IsGenericType && a.GetGenericTypeDefinition() == g));
            if (!readOnly) return $"a {type.Name} backed by a {actual.Name}, which can be changed";
            return type.GetGenericArguments().Select(a => Mutable(a, null, seen)).FirstOrDefault(w => w != null);
        }
        if (type.IsClass && Ancestors(type).Any(a => a.IsGenericType && ImmutableGenerics.Contains(a.GetGenericTypeDefinition())))
            return Ancestors(type).First(a => a.IsGenericType && ImmutableGenerics.Contains(a.GetGenericTypeDefinition()))
                .GetGenericArguments().Select(a => Mutable(a, null, seen)).FirstOrDefault(w => w != null);
        // A struct or class is data when every field it has is read-only data; a read-only struct field is never changed in place.
        foreach (var t in Ancestors(type))
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly && !type.IsValueType) return $"{type.Name}.{f.Name} can be assigned";
                if (Mutable(f.FieldType, null, seen) is { } why) return $"{type.Name}.{f.Name}: {why}";
            }
        return null;
    }

    static IEnumerable<Type> Ancestors(Type type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) yield return t;
    }
}
