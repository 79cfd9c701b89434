/*
 * Supplies, for each declared type, a function that turns a JSON value into an object of that type
 * or throws EntityConversionException. For caches these functions and Build chooses them by type,
 * so the choice is made ahead and a message costs only the conversion. SyncVarBinding and
 * RpcBinding fetch their readers when they are constructed. The exception texts name the JSON kind
 * and the target type, not the value.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tovik.Entities;

/// <summary>A JSON value that does not fit the declared type of a property or remote-call parameter.</summary>
public sealed class EntityConversionException(string message) : Exception(message);

/// <summary>
/// Converts JSON values to declared property and parameter types: texts, 32/64-bit integers, flags,
/// enumerations (any number, or a member name), optional values, lists and plain records.
/// </summary>
internal static class EntityValueReader
{
    /// <summary>
    /// Simultaneous first requests may run Build twice for one type, yet all callers receive the
    /// one reader that was stored.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<JsonElement, object?>> readers = new();

    /// <summary>
    /// Used only for lists, records and other types without a reader of their own. Enum names
    /// inside them match regardless of case, unlike in ReadEnum, which compares exactly.
    /// </summary>
    private static readonly JsonSerializerOptions recordOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true) },
    };

    public static Func<JsonElement, object?> For(Type target) => readers.GetOrAdd(target, Build);

    private static Func<JsonElement, object?> Build(Type target)
    {
        // Has to come first, as int? equals none of the types tested below. For int?, null or a
        // missing value gives null, 7 gives 7, and "7" fails in the inner reader.
        if (Nullable.GetUnderlyingType(target) is { } inner)
        {
            var innerReader = For(inner);
            return value => IsNone(value) ? null : innerReader(value);
        }
        if (target == typeof(string)) return ReadString;
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 3000000000, too large for int, and for 1.5; both end as a mismatch.
        if (target == typeof(int)) return value => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) ? n : throw Mismatch(value, target);
        if (target == typeof(long)) return value => value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var n) ? n : throw Mismatch(value, target);
        if (target == typeof(bool)) return value => value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Mismatch(value, target),
        };
        if (target.IsEnum) return value => ReadEnum(value, target);

        // A list may be null, but a record or other remaining type may not, so null or a missing
        // value fails for those.
        var nullable = IsList(target);
        return value =>
        {
            if (IsNone(value)) return nullable ? null : throw Mismatch(value, target);
            // Gives callers one exception type for values that do not fit. Others, such as
            // NotSupportedException for a type the serializer cannot handle, pass unchanged.
            try
            {
                return value.Deserialize(target, recordOptions);
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
            {
                throw Mismatch(value, target);
            }
        };
    }

    /// <summary>
    /// Undefined is the kind of a JsonElement that was never set, as when a message lacks the key;
    /// it counts as null.
    /// </summary>
    private static bool IsNone(JsonElement value) => value.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined;

    private static bool IsList(Type target) => target != typeof(string) && typeof(IEnumerable).IsAssignableFrom(target);

    private static object? ReadString(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => GetText(value, typeof(string)),
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        _ => throw Mismatch(value, typeof(string)),
    };

    private static object ReadEnum(JsonElement value, Type target)
    {
        // ChangeType checks the range, which ToObject alone would not: for a byte enum, 300
        // overflows and is refused instead of wrapping to 44. A number in range is accepted even
        // if no member has it.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number))
        {
            var underlying = Enum.GetUnderlyingType(target);
            try
            {
                return Enum.ToObject(target, Convert.ChangeType(number, underlying, System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (OverflowException)
            {
                throw Mismatch(value, target);
            }
        }
        if (value.ValueKind == JsonValueKind.String)
        {
            var name = GetText(value, target);
            // Comparing with the declared names keeps out other forms that Enum.Parse accepts,
            // such as "1" or "A, B".
            foreach (var member in Enum.GetNames(target))
            {
                if (member == name) return Enum.Parse(target, member);
            }
        }
        throw Mismatch(value, target);
    }

    /// <summary>The text of a JSON string; a lone surrogate escape does not make a text.</summary>
    private static string GetText(JsonElement value, Type target)
    {
        try
        {
            return value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new EntityConversionException($"A JSON string with an invalid escape does not fit {target.Name}.");
        }
    }

    private static EntityConversionException Mismatch(JsonElement value, Type target)
    {
        // A JSON string sent for an int gives "A JSON string does not fit Int32."; an absent one
        // gives "A missing value does not fit Int32."
        var kind = value.ValueKind == JsonValueKind.Undefined ? "missing value" : "JSON " + value.ValueKind.ToString().ToLowerInvariant();
        return new EntityConversionException($"A {kind} does not fit {target.Name}.");
    }
}
