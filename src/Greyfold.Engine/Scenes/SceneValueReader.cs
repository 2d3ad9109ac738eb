/*
 * Converts scene JSON into typed field values and hands them over through assign callbacks.
 * BindFields finds the binder for each JSON member and passes its value to Convert, which picks a
 * conversion by the kind of the field's type; arrays, lists and records call back into Convert for
 * their parts. Path references are assigned later, by fix-ups queued on the shared
 * SceneReadContext, so SceneReadContext.Finish must run before the objects are complete. Rule
 * violations are collected in that context with their JSON path, which lets one read report many
 * problems before Finish throws.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Greyfold.Engine;

/// <summary>
/// Turns the JSON values of a scene or template file into field values: numbers, vectors, colours, enum names,
/// arrays and lists, records, assets by resource path, and (through <see cref="SceneReferences"/>) references.
/// Numbers must be finite and within <see cref="MaxMagnitude"/>; arrays and lists hold at most
/// <see cref="MaxItems"/> values. A value that breaks a rule is reported with its place and not set.
/// </summary>
internal sealed class SceneValueReader
{
    /// <summary>Largest number a scene may hold: far beyond any stage, well inside what physics and drawing survive.</summary>
    public const double MaxMagnitude = 1_000_000;

    /// <summary>Most values one array or list field may hold (a terrain path, a list of parts).</summary>
    public const int MaxItems = 4096;

    private readonly SceneReadContext context;
    private readonly SceneReferences references;

    public SceneValueReader(SceneReadContext context)
    {
        this.context = context;
        // Both readers must share one context: ConvertRecord counts the fix-ups that the
        // references add to it.
        references = new SceneReferences(context);
    }

    /// <summary>Sets each member of <paramref name="fields"/> on the field of that name.</summary>
    public void BindFields(object target, Type type, JsonElement fields, string jp, SceneObject from)
    {
        foreach (var p in fields.EnumerateObject())
        {
            var fp = ContentJson.Prop(jp, p.Name);
            var binder = FieldBinder.Find(type, p.Name);
            // Skipping just this member lets the remaining ones still be set and checked.
            if (binder is null)
            {
                var similar = FieldBinder.SimilarName(type, p.Name);
                context.Error(fp, $"unknown field \"{p.Name}\" on {type.Name}" + (similar is null ? "" : $" (did you mean \"{similar}\"?)"));
                continue;
            }
            // The present value goes along so that a record can merge into it. The callback may
            // run long after this loop, when a path reference is resolved.
            Convert(p.Value, binder.FieldType, fp, from, v => binder.Set(target, v), binder.Get(target));
        }
    }

    /// <summary>Converts a JSON value to <paramref name="type"/> and hands it to <paramref name="assign"/>, now or (references) after the tree is built.</summary>
    public void Convert(JsonElement v, Type type, string jp, SceneObject from, Action<object?> assign, object? current)
    {
        var kind = ValueKinds.Of(type);
        // Null is settled before the kinds are told apart: it clears a string, list, record or
        // reference, while a value type has no null to take.
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType)
                context.Error(jp, $"expected {ValueKinds.Describe(type)}, got null");
            else
                assign(null);
            return;
        }
        switch (kind)
        {
            case ValueKind.Bool:
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    assign(v.GetBoolean());
                else
                    context.Expected(jp, "true or false", v);
                break;
            case ValueKind.Integer:
                ConvertInteger(v, type, jp, assign);
                break;
            case ValueKind.Float:
                ConvertFloat(v, type, jp, assign);
                break;
            case ValueKind.String:
                if (v.ValueKind == JsonValueKind.String)
                    assign(v.GetString());
                else
                    context.Expected(jp, "a string", v);
                break;
            case ValueKind.Enum:
                ConvertEnum(v, type, jp, assign);
                break;
            case ValueKind.Vector2:
                if (ReadNumbers(v, jp, [2], "[x, y]") is { } v2)
                    assign(new Vector2(v2[0], v2[1]));
                break;
            case ValueKind.Vector3:
                // Two numbers lie in the z = 0 plane: [4, 2] becomes (4, 2, 0).
                if (ReadNumbers(v, jp, [2, 3], "[x, y] or [x, y, z]") is { } v3)
                    assign(new Vector3(v3[0], v3[1], v3.Length > 2 ? v3[2] : 0f));
                break;
            case ValueKind.Vector4:
                if (ReadNumbers(v, jp, [4], "[x, y, z, w]") is { } v4)
                    assign(new Vector4(v4[0], v4[1], v4[2], v4[3]));
                break;
            case ValueKind.Quaternion:
                if (v.ValueKind == JsonValueKind.Number)
                {
                    if (ReadFloat(v, jp) is { } z)
                        assign(MathUtil.Euler(0, 0, z));
                }
                else if (ReadNumbers(v, jp, [3, 4], "a z angle, [x, y, z] Euler angles or [x, y, z, w]") is { } q)
                {
                    // Three numbers are angles and four are the quaternion itself, scaled to unit
                    // length so that it is a rotation: [0, 0, 2, 2] becomes about (0, 0, 0.707,
                    // 0.707).
                    assign(q.Length == 3 ? MathUtil.Euler(q[0], q[1], q[2]) : Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3])));
                }
                break;
            case ValueKind.Color:
                ConvertColor(v, jp, assign);
                break;
            case ValueKind.Array:
                ConvertArray(v, type, jp, from, assign);
                break;
            case ValueKind.List:
                ConvertList(v, type, jp, from, assign);
                break;
            case ValueKind.Record:
                ConvertRecord(v, type, jp, from, assign, current);
                break;
            case ValueKind.ObjectRef:
            case ValueKind.TransformRef:
            case ValueKind.ComponentRef:
                references.Convert(v, type, jp, from, assign);
                break;
            case ValueKind.Asset:
                ConvertAsset(v, type, jp, assign);
                break;
            default:
                context.Error(jp, $"fields of type {type.Name} cannot be set from a file");
                break;
        }
    }

    /// <summary>[x, y] or [x, y, z] (missing z = <paramref name="defaultZ"/>), for an object's pose.</summary>
    public Vector3? ReadVector(JsonElement v, string jp, int minLength, int maxLength, float defaultZ, string? expected = null)
    {
        // The accepted lengths are consecutive: a minimum of 2 and a maximum of 3 give 2 and 3.
        // With a defaultZ of 1, [4, 2] then reads as (4, 2, 1).
        var lengths = Enumerable.Range(minLength, maxLength - minLength + 1).ToArray();
        var what = expected ?? (minLength == maxLength ? $"an array of {minLength} numbers" : "[x, y] or [x, y, z]");
        if (ReadNumbers(v, jp, lengths, what) is not { } n)
            return null;
        return new Vector3(n[0], n.Length > 1 ? n[1] : 0f, n.Length > 2 ? n[2] : defaultZ);
    }

    /// <summary>A single number as a float, or null (reported) when it is not finite or beyond the limit.</summary>
    public float? ReadFloat(JsonElement v, string jp) => ReadNumber(v, jp) is { } d ? (float)d : null;

    /// <summary>
    /// The value must already be known to be a JSON number, because TryGetDouble throws on other
    /// kinds; ConvertFloat and ReadNumbers check that first. The result stays a double so that
    /// double fields keep their precision.
    /// </summary>
    private double? ReadNumber(JsonElement v, string jp)
    {
        // A number too large for a double ("1e400") does not parse as one: it would load as infinity.
        if (!v.TryGetDouble(out var d) || !double.IsFinite(d))
        {
            context.Error(jp, $"{ContentJson.Describe(v)} is not a finite number");
            return null;
        }
        // The limit itself is allowed on both sides: 1000000 and -1000000 pass, 1000001 is
        // reported.
        if (Math.Abs(d) > MaxMagnitude)
        {
            context.Error(jp, $"{ContentJson.Describe(v)} is beyond the limit of ±{MaxMagnitude.ToString("0", CultureInfo.InvariantCulture)} for a number in a scene");
            return null;
        }
        return d;
    }

    private void ConvertFloat(JsonElement v, Type type, string jp, Action<object?> assign)
    {
        if (v.ValueKind != JsonValueKind.Number)
        {
            context.Expected(jp, "a number", v);
            return;
        }
        if (ReadNumber(v, jp) is not { } d)
            return;
        // The cast to object keeps each branch boxed in its own type; otherwise a float could be
        // widened before boxing. A decimal is read again from the JSON, since going through double
        // could lose digits, and the range check has already ruled out an overflow.
        assign(type == typeof(float) ? (float)d : type == typeof(double) ? d : (object)v.GetDecimal());
    }

    private float[]? ReadNumbers(JsonElement v, string jp, int[] lengths, string expected)
    {
        // The array test comes first because GetArrayLength throws on other kinds. A wrong shape
        // gets one message for the whole value, not one per item.
        if (v.ValueKind != JsonValueKind.Array || Array.IndexOf(lengths, v.GetArrayLength()) < 0 || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            context.Expected(jp, expected, v);
            return null;
        }
        var numbers = new float[v.GetArrayLength()];
        var i = 0;
        // A bad number does not stop the loop, so [1, 2000000, 3000000] reports both [1] and [2];
        // the result is then null, never a partly filled array.
        var ok = true;
        foreach (var x in v.EnumerateArray())
        {
            if (ReadFloat(x, $"{jp}[{i}]") is { } f)
                numbers[i] = f;
            else
                ok = false;
            i++;
        }
        return ok ? numbers : null;
    }

    private void ConvertInteger(JsonElement v, Type type, string jp, Action<object?> assign)
    {
        if (type == typeof(int) && v.ValueKind == JsonValueKind.Array)
        {
            // A layer mask written as layer names: ["Platforms", "OneWayPlatforms"].
            var mask = 0;
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                // ReadLayer reports an unknown layer and returns -1, which must not reach the
                // shift. Layers 3 and 5 give 8 | 32 = 40, and an empty array gives 0.
                if (context.ReadLayer(item, $"{jp}[{i++}]") is var l and >= 0)
                    mask |= 1 << l;
            }
            assign(mask);
            return;
        }
        // Decimal holds the full range of long and ulong exactly, which double does not. The test
        // looks at the value, not the spelling: 3.0 is whole, 2.5 is refused.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDecimal(out var d) || decimal.Truncate(d) != d)
        {
            context.Expected(jp, "a whole number", v);
            return;
        }
        try
        {
            // ChangeType boxes the number in the field's exact type and throws when it is out of
            // range, such as 300 for a byte.
            assign(System.Convert.ChangeType(d, type, CultureInfo.InvariantCulture));
        }
        catch (OverflowException)
        {
            context.Error(jp, $"{d} does not fit in {ValueKinds.Describe(type)}");
        }
    }

    private void ConvertEnum(JsonElement v, Type type, string jp, Action<object?> assign)
    {
        var flags = type.GetCustomAttribute<FlagsAttribute>() is not null;
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            var parts = s.Split(',', StringSplitOptions.TrimEntries);
            // A comma-separated list makes sense only for a flags enum; other enums take exactly
            // one name.
            var ok = parts.Length > 0 && (flags || parts.Length == 1);
            ulong bits = 0;
            foreach (var part in parts)
            {
                if (!ok)
                    break;
                // Looking the name up as a field makes it case-sensitive and refuses digits in
                // quotes, which Enum.Parse would accept. The members' bits are joined: values 1
                // and 4 give 5.
                var field = type.GetField(part, BindingFlags.Public | BindingFlags.Static);
                if (field is null)
                    ok = false;
                else
                    bits |= System.Convert.ToUInt64(field.GetRawConstantValue(), CultureInfo.InvariantCulture);
            }
            if (ok)
            {
                // ToObject turns the raw bits into a boxed value of the enum type, which the field
                // needs.
                assign(Enum.ToObject(type, bits));
                return;
            }
            context.Error(jp, $"\"{s}\" is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
            return;
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n))
        {
            var value = Enum.ToObject(type, n);
            // A flags value may be a combination without a name of its own, such as 5 from 1 and
            // 4, so IsDefined decides only for other enums.
            if (flags || Enum.IsDefined(type, value))
            {
                assign(value);
                return;
            }
        }
        context.Error(jp, $"expected a {type.Name} name (one of {string.Join(", ", Enum.GetNames(type))}), got {ContentJson.Describe(v)}");
    }

    private void ConvertColor(JsonElement v, string jp, Action<object?> assign)
    {
        const string expected = "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] in 0..1";
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            // The leading # is required here, whatever the parser itself would accept.
            if (s.StartsWith('#') && Color.TryParseHex(s, out var c))
                assign(c);
            else
                context.Expected(jp, expected, v);
            return;
        }
        // Without a fourth number alpha is 1: [1, 0, 0] is opaque red.
        if (ReadNumbers(v, jp, [3, 4], expected) is { } n)
            assign(new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f));
    }

    /// <summary>The items of an array value, or null (reported) when it is not an array or holds too many.</summary>
    private JsonElement? Items(JsonElement v, string jp)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            context.Expected(jp, "an array", v);
            return null;
        }
        // Checked before the callers allocate anything or convert an item; 4096 items pass, 4097
        // do not.
        if (v.GetArrayLength() > MaxItems)
        {
            context.Error(jp, $"{v.GetArrayLength()} items is more than the limit of {MaxItems} for a list in a scene");
            return null;
        }
        return v;
    }

    private void ConvertArray(JsonElement v, Type type, string jp, SceneObject from, Action<object?> assign)
    {
        if (Items(v, jp) is not { } items)
            return;
        var elem = type.GetElementType()!;
        var arr = Array.CreateInstance(elem, items.GetArrayLength());
        var i = 0;
        foreach (var item in items.EnumerateArray())
        {
            // Each callback needs its own copy of the index: a reference is assigned after the
            // loop, when i already equals the length.
            var index = i;
            Convert(item, elem, $"{jp}[{i++}]", from, x => arr.SetValue(x, index), null);
        }
        // The array is handed over before its path references are resolved; the fix-ups later
        // write into this same instance.
        assign(arr);
    }

    private void ConvertList(JsonElement v, Type type, string jp, SceneObject from, Action<object?> assign)
    {
        if (Items(v, jp) is not { } items)
            return;
        var elem = type.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(type)!;
        var i = 0;
        foreach (var item in items.EnumerateArray())
        {
            var index = i;
            // A placeholder keeps list positions equal to JSON positions and gives the callback a
            // slot to overwrite, even if a reference arrives later or an item fails. A value type
            // needs a default instance, as its list cannot take null.
            list.Add(elem.IsValueType ? Activator.CreateInstance(elem) : null);
            Convert(item, elem, $"{jp}[{i++}]", from, x => list[index] = x, null);
        }
        assign(list);
    }

    /// <summary>
    /// A present value is reused only if its type is exactly the field's type. Null or a subclass
    /// instance gives way to a new object, whose constructor may be non-public.
    /// </summary>
    private void ConvertRecord(JsonElement v, Type type, string jp, SceneObject from, Action<object?> assign, object? current)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            context.Expected(jp, $"an object of {type.Name} fields", v);
            return;
        }
        // Values given merge into the present ones (the template's or the constructor's), so an override of one
        // member keeps the rest. Structs are written into a boxed copy.
        var target = current is not null && current.GetType() == type ? current : Activator.CreateInstance(type, nonPublic: true)!;
        var before = context.FixupCount;
        BindFields(target, type, v, jp, from);
        // A fix-up would write into the boxed copy after assign had stored the struct, so the
        // reference would be lost. The count also catches references nested deeper: from 3 to 5
        // means two were added, and dropping from 3 removes just those.
        if (type.IsValueType && context.FixupCount != before)
        {
            context.DropFixupsFrom(before);
            context.Error(jp, $"{type.Name} is a struct: it cannot hold references to objects; make it a [ConfigData] class");
            return;
        }
        // For a struct this step stores the changed copy; without it the members set above would
        // never reach the field.
        assign(target);
    }

    private void ConvertAsset(JsonElement v, Type type, string jp, Action<object?> assign)
    {
        if (v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } path)
        {
            context.Expected(jp, $"a resource path of a {type.Name}", v);
            return;
        }
        var lib = context.Content.Resources;
        // Asked first, so that a type without a loader is not reported as a missing asset.
        if (!lib.HasLoaderFor(type))
        {
            context.Error(jp, $"no loader reads {type.Name} assets (needed for \"{path}\")");
            return;
        }
        object? asset;
        // A loader's exception becomes an error at this place in the file, and the rest of the
        // scene is still read. Running out of memory is passed on.
        try
        {
            lib.TryLoad(type, path, out asset);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            context.Error(jp, $"{type.Name} \"{path}\" could not be loaded: {ex.Message}");
            return;
        }
        // The asset itself decides, not TryLoad's return value; nothing is assigned when it is
        // null.
        if (asset is null)
            context.Error(jp, $"no {type.Name} at resource path \"{path}\"");
        else
            assign(asset);
    }
}
