using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ember;

namespace Lumentrack.App.Automation;

/// <summary>A request that cannot be carried out; its message goes back to the client.</summary>
public sealed class AutomationException(string message) : Exception(message);

/// <summary>Answers, and the conversions between engine values and JSON.</summary>
public static class Protocol
{
    /// <summary>
    /// A JsonNode can have only one parent, and an id taken from a request still belongs to it,
    /// hence the clone. The result is attached as it is, so it must have no parent; ToJson returns
    /// nodes that have none.
    /// </summary>
    public static string Ok(JsonNode? id, JsonNode? result) =>
        new JsonObject { ["id"] = id?.DeepClone(), ["ok"] = true, ["result"] = result }.ToJsonString();

    public static string Error(JsonNode? id, string message) =>
        new JsonObject { ["id"] = id?.DeepClone(), ["ok"] = false, ["error"] = message }.ToJsonString();

    /// <summary>An engine value as JSON: numbers, strings, booleans, vectors as arrays, enumerations by name, objects by path.</summary>
    public static JsonNode? ToJson(object? v, int depth = 0)
    {
        // The order of the cases matters: string and JsonNode have to come before IEnumerable, or
        // text and JSON containers would be written out element by element.
        switch (v)
        {
            case null: return null;
            // A destroyed object can still be a non-null reference, so it becomes null here,
            // before a later case reads its transform.
            case EngineObject e when !EngineObject.IsAlive(e): return null;
            case bool b: return b;
            case string s: return s;
            case char c: return c.ToString();
            case Enum en: return en.ToString();
            // JSON has no NaN or infinity, so these go out as strings such as "NaN".
            case float f: return float.IsFinite(f) ? f : f.ToString(CultureInfo.InvariantCulture);
            case double d: return double.IsFinite(d) ? d : d.ToString(CultureInfo.InvariantCulture);
            case int or long or short or byte or uint or ulong or ushort or sbyte or decimal:
                // Decimal holds the full range of these integer types exactly; a large ulong would
                // be rounded as a double.
                return JsonValue.Create(Convert.ToDecimal(v, CultureInfo.InvariantCulture));
            case Vector2 v2: return new JsonArray(v2.X, v2.Y);
            case Vector3 v3: return new JsonArray(v3.X, v3.Y, v3.Z);
            case Vector4 v4: return new JsonArray(v4.X, v4.Y, v4.Z, v4.W);
            case Quaternion q: return new JsonArray(q.X, q.Y, q.Z, q.W);
            case Color col: return new JsonArray(col.r, col.g, col.b, col.a);
            case Color32 c32: return new JsonArray(c32.r, c32.g, c32.b, c32.a);
            case Rect r: return new JsonObject { ["x"] = r.x, ["y"] = r.y, ["width"] = r.width, ["height"] = r.height };
            case GameObject go: return go.transform.Path;
            case Transform t: return t.Path;
            case Component comp: return new JsonObject { ["path"] = comp.transform.Path, ["component"] = comp.GetType().FullName };
            case JsonNode n: return n.DeepClone();
            // Lists nest two deep: the outer one is met at depth 0, an inner one at depth 1, and a
            // third level falls through to ToString.
            case IEnumerable seq when depth < 2:
                var arr = new JsonArray();
                foreach (var item in seq)
                {
                    // Longer sequences are cut at 1000 items without a mark, which also ends an
                    // endless one.
                    if (arr.Count >= 1000) break;
                    arr.Add(ToJson(item, depth + 1));
                }
                return arr;
        }
        return v.ToString();
    }

    /// <summary>A JSON value converted to the type a member or parameter wants.</summary>
    public static object? FromJson(JsonNode? node, Type target)
    {
        // A nullable target is unwrapped, so int? takes null or whatever int takes. JSON null
        // arrives here as a null node.
        var t = Nullable.GetUnderlyingType(target) ?? target;
        if (node == null)
        {
            if (t.IsValueType && Nullable.GetUnderlyingType(target) == null) throw new AutomationException($"null is not a {t.Name}");
            return null;
        }
        try
        {
            // A string target takes any JSON: 5 becomes "5" and [1,2] becomes "[1,2]".
            if (t == typeof(string)) return node.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : node.ToJsonString();
            if (t == typeof(bool)) return node.GetValue<bool>();
            if (t.IsEnum)
            {
                if (node.GetValueKind() == JsonValueKind.Number)
                {
                    // Enum.ToObject accepts any number, so IsDefined does the refusing; that
                    // includes a combination of flags with no name of its own.
                    var n = Enum.ToObject(t, node.GetValue<long>());
                    return Enum.IsDefined(t, n) ? n : throw new AutomationException($"{node.ToJsonString()} is not a value of {t.Name}");
                }
                var name = node.GetValue<string>();
                return TryEnumName(t, name, out var ev) ? ev! : throw new AutomationException($"'{name}' is not a value of {t.Name}");
            }
            // ChangeType rounds halves to the even neighbour for integer targets, so 2.5 gives 2
            // and 3.5 gives 4, and it throws when the number does not fit.
            if (t.IsPrimitive || t == typeof(decimal))
                return Convert.ChangeType(node.GetValue<double>(), t, CultureInfo.InvariantCulture);
            if (t == typeof(Vector2)) { var a = Floats(node, 2); return new Vector2(a[0], a[1]); }
            if (t == typeof(Vector3)) { var a = Floats(node, 3); return new Vector3(a[0], a[1], a[2]); }
            if (t == typeof(Vector4)) { var a = Floats(node, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
            if (t == typeof(Quaternion)) { var a = Floats(node, 4); return new Quaternion(a[0], a[1], a[2], a[3]); }
            // Three numbers give an opaque colour: [1,0,0] becomes (1, 0, 0, 1).
            if (t == typeof(Color)) { var a = Floats(node, 3, 4); return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f); }
            // With no type to aim for, the JSON kind decides: numbers become double, and arrays
            // and objects stay as JSON text.
            if (t == typeof(object)) return node.GetValueKind() switch
            {
                JsonValueKind.String => node.GetValue<string>(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Number => node.GetValue<double>(),
                _ => node.ToJsonString(),
            };
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or InvalidCastException)
        {
            // Tells a number that does not fit from a value of the wrong kind: 300 for a byte is
            // out of range, while "abc" is not a Byte. An AutomationException raised in the try is
            // not in the filter, so it keeps its own message.
            if ((t.IsPrimitive || t == typeof(decimal)) && IsJsonNumber(node))
                throw new AutomationException($"{node.ToJsonString()} is out of range for {t.Name}");
            throw new AutomationException($"{node.ToJsonString()} is not a {t.Name}");
        }
        // Types without a case end here, such as Rect and Color32, which ToJson can write but
        // which are not read back.
        throw new AutomationException($"values of type {t.Name} cannot be given");
    }

    /// <summary>An enumeration value by its name only: "63" or "-1" would otherwise parse as numbers.</summary>
    public static bool TryEnumName<T>(string name, out T value) where T : struct, Enum
    {
        var ok = TryEnumName(typeof(T), name, out var v);
        value = ok ? (T)v! : default;
        return ok;
    }

    static bool TryEnumName(Type t, string name, out object? value)
    {
        // Case is ignored; if two names differ only in case, the first one listed wins.
        foreach (var n in Enum.GetNames(t))
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase))
            {
                value = Enum.Parse(t, n);
                return true;
            }
        value = null;
        return false;
    }

    /// <summary>True for a JSON number, whether or not it fits a double (1e309 does not).</summary>
    static readonly JsonDocumentOptions RequestOptions = new() { AllowDuplicateProperties = false, MaxDepth = 64 };

    /// <summary>
    /// Reads a request line into a JSON object whose every name and text is whole: a name given twice, or text
    /// with half of a surrogate pair, is refused here rather than met later where it would throw.
    /// </summary>
    public static bool TryParseRequest(string line, out JsonObject? request, out string? error)
    {
        request = null;
        error = null;
        try
        {
            var node = JsonNode.Parse(line, documentOptions: RequestOptions);
            if (node is not JsonObject o)
            {
                error = "a request must be a JSON object";
                return false;
            }
            Validate(o);
            request = o;
            return true;
        }
        catch (JsonException e)
        {
            error = $"not JSON: {e.Message}";
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            error = $"not JSON: {e.Message}";
        }
        return false;
    }

    static void Validate(JsonNode? n)
    {
        switch (n)
        {
            case JsonObject o:
                foreach (var (_, v) in o) Validate(v);
                break;
            case JsonArray a:
                foreach (var v in a) Validate(v);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                v.GetValue<string>();
                break;
        }
    }

    /// <summary>True for a JSON number, whether or not it fits a double (1e309 does not).</summary>
    public static bool IsJsonNumber(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number;

    static float[] Floats(JsonNode node, int min, int max = -1)
    {
        if (node is not JsonArray arr || arr.Count < min || arr.Count > (max < 0 ? min : max))
            throw new AutomationException($"expected an array of {min}{(max > min ? "-" + max : "")} numbers, got {node.ToJsonString()}");
        var f = new float[arr.Count];
        for (int i = 0; i < arr.Count; i++)
        {
            if (!IsJsonNumber(arr[i])) throw new AutomationException($"expected an array of numbers, got {node.ToJsonString()}");
            f[i] = arr[i]!.GetValue<float>();
        }
        return f;
    }

    // ---- members by dotted path ----

    const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// Each segment is looked up on the runtime type of the value before it, so members of a
    /// derived class are found even when the declared type is a base. Null in the middle of the
    /// path is an error naming the segment that gave it; null at the end is returned.
    /// </summary>
    public static object? GetPath(object? target, Type type, string path)
    {
        object? cur = target;
        var curType = type;
        string? previous = null;
        foreach (var seg in path.Split('.'))
        {
            if (previous != null && cur == null) throw new AutomationException($"'{previous}' is null");
            (cur, curType) = GetMember(cur, curType, seg);
            previous = seg;
        }
        return cur;
    }

    static (object? value, Type type) GetMember(object? target, Type type, string name)
    {
        if (target == null && type == null!) throw new AutomationException($"cannot read '{name}' of null");
        var flags = Public & ~(target == null ? BindingFlags.Instance : 0);
        var prop = Prop(type, name, flags);
        if (prop != null && !MayReach(type, prop.DeclaringType)) prop = null;
        if (prop != null && prop.GetIndexParameters().Length == 0 && prop.GetMethod is { IsPublic: true })
        {
            var v = Invoke(() => prop.GetValue(target));
            return (v, v?.GetType() ?? prop.PropertyType);
        }
        var field = Field(type, name, flags);
        if (field != null && MayReach(type, field.DeclaringType))
        {
            var v = field.GetValue(target);
            return (v, v?.GetType() ?? field.FieldType);
        }
        throw new AutomationException($"{type.FullName} has no public member '{name}'");
    }

    /// <summary>Writes a member at the end of a dotted path, writing structs back along the way.</summary>
    public static void SetPath(object? target, Type type, string path, JsonNode? value)
    {
        var segs = path.Split('.');
        SetRec(target, type, segs, 0, value);
    }

    static object? SetRec(object? target, Type type, string[] segs, int i, JsonNode? value)
    {
        var name = segs[i];
        var flags = Public & ~(target == null ? BindingFlags.Instance : 0);
        var prop = Prop(type, name, flags);
        if (prop != null && !MayReach(type, prop.DeclaringType)) prop = null;
        var field = prop == null ? Field(type, name, flags) : null;
        if (field != null && !MayReach(type, field.DeclaringType)) field = null;
        if (prop == null && field == null) throw new AutomationException($"{type.FullName} has no public member '{name}'");
        var memberType = prop?.PropertyType ?? field!.FieldType;
        object? newValue;
        if (i == segs.Length - 1) newValue = FromJson(value, memberType);
        else
        {
            var child = prop != null ? Invoke(() => prop.GetValue(target)) : field!.GetValue(target);
            if (child == null) throw new AutomationException($"'{name}' is null");
            newValue = SetRec(child, child.GetType(), segs, i + 1, value);
            if (!memberType.IsValueType) return target; // a reference was changed in place
        }
        if (prop != null)
        {
            if (prop.SetMethod is not { IsPublic: true }) throw new AutomationException($"'{name}' of {type.FullName} cannot be written");
            Invoke(() => { prop.SetValue(target, newValue); return null; });
        }
        else
        {
            if (field!.IsInitOnly || field.IsLiteral) throw new AutomationException($"'{name}' of {type.FullName} cannot be written");
            field.SetValue(target, newValue);
        }
        return target;
    }

    // Exact names first; vectors' X/Y/Z also answer to x/y/z.
    static PropertyInfo? Prop(Type t, string name, BindingFlags flags)
    {
        // The lookup throws when several properties match, for instance names that differ only in
        // case. The fallback then takes an exact name or nothing.
        try { return t.GetProperty(name, flags) ?? t.GetProperty(name, flags | BindingFlags.IgnoreCase); }
        catch (AmbiguousMatchException) { return t.GetProperties(flags).FirstOrDefault(p => p.Name == name); }
    }

    static FieldInfo? Field(Type t, string name, BindingFlags flags) =>
        t.GetField(name, flags) ?? t.GetField(name, flags | BindingFlags.IgnoreCase);

    /// <summary>Calls the method at the end of a dotted path: the members before it lead to the object it is called on.</summary>
    public static object? CallPath(object? target, Type type, string path, JsonArray args)
    {
        // "a.b.Go" splits into the path "a.b" and the method "Go". Without a dot the method is
        // called on the target itself, or as a static one when the target is null.
        int dot = path.LastIndexOf('.');
        if (dot < 0) return Call(target, type, path, args);
        var owner = GetPath(target, type, path[..dot]);
        if (owner == null) throw new AutomationException($"'{path[..dot]}' is null");
        return Call(owner, owner.GetType(), path[(dot + 1)..], args);
    }

    public static object? Call(object? target, Type type, string name, JsonArray args)
    {
        var flags = Public & ~(target == null ? BindingFlags.Instance : 0);
        // Only the engine's and the game's own methods: nothing of the runtime (files, processes, reflection) is reachable.
        var candidates = type.GetMethods(flags).Where(m => m.Name == name && IsOwn(m.DeclaringType) && m.GetParameters().Length >= args.Count
            && m.GetParameters().Skip(args.Count).All(p => p.HasDefaultValue) && !m.ContainsGenericParameters).ToList();
        if (candidates.Count == 0) throw new AutomationException($"{type.FullName} has no public method '{name}' taking {args.Count} argument(s)");
        AutomationException? last = null;
        foreach (var m in candidates.OrderBy(m => m.GetParameters().Length))
        {
            var ps = m.GetParameters();
            var values = new object?[ps.Length];
            try
            {
                for (int i = 0; i < ps.Length; i++) values[i] = i < args.Count ? FromJson(args[i], ps[i].ParameterType) : ps[i].DefaultValue;
            }
            catch (AutomationException e) { last = e; continue; }
            return Invoke(() => m.Invoke(target, values));
        }
        throw new AutomationException($"no overload of '{name}' takes these arguments ({last?.Message})");
    }

    static object? Invoke(Func<object?> f)
    {
        // Reflection wraps what a member throws in TargetInvocationException; the client gets the
        // inner type and message, which name the real cause.
        try { return f(); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw new AutomationException($"{e.InnerException.GetType().Name}: {e.InnerException.Message}");
        }
    }

    /// <summary>A type of the engine or the game by its full name; any other type (the runtime's, the automation's own) is not found.</summary>
    public static Type? FindType(string fullName)
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? t;
            try { t = a.GetType(fullName, throwOnError: false); }
            catch (ArgumentException) { return null; } // a name that is no type name at all
            catch (FileLoadException) { return null; }
            if (t != null) return IsOwn(t) ? t : null;
        }
        return null;
    }

    /// <summary>The engine's and the game's assemblies, whatever their projects are later split into.</summary>
    public static bool IsOwnAssembly(string? name) => name != null
        && (name is "Ember" or "Kiln" or "Wicket" or "Fenwick"
            || name.StartsWith("Ember.", StringComparison.Ordinal)
            || name.StartsWith("Lumentrack.", StringComparison.Ordinal)
            || name.StartsWith("Kiln.", StringComparison.Ordinal)
            || name.StartsWith("Wicket.", StringComparison.Ordinal)
            || name.StartsWith("Fenwick.", StringComparison.Ordinal));

    /// <summary>
    /// True for a type of an own assembly or one derived from such a type (a component written elsewhere is still
    /// the engine's kind of object), and for arrays of them.
    /// </summary>
    public static bool IsOwn(Type? t)
    {
        if (t == null) return false;
        if (t.HasElementType) return IsOwn(t.GetElementType());
        for (var b = t; b != null; b = b.BaseType)
            if (IsOwnAssembly(b.Assembly.GetName().Name)) return true;
        return false;
    }

    // A member may be read or written when the engine or the game declares it, or when it is a plain value's
    // (a vector's x, a colour's r): a value type carries no way out to files or processes.
    static bool MayReach(Type owner, Type? declaring) => IsOwn(declaring) || (owner.IsValueType && declaring is { IsValueType: true });
}
