namespace Rooms;

/// <summary>
/// Rules for the typed values of the room service: bool, int, float, string, string[] and byte.
/// Every value put on the wire goes through <see cref="Validate"/>; every typed read through <see cref="As{T}"/>.
/// </summary>
public static class RoomValues
{
    /// <summary>The kind of a value; <see cref="RoomValueKind.None"/> for null; throws for unsupported types.</summary>
    public static RoomValueKind KindOf(object? value) => value switch
    {
        null => RoomValueKind.None,
        bool => RoomValueKind.Bool,
        int => RoomValueKind.Int,
        float => RoomValueKind.Float,
        string => RoomValueKind.String,
        string[] => RoomValueKind.StringArray,
        byte => RoomValueKind.Byte,
        _ => throw new ArgumentException($"the room service cannot carry a value of type {value.GetType().Name}; use bool, int, float, string, string[] or byte"),
    };

    /// <summary>True when the value can be carried (null included).</summary>
    public static bool IsSupported(object? value) =>
        value is null or bool or int or float or string or byte || value is string[] a && Array.TrueForAll(a, s => s != null);

    /// <summary>Throws <see cref="ArgumentException"/> when the value cannot be carried (called on the caller's thread).</summary>
    public static void Validate(object? value, string what)
    {
        if (value is string[] array && Array.Exists(array, s => s == null))
            throw new ArgumentException($"{what}: a string array sent through the room service may not hold null");
        if (!IsSupported(value))
            throw new ArgumentException($"{what}: the room service cannot carry a value of type {value!.GetType().Name}; use bool, int, float, string, string[] or byte");
    }

    /// <summary>
    /// The value as <typeparamref name="T"/>; throws <see cref="RoomValueTypeException"/> when it is missing
    /// (null) or has another type. Types are strict: a byte is not an int.
    /// </summary>
    public static T As<T>(object? value, string what)
    {
        if (value is T typed) return typed;
        throw new RoomValueTypeException(what, typeof(T), value);
    }

    /// <summary>Structural equality (string arrays compare element by element).</summary>
    public static bool AreEqual(object? a, object? b)
    {
        if (a is string[] x && b is string[] y) return x.AsSpan().SequenceEqual(y);
        return Equals(a, b);
    }

    /// <summary>Copy that shares nothing mutable with the original (string arrays are copied).</summary>
    public static object? Copy(object? value) => value is string[] a ? (string[])a.Clone() : value;

    internal static string NameOf(Type t) =>
        t == typeof(bool) ? "bool" : t == typeof(int) ? "int" : t == typeof(float) ? "float" :
        t == typeof(string) ? "string" : t == typeof(string[]) ? "string[]" : t == typeof(byte) ? "byte" : t.Name;

    internal static string Describe(object? value) => value switch
    {
        null => "nothing",
        string[] a => $"string[{a.Length}]",
        _ => $"{NameOf(value.GetType())} {value}",
    };
}
