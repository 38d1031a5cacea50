using System.Numerics;
using Rooms;

namespace Engine.Rooms;

/// <summary>Conversions between the engine's vectors and the room service's wire types.</summary>
public static class RoomMath
{
    public static NetVector3 ToNet(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToEngine(this NetVector3 v) => new(v.X, v.Y, v.Z);
    public static NetQuaternion ToNet(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToEngine(this NetQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
