/*
 * Converts JSON to field values by recursing over the wanted type. Fill matches each JSON property
 * to a serialized member of the target, lets Read make the value and stores it. Read takes the
 * first rule that fits the type and calls itself for nullables and list items, and through
 * ReadRecord and Fill for nested records. References go through the delegate given to the
 * constructor, so the ids must be known before Fill runs; DocumentBuilder therefore creates the
 * whole tree first. The place text grows on the way down, so that an error can name the exact
 * item.
 */
using System.Collections;
using System.Text.Json;

namespace Velkor.Engine;

/// <summary>
/// Turns a JSON value into a value of a field's type: numbers, texts, booleans, enums (by name or number), vectors
/// and quaternions (arrays of numbers), arrays and lists, plain records (objects of serialized fields), references
/// to objects and components of the same document (<c>{"ref": id}</c>) and assets by name (<c>{"asset": name}</c>).
/// </summary>
internal sealed class FieldReader(string document, Func<string, Type, string, object> resolveReference, IAssetResolver? assets)
{
    public object? Read(JsonElement value, Type type, string place)
    {
        // Unwrapped first, so the rules below see only the underlying type: for an int? field,
        // null gives null and 5 is read as an int. A reader registered for a value type thereby
        // serves its nullable form too.
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            return value.ValueKind == JsonValueKind.Null ? null : Read(value, underlying, place);
        }
        // A registered reader wins over the rules below, even for a type they could handle. It
        // receives the raw element, and JsonElement getters throw InvalidOperationException on the
        // wrong kind of value, which is why that is caught beside FormatException.
        if (DocumentValues.TryGet(type, out var custom))
        {
            try
            {
                return custom(value);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                throw Fail(place, $"not a valid {type.Name}: {e.Message}");
            }
        }
        if (type == typeof(string))
        {
            return value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.Null => null,
                _ => throw Expected(place, "a text", value),
            };
        }
        if (type == typeof(bool))
        {
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected(place, "true or false", value),
            };
        }
        if (type.IsEnum)
        {
            return ReadEnum(value, type, place);
        }
        // Decimal is not a primitive to reflection and needs its own test. Bool is one, so it has
        // to be handled before this point; char also arrives here, and ReadNumber refuses it.
        if (type.IsPrimitive || type == typeof(decimal))
        {
            return ReadNumber(value, type, place);
        }
        if (VectorSizes.TryGetValue(type, out var size))
        {
            return ReadVector(value, type, size, place);
        }
        // Must come before the record rule, which would otherwise try to make a new object out of
        // a reference.
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return ReadReference(value, type, place);
        }
        // Items may be arrays themselves, so int[][] works by recursion, while int[,] has rank 2,
        // matches no rule and ends at the last Fail. A JSON null is refused for arrays and lists;
        // an empty array gives an empty one.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var items = ReadItems(value, type.GetElementType()!, place);
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }
            return array;
        }
        if (ListItemType(type) is { } listItem)
        {
            // Creates the field's own type, not a plain List, so that a named list type derived
            // from it can be assigned to the field.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadItems(value, listItem, place))
            {
                list.Add(item);
            }
            return list;
        }
        // A class needs a public parameterless constructor; a struct can be created without one.
        // Null is kept as null for a class, but a struct passes it on to ReadRecord, which reports
        // it.
        if (!type.IsAbstract && !type.IsInterface && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null)
            && !typeof(Delegate).IsAssignableFrom(type))
        {
            return value.ValueKind == JsonValueKind.Null && !type.IsValueType ? null : ReadRecord(value, type, place);
        }
        throw Fail(place, $"fields of type {type.FullName} cannot be read from a document");
    }

    /// <summary>The item type of a list field: a <see cref="List{T}"/> or a named list type derived from one.</summary>
    internal static Type? ListItemType(Type type)
    {
        // For a class IntList derived from List<int>, the first step finds no generic type and the
        // second finds List<int>, giving int. An interface such as IList<int> has no base type and
        // gives null.
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                return t.GetGenericArguments()[0];
            }
        }
        return null;
    }

    /// <summary>Fills the serialized fields of an existing object from a JSON object of field values.</summary>
    public void Fill(object target, JsonElement fields, string place)
    {
        // Looks up the members by runtime type, so the target's actual class decides which names
        // are valid. Members the JSON leaves out keep the values the constructor gave them. An
        // error partway leaves the earlier fields already set, so a caller must drop the target
        // when this throws.
        var members = SerializedMembers.Of(target.GetType());
        foreach (var property in fields.EnumerateObject())
        {
            if (!members.TryGetValue(property.Name, out var field))
            {
                throw Fail(place, $"{target.GetType().Name} has no serialized field '{property.Name}'");
            }
            var value = Read(property.Value, field.FieldType, $"{place}, field '{property.Name}'");
            field.SetValue(target, value);
        }
    }

    object ReadRecord(JsonElement value, Type type, string place)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw Expected(place, $"an object for {type.Name}", value);
        }
        // A struct is boxed here, and Fill writes into that box. Keeping it as object matters:
        // unboxing it before the call would fill a copy.
        var record = Activator.CreateInstance(type)!;
        Fill(record, value, place);
        return record;
    }

    List<object?> ReadItems(JsonElement value, Type itemType, string place)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Expected(place, "an array", value);
        }
        var items = new List<object?>(value.GetArrayLength());
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            items.Add(Read(item, itemType, $"{place}[{i++}]"));
        }
        return items;
    }

    object? ReadReference(JsonElement value, Type type, string place)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("ref", out var id) && id.ValueKind == JsonValueKind.String)
        {
            // The id table holds only scene objects and components, so other engine types have to
            // be referenced as assets.
            if (!typeof(SceneObject).IsAssignableFrom(type) && !typeof(Component).IsAssignableFrom(type))
            {
                throw Fail(place, $"a {type.Name} is an asset; reference it with {{\"asset\": name}}");
            }
            // The id need not name the exact type: DocumentBuilder answers a component's id with
            // its owner when a SceneObject is wanted, or looks for the wanted component on the
            // same object.
            return resolveReference(id.GetString()!, type, place);
        }
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("asset", out var name) && name.ValueKind == JsonValueKind.String)
        {
            var assetName = name.GetString()!;
            // Having no resolver and finding no asset end in the same error. The type of the
            // result is tested again below, since resolvers are supplied from outside.
            var asset = assets?.Resolve(assetName, type)
                ?? throw Fail(place, $"no asset '{assetName}' of type {type.Name} is available to this document");
            return type.IsInstanceOfType(asset)
                ? asset
                : throw Fail(place, $"the asset '{assetName}' is a {asset.GetType().Name}, not a {type.Name}");
        }
        throw Expected(place, "null, {\"ref\": id} or {\"asset\": name}", value);
    }

    object ReadEnum(JsonElement value, Type type, string place)
    {
        // TryParse also accepts digits and comma-separated names, so IsDefined limits texts to
        // values the enum declares. JSON numbers skip that test, which lets flags be combined: 3
        // for members 1 and 2. A fraction such as 1.5 fails both tests.
        if (value.ValueKind == JsonValueKind.String && Enum.TryParse(type, value.GetString(), ignoreCase: false, out var named)
            && Enum.IsDefined(type, named))
        {
            return named;
        }
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number))
        {
            return Enum.ToObject(type, number);
        }
        throw Fail(place, $"expected a name of {type.Name} ({string.Join(", ", Enum.GetNames(type))}), found {Describe(value)}");
    }

    object ReadNumber(JsonElement value, Type type, string place)
    {
        if (value.ValueKind != JsonValueKind.Number)
        {
            throw Expected(place, $"a number ({type.Name})", value);
        }
        // Null marks a value out of range or of the wrong form: 300 for a byte, 2.5 for an int, or
        // 1e400 for a double, which would become infinite. Each value is boxed as its exact type,
        // which List<byte> and the unboxing cast in ReadVector rely on.
        object? number = Type.GetTypeCode(type) switch
        {
            TypeCode.Byte => value.TryGetByte(out var v) ? v : null,
            TypeCode.SByte => value.TryGetSByte(out var v) ? v : null,
            TypeCode.Int16 => value.TryGetInt16(out var v) ? v : null,
            TypeCode.UInt16 => value.TryGetUInt16(out var v) ? v : null,
            TypeCode.Int32 => value.TryGetInt32(out var v) ? v : null,
            TypeCode.UInt32 => value.TryGetUInt32(out var v) ? v : null,
            TypeCode.Int64 => value.TryGetInt64(out var v) ? v : null,
            TypeCode.UInt64 => value.TryGetUInt64(out var v) ? v : null,
            TypeCode.Single => value.TryGetSingle(out var v) && float.IsFinite(v) ? v : null,
            TypeCode.Double => value.TryGetDouble(out var v) && double.IsFinite(v) ? v : null,
            TypeCode.Decimal => value.TryGetDecimal(out var v) ? v : null,
            _ => throw Fail(place, $"fields of type {type.Name} cannot be read from a document"),
        };
        return number ?? throw Fail(place, $"{value.GetRawText()} does not fit a {type.Name}");
    }

    // The engine's own vectors for transforms and scripts, System.Numerics ones for UI geometry.
    static readonly Dictionary<Type, int> VectorSizes = new()
    {
        [typeof(Vector2)] = 2,
        [typeof(Vector3)] = 3,
        [typeof(Quaternion)] = 4,
        [typeof(System.Numerics.Vector2)] = 2,
        [typeof(System.Numerics.Vector3)] = 3,
        [typeof(System.Numerics.Vector4)] = 4,
        [typeof(System.Numerics.Quaternion)] = 4,
    };

    object ReadVector(JsonElement value, Type type, int size, string place)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != size)
        {
            throw Expected(place, $"an array of {size} numbers", value);
        }
        // Four is the largest size in VectorSizes, and the length test above keeps the index
        // within it. A longer vector type would need a larger buffer.
        Span<float> c = stackalloc float[4];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            c[i] = (float)ReadNumber(item, typeof(float), $"{place}[{i}]");
            i++;
        }
        // The last arm takes whatever is left, now only the four-part System.Numerics vector. A
        // type added to VectorSizes needs its own arm, or it would come back as a Vector4.
        return type switch
        {
            _ when type == typeof(Vector2) => new Vector2(c[0], c[1]),
            _ when type == typeof(Vector3) => new Vector3(c[0], c[1], c[2]),
            _ when type == typeof(Quaternion) => new Quaternion(c[0], c[1], c[2], c[3]),
            _ when type == typeof(System.Numerics.Vector2) => new System.Numerics.Vector2(c[0], c[1]),
            _ when type == typeof(System.Numerics.Vector3) => new System.Numerics.Vector3(c[0], c[1], c[2]),
            _ when type == typeof(System.Numerics.Quaternion) => new System.Numerics.Quaternion(c[0], c[1], c[2], c[3]),
            _ => new System.Numerics.Vector4(c[0], c[1], c[2], c[3]),
        };
    }

    DocumentException Expected(string place, string what, JsonElement found) =>
        Fail(place, $"expected {what}, found {Describe(found)}");

    /// <summary>
    /// Quotes the JSON as written but cuts it after 40 characters, so a large array or object does
    /// not flood the message.
    /// </summary>
    static string Describe(JsonElement value)
    {
        var raw = value.GetRawText();
        return $"{DocumentReader.Kind(value)} {(raw.Length > 40 ? raw[..40] + "…" : raw)}";
    }

    DocumentException Fail(string place, string problem) => new($"{document}: {place}: {problem}");
}
