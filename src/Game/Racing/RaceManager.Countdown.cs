/*
 * Runs the race start as one coroutine that resumes where it last waited. It holds until the ad is
 * closed and, online, until no room member has one open; then it counts down and releases cameras,
 * controls and clock together. Room vehicles are labelled before the countdown and again a second
 * after "GO !", and both passes fill dplayers, which the camera switching reads.
 */
using System.Collections;
using Engine;
using Game.Country;
using Game.Shell;

namespace Game.Racing;

// The start countdown: the ad, the room's readiness, "Start in " texts, "GO !" and the clock start.
public partial class RaceManager
{
    public virtual IEnumerator StartGameCountdownCoroutine()
    {
        // Debug clears the flag instead, so the wait below ends at once.
        if (!debug) Ads.instance?.ShowAd();
        else Ads.opened = false;

        while (Ads.opened)
        {
            if (Online is { HasLobbyPlayer: true } online) online.MarkAdOpened();
            yield return new WaitForSeconds(0.5f);
        }

        Log.Info("Ad closed");
        Shell.Settings.instance?.Close();
        if (Online is { HasLobbyPlayer: true })
        {
            var code = Host.Settings.GetString("CountryCode", "XX");
            Online?.PublishReadyAfterAd(code.Length > 2 ? code[..2] : code);
        }

        var onlineRoom = Registry.IsOnline && Online is { HasLobbyManager: true, HasCoordinator: true };
        if (onlineRoom)
        {
            while (!Online!.ArePlayersReadyAdState()) yield return new WaitForSeconds(0.5f);
            LabelRoomVehicles(afterGo: false);
        }

        // A scene without countdown texts goes straight to "GO !".
        if (StartGameCountdown is { Length: > 0 })
        {
            // From 3, a 0.02 s frame leaves 2.98 and shows "Start in 2"; the loop ends about two
            // seconds in. A final "Start in 0" is replaced by "GO !" in the same frame, as no
            // yield separates them.
            float remaining = StartGameCountDownTime;
            while (remaining > 1)
            {
                yield return null;
                remaining -= Time.DeltaTime;
                OnUpdateCountdownText?.Invoke("Start in " + (int)MathF.Floor(remaining));
            }
        }

        // No yield until the clock is zeroed, so no frame sees a half-started race.
        _isPlaying = true;
        foreach (var cam in _cameraControllersAvailable) cam.GameStarted = true;
        OnEnableControlForPlayers?.Invoke();
        OnUpdateCountdownText?.Invoke("GO !");
        _currentGameTime = 0;
        yield return new WaitForSeconds(1f);

        OnUpdateCountdownText?.Invoke("");
        Shell.Settings.instance?.Close();

        if (onlineRoom && Online != null) LabelRoomVehicles(afterGo: true);
    }

    /// <summary>Every room member's vehicle gets its owner's flag and nickname.</summary>
    private void LabelRoomVehicles(bool afterGo)
    {
        int k = 0;
        foreach (var rv in Online!.RoomVehicles())
        {
            Log.Info("----------------------k:" + k);
            if (k < dplayers.Length) dplayers[k] = rv.Vehicle;
            if (afterGo && CameraControllers.Length > 0 && CameraControllers[0] != null)
                rv.Vehicle.MainCamera = CameraControllers[0]!.Object;
            var material = Host.Resources.Load<Material>("Flag" + (k + 1));
            // Before "GO !" a vehicle without a country code keeps its material; afterwards it
            // gets the flag loaded for an empty code.
            if (material != null && (afterGo || rv.CountryCode != null))
            {
                material.MainTexture = CountryDetection.LoadFlag(rv.CountryCode ?? "");
                var quad = LabelQuad(rv.Vehicle);
                var renderer = quad?.GetComponent<MeshRenderer>();
                if (renderer != null) renderer.Material = material;
            }
            SetLabelText(rv.Vehicle, rv.Nickname);
            k++;
        }
    }
}
