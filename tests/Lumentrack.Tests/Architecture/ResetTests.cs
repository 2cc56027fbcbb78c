using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Ember;
using Lumentrack.Content.Drive;
using Wicket;

namespace Lumentrack.Tests.Architecture;

/// <summary>
/// One reset for a run: after a session, <see cref="Engine.Reset"/> alone leaves every static of the game's assemblies
/// as a fresh start has it. "As a fresh start has it" is read from a second, untouched load of the same assemblies:
/// numbers, text and the like the same, collections with the same elements, any other object equal field by field,
/// a delegate equal to a delegate (code is not state), and never an object of the engine (a run's objects die with it).
/// A readonly field is held to the same rule (a readonly list can still fill up); only constants and the compiler's
/// caches of lambdas are left out.
/// Content is not among them: what it makes once a process (meshes, pictures, sounds) is the same in every run.
/// </summary>
public class ResetTests : ContentTest
{
    static readonly string[] GameAssemblies = ["Lumentrack.Toolkit", "Lumentrack.Libs", "Lumentrack.Widgets", "Lumentrack.Framework", "Lumentrack.Game"];

    /// <summary>Our own assemblies loaded afresh beside the running ones; the .NET ones are shared.</summary>
    sealed class FreshStart() : AssemblyLoadContext("fresh start", isCollectible: true)
    {
        readonly Dictionary<string, Assembly> loaded = new();

        protected override Assembly? Load(AssemblyName name)
        {
            if (name.Name != "Ember" && !name.Name!.StartsWith("Lumentrack.", StringComparison.Ordinal)) return null;
            if (!loaded.TryGetValue(name.Name, out var a))
                loaded[name.Name] = a = LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll"));
            return a;
        }
    }

    static bool Shown(string scene) =>
        SceneManager.GetActiveScene()?.name == scene && Core.Scene is { } s && !s.Capture.Enabled && !s.Loading.isLoading;

    static Vector2 Centre(GameObject go)
    {
        var corners = new Vector3[4];
        ((RectTransform)go.transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    /// <summary>Splash, title, play, the horn and the lever, then each of the other scenes and back.</summary>
    void Session()
    {
        StartApp();
        SceneManager.LoadScene("Splash");
        Assert.True(Host.StepUntil(() => Shown("Drive"), 60 * 15), "the drive never showed");
        Host.Tap(Centre(DriveScene.Last!.Title.Play.gameObject));
        Host.Step(60);
        Host.Tap(Centre(DriveScene.Last!.Panel.Horn.gameObject));
        Host.Press(Key.Up, frames: 2);
        Host.Press(Key.Up, frames: 2);
        Host.Step(240);
        foreach (var scene in new[] { "Collection", "TrainSelect", "support" })
        {
            Core.Scene!.Preload(scene);
            Assert.True(Host.StepUntil(() => Shown(scene), 60 * 15), $"{scene} never showed");
            Host.Step(30);
            Core.Scene!.Preload("Drive");
            Assert.True(Host.StepUntil(() => Shown("Drive"), 60 * 15), "the drive never came back");
            Host.Step(30);
        }
    }

    [Fact]
    public void After_a_session_a_reset_leaves_every_static_of_the_game_as_a_fresh_start_has_it()
    {
        Session();
        Engine.Reset(clearRegistries: true);
        AssertAsFresh();
    }

    [Fact]
    public void Every_static_the_game_can_write_is_reset_whoever_wrote_it()
    {
        // A session sets only what it happens to use; here every writable static holds something a fresh start does not.
        var written = new List<string>();
        foreach (var (field, _) in Statics())
        {
            if (field.IsInitOnly) continue;
            var other = Other(field.FieldType, field.GetValue(null));
            if (other.ok) { field.SetValue(null, other.value); written.Add(field.Name); }
        }
        Assert.NotEmpty(written);
        Engine.Reset(clearRegistries: true);
        AssertAsFresh();
    }

    FreshStart? fresh;

    public override void Dispose()
    {
        fresh?.Unload();
        base.Dispose();
    }

    /// <summary>Every static of the game's assemblies, with the value a fresh start gives it.</summary>
    List<(FieldInfo Field, object? FreshValue)> Statics()
    {
        fresh ??= new FreshStart();
        var list = new List<(FieldInfo, object?)>();
        foreach (var name in GameAssemblies)
        {
            var now = AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name));
            foreach (var type in TypesWithStatics(now))
            {
                var freshType = Counterpart(type, fresh);
                RuntimeHelpers.RunClassConstructor(freshType.TypeHandle);
                foreach (var field in StaticFields(type))
                {
                    var freshField = freshType.GetField(field.Name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)!;
                    list.Add((field, freshField.GetValue(null)));
                }
            }
        }
        return list;
    }

    void AssertAsFresh()
    {
        var set = new List<string>();
        foreach (var (field, before) in Statics())
        {
            var after = field.GetValue(null);
            if (!Same(before, after, 0, new HashSet<(object, object)>(PairComparer.Instance)))
                set.Add($"{field.DeclaringType!.FullName}.{field.Name} = {Show(after)} (a fresh start has {Show(before)})");
        }
        Assert.True(set.Count == 0, "statics left set by the run:\n" + string.Join("\n", set));
    }

    /// <summary>A value of the type other than <paramref name="value"/>; none for a type this cannot make.</summary>
    static (bool ok, object? value) Other(Type type, object? value)
    {
        if (type == typeof(bool)) return (true, !(bool)value!);
        if (type == typeof(string)) return (true, value + "~");
        if (type == typeof(TimeSpan)) return (true, (TimeSpan)value! + TimeSpan.FromTicks(1));
        if (type.IsEnum) return (true, Enum.ToObject(type, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture) + 1));
        if (type.IsPrimitive) return (true, Convert.ChangeType(Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture) + 1, type, System.Globalization.CultureInfo.InvariantCulture));
        if (type.IsValueType)
        {
            // A struct with its first field of a kind made other.
            var copy = value ?? Activator.CreateInstance(type)!;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var o = Other(f.FieldType, f.GetValue(copy));
                if (!o.ok) continue;
                f.SetValue(copy, o.value);
                return (true, copy);
            }
            return (false, null);
        }
        if (value != null) return (true, null);
        // An object made without running its constructor: it is only held, never used, before the reset.
        var concrete = type.IsAbstract || type.IsInterface
            ? GameAssemblies.SelectMany(n => Assembly.Load(n).GetTypes()).FirstOrDefault(t => !t.IsAbstract && !t.ContainsGenericParameters && type.IsAssignableFrom(t))
            : type;
        return concrete == null || concrete.IsArray ? (false, null) : (true, RuntimeHelpers.GetUninitializedObject(concrete));
    }

    /// <summary>The types of an assembly that hold statics, with the closed bases a generic type's statics live on.</summary>
    static IEnumerable<Type> TypesWithStatics(Assembly assembly)
    {
        var seen = new HashSet<Type>();
        foreach (var t in assembly.GetTypes())
        {
            if (IsGenerated(t)) continue;
            if (!t.ContainsGenericParameters && seen.Add(t) && StaticFields(t).Any()) yield return t;
            for (var b = t.BaseType; b != null; b = b.BaseType)
                if (b.IsConstructedGenericType && !b.ContainsGenericParameters && b.Assembly == assembly && seen.Add(b) && StaticFields(b).Any())
                    yield return b;
        }
    }

    static bool IsGenerated(Type t) => t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.Name.Contains('<');

    static IEnumerable<FieldInfo> StaticFields(Type t) =>
        t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            // Constants cannot change; other fields the compiler makes are caches of code (lambdas), not state.
            .Where(f => !f.IsLiteral && (!f.Name.Contains('<') || f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)));

    /// <summary>The same type in the fresh load, generic arguments included.</summary>
    static Type Counterpart(Type t, AssemblyLoadContext fresh)
    {
        var asm = fresh.LoadFromAssemblyName(t.Assembly.GetName());
        if (!t.IsConstructedGenericType) return asm.GetType(t.FullName!, throwOnError: true)!;
        var def = asm.GetType(t.GetGenericTypeDefinition().FullName!, throwOnError: true)!;
        return def.MakeGenericType(t.GenericTypeArguments.Select(a =>
            a.Assembly.GetName().Name is { } n && (n == "Ember" || n.StartsWith("Lumentrack.", StringComparison.Ordinal)) ? Counterpart(a, fresh) : a).ToArray());
    }

    sealed class PairComparer : IEqualityComparer<(object, object)>
    {
        public static readonly PairComparer Instance = new();
        public bool Equals((object, object) x, (object, object) y) => ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);
        public int GetHashCode((object, object) p) => HashCode.Combine(RuntimeHelpers.GetHashCode(p.Item1), RuntimeHelpers.GetHashCode(p.Item2));
    }

    static bool IsPlain(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(TimeSpan) || t == typeof(DateTime) || t == typeof(Guid);

    /// <summary>The value of a fresh start and the value after the reset, from two loads of the same code.</summary>
    static bool Same(object? fresh, object? now, int depth, HashSet<(object, object)> visiting)
    {
        if (fresh == null || now == null) return fresh == null && now == null;
        var type = now.GetType();
        if (type.FullName != fresh.GetType().FullName) return false;
        if (now is EngineObject) return false;
        if (IsPlain(type)) return Equals(fresh.ToString(), now.ToString());
        if (now is Delegate) return true;
        if (depth > 8 || !visiting.Add((fresh, now))) return true;
        if (now is IEnumerable items && fresh is IEnumerable freshItems)
        {
            var a = freshItems.Cast<object?>().ToList();
            var b = items.Cast<object?>().ToList();
            return a.Count == b.Count && a.Zip(b).All(p => Same(p.First, p.Second, depth + 1, visiting));
        }
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var freshT = fresh.GetType();
            while (freshT.FullName != t.FullName) freshT = freshT.BaseType!;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ff = freshT.GetField(f.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)!;
                if (!Same(ff.GetValue(fresh), f.GetValue(now), depth + 1, visiting)) return false;
            }
        }
        return true;
    }

    static string Show(object? value) => value switch
    {
        null => "null",
        string s => $"\"{s}\"",
        ICollection c => $"{value.GetType().Name} of {c.Count}",
        _ => value.ToString() ?? value.GetType().Name,
    };
}
