using System.Numerics;
using Engine;
using Rooms;

namespace Engine.Rooms;

/// <summary>
/// Brings the position, rotation and velocity of a networked object to the other clients. The owner's copy
/// writes its world pose and velocity at every send tick; the other copies show the object where its owner has
/// it now: the received state a little in the past (by how late poses arrive and how much that varies) carried
/// on along the sent velocity to the present, for at most <see cref="MaxExtrapolation"/> seconds past the newest
/// pose. When a new pose changes that prediction, the shown pose glides onto it over
/// <see cref="BlendTime"/> instead of jumping. A rigid body on a remote copy is kept frozen, so that physics
/// does not fight the received poses.
/// </summary>
public sealed class TransformSync : Component, IStreamObserver
{
    /// <summary>Longest time a copy is carried on past the newest pose (seconds).</summary>
    public float MaxExtrapolation = 0.5f;

    /// <summary>A jump longer than this (metres) is shown as a jump.</summary>
    public float TeleportDistance = 20f;

    /// <summary>Time over which the shown pose glides onto a changed prediction (seconds; about two thirds of the gap goes in this time).</summary>
    public float BlendTime = 0.15f;

    private readonly TransformBuffer _buffer = new();
    private NetworkView? _view;
    private RigidBody? _body;
    private bool _lookedForBody;
    private bool _shown;
    private Vector3 _lastWritten;
    private double _lastWrittenAt = double.NaN;

    /// <summary>Received poses (for tests and tools).</summary>
    public TransformBuffer Buffer => _buffer;

    protected override void OnStart() => _view = GetComponent<NetworkView>();

    /// <summary>Writes the pose and velocity (owner) or takes a received one (others).</summary>
    public void OnStream(RoomStream stream)
    {
        if (stream.IsWriting)
        {
            var position = Transform.Position;
            stream.Write(position.ToNet());
            stream.Write(Transform.Rotation.ToNet());
            stream.Write(OwnVelocity(position).ToNet());
            return;
        }
        var received = stream.ReadVector3();
        var rotation = stream.ReadQuaternion();
        var velocity = stream.ReadVector3();
        int arrivedAt = _view?.Service is { } service ? service.Client.ServerTimeMs : stream.Timestamp;
        _buffer.Add(stream.Timestamp, received, rotation, velocity, arrivedAt);
    }

    /// <summary>The body's velocity, or for an object without one the motion since the last write.</summary>
    private Vector3 OwnVelocity(Vector3 position)
    {
        FindBody();
        if (_body is { IsDestroyed: false }) return _body.Velocity;
        double now = Time.RealTimeSinceStartup;
        var velocity = double.IsNaN(_lastWrittenAt) || now <= _lastWrittenAt ? Vector3.Zero : (position - _lastWritten) / (float)(now - _lastWrittenAt);
        (_lastWritten, _lastWrittenAt) = (position, now);
        return velocity;
    }

    private void FindBody()
    {
        if (_lookedForBody) return;
        _body = GetComponent<RigidBody>();
        _lookedForBody = true;
    }

    protected override void OnUpdate()
    {
        _view ??= GetComponent<NetworkView>();
        if (_view?.NetworkObject is not { IsMine: false } || _view.Service is not { } service) return;
        FindBody();
        // Kept frozen every frame: game code that wakes the vehicle up (a race start) must not hand it to physics.
        if (_body is { IsFrozen: false, IsDestroyed: false }) _body.IsFrozen = true;
        _buffer.MaxExtrapolationMs = (int)(MaxExtrapolation * 1000);
        _buffer.TeleportDistance = TeleportDistance;
        if (!_buffer.TryPredict(service.Client.ServerTimeMs, out var p, out var r, out var v)) return;
        var target = p.ToEngine();
        var rotation = r.ToEngine();
        float dt = Time.DeltaTime;
        // Where the shown pose goes this frame on its own, and how much of the gap to the prediction it closes.
        var carried = Transform.Position + v.ToEngine() * dt;
        if (!_shown || Vector3.Distance(carried, target) > TeleportDistance || BlendTime <= 0)
        {
            Transform.Position = target;
            Transform.Rotation = rotation;
            _shown = true;
            return;
        }
        float k = 1 - MathF.Exp(-dt / BlendTime);
        Transform.Position = Vector3.Lerp(carried, target, k);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, rotation, Math.Max(k, 0.3f));
    }
}
