using Engine;
using Rooms;

namespace Engine.Rooms;

/// <summary>
/// Brings the position and rotation of a networked object to the other clients. The owner's copy writes
/// its world pose at every send tick; the other copies show the pose <see cref="InterpolationDelay"/>
/// seconds in the past, interpolated between received poses, and carry it on along the last velocity for at
/// most <see cref="MaxExtrapolation"/> seconds when poses stop coming. A rigid body on a remote copy is
/// kept frozen, so that physics does not fight the received poses.
/// </summary>
public sealed class TransformSync : Component, IStreamObserver
{
    /// <summary>How far behind the owner the other copies show the object (seconds); two or three send ticks.</summary>
    public float InterpolationDelay = 0.1f;

    /// <summary>Longest time a copy is carried on past the newest pose (seconds).</summary>
    public float MaxExtrapolation = 0.25f;

    /// <summary>A jump longer than this (metres) is shown as a jump.</summary>
    public float TeleportDistance = 20f;

    private readonly TransformBuffer _buffer = new();
    private NetworkView? _view;
    private RigidBody? _body;
    private bool _lookedForBody;

    /// <summary>Received poses (for tests and tools).</summary>
    public TransformBuffer Buffer => _buffer;

    protected override void OnStart() => _view = GetComponent<NetworkView>();

    /// <summary>Writes the pose (owner) or takes a received one (others).</summary>
    public void OnStream(RoomStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(Transform.Position.ToNet());
            stream.Write(Transform.Rotation.ToNet());
            return;
        }
        var position = stream.ReadVector3();
        var rotation = stream.ReadQuaternion();
        _buffer.Add(stream.Timestamp, position, rotation);
    }

    protected override void OnUpdate()
    {
        _view ??= GetComponent<NetworkView>();
        if (_view?.NetworkObject is not { IsMine: false } || _view.Service is not { } service) return;
        if (!_lookedForBody)
        {
            _body = GetComponent<RigidBody>();
            _lookedForBody = true;
        }
        // Kept frozen every frame: game code that wakes the vehicle up (a race start) must not hand it to physics.
        if (_body is { IsFrozen: false, IsDestroyed: false }) _body.IsFrozen = true;
        _buffer.MaxExtrapolationMs = (int)(MaxExtrapolation * 1000);
        _buffer.TeleportDistance = TeleportDistance;
        int showAt = unchecked(service.Client.ServerTimeMs - (int)(InterpolationDelay * 1000));
        if (_buffer.TrySample(showAt, out var position, out var rotation))
        {
            Transform.Position = position.ToEngine();
            Transform.Rotation = rotation.ToEngine();
        }
    }
}
