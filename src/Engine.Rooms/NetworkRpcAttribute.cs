namespace Engine.Rooms;

/// <summary>
/// Marks a method of a component as callable by name through the object's <see cref="NetworkView"/>.
/// Only marked methods can be reached from the network. Parameters take the call's arguments in order
/// (bool, int, float, string, string[], byte); a last parameter of type <see cref="global::Rooms.RpcCall"/>
/// receives the call itself, with its true sender.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NetworkRpcAttribute : Attribute;
