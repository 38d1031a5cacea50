using Engine;

namespace RacingKit;

/// <summary>
/// The ways the game plugs into the kit, one set per host (see <see cref="Of"/>): the game fills them when it
/// sets a host up; all of them run on the main loop. Unset hooks keep the kit's own behaviour.
/// </summary>
public sealed class KitHooks
{
    /// <summary>The hooks of <paramref name="host"/>.</summary>
    public static KitHooks Of(EngineHost host) => HostServices.Of(host).Get<KitHooks>();

    /// <summary>Called first by every <see cref="LobbyRegistry.ReturnToLobby"/>; the game clears its online lobby's race flags here.</summary>
    public Action? ReturnToLobby { get; set; }

    /// <summary>Called first by every <see cref="LobbyRegistry.ReturnToStartScreen"/>; the game disconnects from the room service here.</summary>
    public Action? ReturnToStartScreen { get; set; }

    /// <summary>
    /// Called with the view index (0-based) when "Player{n}CamAction" is released. Unset, the scene's race
    /// director steps that view's camera.
    /// </summary>
    public Action<EngineHost, int>? CameraStep { get; set; }

    /// <summary>
    /// Called after the camera step of view index 1 with the object tagged "MainCamera" (or none): the game points
    /// its engine-sound listener at that object's camera here.
    /// </summary>
    public Action<SceneObject?>? ListenerCamera { get; set; }

    /// <summary>The game's effects volume, 0..1; 0 means effects are off. Unset counts as full volume.</summary>
    public Func<float>? EffectsVolume { get; set; }
}
