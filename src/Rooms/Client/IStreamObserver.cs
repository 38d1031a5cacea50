namespace Rooms;

/// <summary>Writes or reads one networked object's part of the observed stream at each send tick.</summary>
public interface IStreamObserver
{
    /// <summary>
    /// Called on the owner's client at every send tick with a writing stream, and on the other clients at each
    /// arrival with a reading stream, in the order the observers are listed (on the thread of <see cref="RoomClient.Service"/>).
    /// </summary>
    void OnStream(RoomStream stream);
}
