using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Hitch.Platform.Web;

/// <summary>
/// Maps JSON onto plain data types: public fields and settable properties, lists and arrays, nested types.
/// Keys match member names exactly (case-sensitive). A missing key, or a key holding null, keeps the
/// member's initial value; unknown keys are ignored. Malformed JSON or a value of the wrong kind gives a
/// <see cref="JsonMapException"/> with the position, never a half-filled object.
/// </summary>
public static class JsonMapper
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        WriteIndented = true,
        MaxDepth = 64,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { KeepInitialValueOnNull } },
    };

    public static T FromJson<T>(string json)
    {
        if (json == null) throw new JsonMapException($"Cannot read {NameOf<T>()}: no JSON text");
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException ex)
        {
            throw new JsonMapException($"Cannot read {NameOf<T>()}: {ex.Message}", ex);
        }
        catch (NotSupportedException ex)
        {
            throw new JsonMapException($"Cannot read {NameOf<T>()}: {ex.Message}", ex);
        }
        catch (ArgumentException ex)
        {
            // Text that is not valid UTF-16 (a lone surrogate) cannot even be handed to the reader.
            throw new JsonMapException($"Cannot read {NameOf<T>()}: {ex.Message}", ex);
        }
        return value ?? throw new JsonMapException($"Cannot read {NameOf<T>()}: the document is null");
    }

    /// <summary>Like <see cref="FromJson{T}"/>; false with the reason instead of an exception.</summary>
    public static bool TryFromJson<T>(string json, out T? value, out string error)
    {
        try
        {
            value = FromJson<T>(json);
            error = "";
            return true;
        }
        catch (JsonMapException ex)
        {
            value = default;
            error = ex.Message;
            return false;
        }
    }

    private static string NameOf<T>()
    {
        string name = typeof(T).Name;
        int tick = name.IndexOf('`');
        return tick < 0 ? name : name[..tick];
    }

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    // A null keeps the member's initial value for every member type. Reference types skip the write; value types
    // are read as their nullable form (so null is no error) and skip the write likewise.
    private static void KeepInitialValueOnNull(JsonTypeInfo type)
    {
        if (type.Kind != JsonTypeInfoKind.Object) return;
        for (int i = 0; i < type.Properties.Count; i++)
        {
            var property = type.Properties[i];
            var set = property.Set;
            if (set == null) continue;
            var memberType = property.PropertyType;
            if (!memberType.IsValueType || Nullable.GetUnderlyingType(memberType) != null)
            {
                property.Set = (obj, v) => { if (v != null) set(obj, v); };
                continue;
            }
            if (property.CustomConverter != null) continue;
            // A boxed T is a boxed T?, so the member's own getter and setter serve the nullable form unchanged.
            var nullable = type.CreateJsonPropertyInfo(typeof(Nullable<>).MakeGenericType(memberType), property.Name);
            nullable.Get = property.Get;
            nullable.Set = (obj, v) => { if (v != null) set(obj, v); };
            nullable.Order = property.Order;
            nullable.IsRequired = property.IsRequired;
            nullable.ShouldSerialize = property.ShouldSerialize;
            nullable.NumberHandling = property.NumberHandling;
            type.Properties[i] = nullable;
        }
    }
}

public sealed class JsonMapException : Exception
{
    public JsonMapException(string message) : base(message) { }
    public JsonMapException(string message, Exception inner) : base(message, inner) { }
}
