namespace Rooms;

/// <summary>The types a property, event payload, remote-call argument or stream value can have.</summary>
public enum RoomValueKind : byte
{
    /// <summary>No value. Writing it to a property removes the key.</summary>
    None = 0,
    Bool = 1,
    /// <summary>32-bit signed integer (<see cref="int"/>).</summary>
    Int = 2,
    /// <summary>32-bit float (<see cref="float"/>).</summary>
    Float = 3,
    String = 4,
    /// <summary>Array of strings (<see cref="string"/>[]); no element may be null.</summary>
    StringArray = 5,
    Byte = 6,
}
