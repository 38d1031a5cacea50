/*
 * Turns the registry's player records into placed, retuned and labelled vehicles, and looks up the
 * rigs, panels, texts and buttons that the race loop writes to. When the registry is empty,
 * OnStart calls InitTestMode first, so that InitPlayers has records to read. ManagerStart then
 * runs InitPlayers before it disables control and starts the countdown. InitPlayers passes over
 * the records once, filling _players, hplayers and dplayers, and only then sets up cameras and
 * flags, which need those collections complete. A record whose vehicle cannot be created is logged
 * and skipped.
 */
using System.Numerics;
using Engine;
using Game.Country;
using RacingKit;

namespace Game.Racing;

// The grid: lobby records become vehicles, the human view gets its cameras and texts, test mode and respawn.
public partial class RaceManager
{
    /// <summary>The resource name of the vehicle template for a lobby choice: "NCar" and two or more digits of index + 1.</summary>
    public static string VehicleTemplateName(int vehicleSelectedIndex)
    {
        // Index 0 gives "NCar01" and index 9 gives "NCar10". The -1 that AddTestRecords stores
        // gives "NCar00".
        var n = vehicleSelectedIndex + 1;
        return "NCar" + (n < 10 ? "0" + n : n.ToString());
    }

    /// <summary>The handling retune applied to every vehicle of a race, in single precision and in this order.</summary>
    public static (float EngineForce, float FullThrottleVelocity, float Grip) RetuneHandling(float engineForce, float fullThrottleVelocity, float grip)
    {
        // Each value's distance from a pivot shrinks while the pivot itself moves: force 650
        // becomes 920 and 800 becomes 1020, velocity 25 becomes 31 and 40 becomes 41, grip 10
        // stays 10 and 14 becomes 12. A second pass would change the numbers again (1020 becomes
        // about 1166.7), so a vehicle must go through this once.
        float force = ((engineForce + 250f) - 900f) / 1.5f + 920f;
        float velocity = ((fullThrottleVelocity + 5f) - 30f) / 1.5f + 31f;
        float g = (grip - 10f) * 0.5f + 10f;
        return (force, velocity, g);
    }

    /// <summary>Grid slot position: slots 4-7 stand one double row behind slots 0-3.</summary>
    public Vector3 GridPosition(int slot)
    {
        // With fewer than four positions the slots wrap round and share places: with two, slots 0,
        // 2, 4 and 6 all get the first. The slot must not be negative, since the remainder would
        // then be an invalid index; InitPlayers ensures that for numbers from the room.
        if (StartPositions.Length == 0) return Vector3.Zero;
        if (slot < 4) return StartPositions[slot % StartPositions.Length];
        if (StartPositions.Length < 4) return StartPositions[slot % StartPositions.Length];
        // The offset is twice the Z gap between slots 0 and 2, so it follows the direction of the
        // grid. With slot 0 at Z 0 and slot 2 at Z -6 it is -12: slot 4 stands at -12 and slot 6
        // at -18.
        var front = StartPositions[(slot - 4) % 4];
        return new Vector3(front.X, front.Y, front.Z + (StartPositions[0].Z - StartPositions[2].Z) * -2f);
    }

    /// <summary>
    /// Relies on OnStart having cleared _players, which is not emptied here. OnStart attaches the
    /// button handlers after this returns, because the buttons are looked up here.
    /// </summary>
    public virtual void InitPlayers()
    {
        // Ranks count from 1, since a FinisherPosition of 0 means not finished yet.
        _currentFinisherRank = 1;
        netResults = "";
        _finishTimes.Clear();
        var humans = new List<SceneObject>();
        var others = new List<SceneObject>();
        var records = Registry.PlayersByPosition();

        // The first four rigs go dark here; rig 3 is lit again after the vehicles are built.
        for (int r = 0; r < Math.Min(4, PCams.Length); r++) PCams[r]?.SetActive(false);
        nhuman = 0;
        ndevice = 0;
        nplayers = 0;
        var online = Registry.IsOnline;
        var aiLevel = AiLevelSetting.Read(Host);

        for (int i = 0; i < records.Count; i++)
        {
            var record = records[i];
            var slot = i;
            if (online)
            {
                // Online, the place on the grid comes from the room's player number and not from
                // the record's index.
                slot = Online?.StartSlot ?? 0;
                Log.Info("startPos:" + slot);
                if (slot < 0 || slot >= 8)
                {
                    // The room gave no player number (or one past the grid): the front slot keeps the race going.
                    Log.Warning($"No grid slot for player number {slot}; starting from slot 0.");
                    slot = 0;
                }
            }
            var position = GridPosition(slot);
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, StartAngleDegree * MathF.PI / 180f);

            VehicleController? vehicle;
            if (online)
            {
                var templateName = Host.Settings.GetString("icarname", "");
                // The result is also null when online play is not registered, so both cases end in
                // the error below.
                vehicle = Online?.CreateNetworkedVehicle(templateName, position, rotation);
                if (vehicle == null)
                {
                    Log.Error($"The vehicle '{templateName}' could not be created in the room.");
                    continue;
                }
                vehicle.UseRaceDirector(this);
                if (Online is { InPlay: true, HasLobbyManager: true }) Online.ClearTexts();
                _players[record.Position] = vehicle;
                vehicle.ObjectName = record.Name;
                myCar = vehicle;
                Online?.SetUnready();
            }
            else
            {
                // A local race picks the template from the lobby choice, whereas the online branch
                // reads its name from the settings.
                var name = VehicleTemplateName(record.VehicleSelectedIndex);
                var template = Host.Resources.Load<ObjectTemplate>(name);
                if (template == null)
                {
                    Log.Error($"The vehicle template '{name}' is missing; {record.Name} cannot race.");
                    continue;
                }
                var obj = Host.Instantiate(template, position, rotation);
                vehicle = obj.GetComponent<VehicleController>();
                if (vehicle == null)
                {
                    Log.Error($"The vehicle template '{name}' has no vehicle controller.");
                    // Without this the unusable object would stay on the grid, as nothing else
                    // keeps a reference to it.
                    SceneObject.Destroy(obj);
                    continue;
                }
                // The vehicle stays frozen through the countdown; EnableControlForPlayers releases
                // it.
                vehicle.Frozen = true;
                vehicle.UseRaceDirector(this);
                SwitchOffNetworkParts(obj);
                // The key is the lobby position because EnableControlForPlayers uses the same
                // number to find both the vehicle and its record.
                _players[record.Position] = vehicle;
                vehicle.ObjectName = record.Name;
            }

            var ai = vehicle.Ai ?? vehicle.GetComponent<AiDriver>();
            if (ai != null)
            {
                ai.IsActive = record.IsBot;
                ai.Level = aiLevel;
                // Of the vehicle's first two children one is hidden: child 0 for a bot, child 1
                // for a human.
                var hide = record.IsBot ? 0 : 1;
                if (vehicle.Transform.ChildCount > hide) vehicle.Transform.GetChild(hide).Object.SetActive(false);
            }

            // OnStart sets mobile, so just the first record can get a human view, and only if it
            // is not a bot.
            if (record.IsBot || (i >= 1 && mobile))
            {
                // The race loop skips the rank, name and lap texts of a vehicle whose view is -1.
                vehicle.CameraIndex = -1;
                others.Add(vehicle.Object);
                // The count may run past the array, so loops over dplayers check both ndevice and
                // the length.
                if (ndevice < dplayers.Length) dplayers[ndevice] = vehicle;
                ndevice++;
            }
            else
            {
                if (nhuman < hplayers.Length) hplayers[nhuman] = vehicle;
                vehicle.CameraIndex = nhuman;
                nhuman++;
                humans.Add(vehicle.Object);
                if (!online)
                {
                    var pname = Host.Settings.GetString("pname", "");
                    // The stored player name replaces the lobby name in a local race. It must be
                    // set before the labels are written further down.
                    if (pname != "") vehicle.ObjectName = pname;
                }
            }
            // Holds the count at one even when the first record is a bot and hplayers[0] stays
            // empty. The race loop compares StartIndex with this count to decide who gets a result
            // panel on finishing.
            if (mobile) nhuman = 1;

            // On the phone layout the AI drives every record after the first, including those not
            // marked as bots.
            if (i == 0) vehicle.Master = true;
            else if (mobile && ai != null) ai.IsActive = true;
            if (debug && ai != null) ai.IsActive = true;

            // This is the record's index, not its grid slot. The race loop ends the race once the
            // vehicle with index 0 has finished.
            vehicle.StartIndex = i;
            (vehicle.EngineForce, vehicle.FullThrottleVelocity, vehicle.Grip) =
                RetuneHandling(vehicle.EngineForce, vehicle.FullThrottleVelocity, vehicle.Grip);
        }

        Log.Info("nhuman:" + nhuman);
        if (PCams.Length > 3 && PCams[3] != null)
        {
            Cams = PCams[3];
            Cams!.SetActive(true);
        }

        // The tag lookups replace whatever the scene assigned to these fields. Panels "egr1" to
        // "egr4" become entries 0 to 3, and a missing tag leaves a null entry that the panel code
        // skips.
        EndGameRanking = new SceneObject?[4];
        StartGameCountdown = Host.FindAllWithTag("scd").ToArray();
        for (int j = 0; j < 4; j++) EndGameRanking[j] = Host.FindWithTag("egr" + (j + 1));
        ScoreText1 = Host.FindAllWithTag("uisc1").ToArray();
        ScoreText2 = Host.FindAllWithTag("uisc2").ToArray();
        ScoreText3 = Host.FindAllWithTag("uisc3").ToArray();
        foreach (var panel in EndGameRanking) panel?.SetActive(false);
        RankingShown = null;
        BackButton = Host.FindWithTag("bb")?.GetComponent<UiButton>();
        BackToMenuButton = Host.FindWithTag("bmb")?.GetComponent<UiButton>();

        var usable = new List<CameraController>();
        if (CameraControllers.Length > 0)
        {
            // Camera slot c takes child c + 1 of the rig, so child 0 is passed over. A rig with
            // three children fills slots 0 and 1 and leaves slot 2 null.
            for (int c = 0; c < 3 && c < CameraControllers.Length; c++)
                CameraControllers[c] = Cams != null && Cams.Transform.ChildCount > c + 1
                    ? Cams.Transform.GetChild(c + 1).Object.GetComponent<CameraController>()
                    : null;
            for (int c = 0; c < 3 && c < CameraControllers.Length; c++)
            {
                var cam = CameraControllers[c];
                if (cam == null) continue;
                cam.HumanTargets = humans.ToArray();
                cam.AiTargets = others.ToArray();
                cam.HumanCarIndex = 0;
                // Comes after the target lists and the index are assigned, so that the refresh
                // sees the new values.
                cam.RefreshTargets();
                usable.Add(cam);
            }
            // The human's label takes number 1, hence "Flag1", and the other vehicles go on from
            // "Flag2". With no camera slots this block is skipped and the others start at "Flag1".
            nplayers++;
            var code = Host.Settings.GetString("CountryCode", "XX");
            // Flags are looked up by two letters, so a longer stored value is cut to its first two
            // characters.
            if (code.Length > 2) code = code[..2];
            // The flag material takes the stored country's picture (or none) even when no human vehicle wears it.
            var flagMaterial = SetFlag("Flag" + nplayers, CountryDetection.LoadFlag(code));
            var human = hplayers[0];
            if (human != null)
            {
                LabelVehicle(human, flagMaterial);
                human.MainCamera = CameraControllers[0]?.Object;
            }
        }

        for (int j = 0; j < ndevice && j < dplayers.Length; j++)
        {
            // Counting up per vehicle gives each label its own material name, so setting one flag
            // does not go through another's material.
            nplayers++;
            var other = dplayers[j];
            if (other == null) continue;
            if (CameraControllers.Length > 0 && CameraControllers[0] != null) other.MainCamera = CameraControllers[0]!.Object;
            LabelVehicle(other, SetFlag("Flag" + nplayers, CountryDetection.LoadFlag("EU")));
        }

        // The button can serve one vehicle only, so it is wired just when there is exactly one
        // human.
        if (humans.Count == 1) InitRespawnButton(humans[0]);
        // Must be stored before the check below and before camera 0 is activated, which draws on
        // this list.
        _cameraControllersAvailable = usable;

        if (DynamicCameras)
        {
            if (_cameraControllersAvailable.Count == 0)
            {
                Log.Error("No camera available found. Please ensure at least one camera is configurated in RaceManager inspector.");
                // Leaves only this method: the settings calls below are skipped, but ManagerStart
                // still goes on to the countdown.
                return;
            }
            ChangeActiveCameraController(0);
        }
        Shell.Settings.instance?.ZStart();
        Shell.Settings.instance?.Close();
    }

    /// <summary>The flag material of that name with <paramref name="flag"/> as its main texture (none clears it); none when the material is missing.</summary>
    protected Material? SetFlag(string materialName, Texture? flag)
    {
        var material = Host.Resources.Load<Material>(materialName);
        if (material != null) material.MainTexture = flag;
        return material;
    }

    /// <summary>Puts a flag material on the vehicle's label quad and its object name on the label text.</summary>
    protected void LabelVehicle(VehicleController vehicle, Material? material, bool setText = true, bool placeText = true)
    {
        var quad = LabelQuad(vehicle);
        if (quad == null) return;
        // Without a material the quad keeps the one it has, and the name text is still written.
        if (material != null)
        {
            var renderer = quad.GetComponent<MeshRenderer>();
            if (renderer != null) renderer.Material = material;
        }
        if (!setText || quad.Transform.ChildCount == 0) return;
        var textObject = quad.Transform.GetChild(0).Object;
        var text = textObject.GetComponent<Text3D>();
        if (text != null) text.Text = vehicle.ObjectName;
        if (placeText) textObject.Transform.LocalPosition = new Vector3(-8, 0, -5);
    }

    /// <summary>The flag quad of a vehicle's name label: child 0 of child 2.</summary>
    protected static SceneObject? LabelQuad(VehicleController vehicle)
    {
        // Vehicles without this child layout yield null, and callers then leave the label alone.
        var t = vehicle.Transform;
        if (t.ChildCount < 3) return null;
        var label = t.GetChild(2);
        return label.ChildCount > 0 ? label.GetChild(0).Object : null;
    }

    /// <summary>Sets the text of a vehicle's name label.</summary>
    protected static void SetLabelText(VehicleController vehicle, string text)
    {
        // Changes the label only. ObjectName, which the rankings and score texts read, stays as it
        // was.
        var quad = LabelQuad(vehicle);
        if (quad == null || quad.Transform.ChildCount == 0) return;
        var t = quad.Transform.GetChild(0).Object.GetComponent<Text3D>();
        if (t != null) t.Text = text;
    }

    /// <summary>A local race drives the vehicle here: its room-service parts (view, transform synchroniser, networked vehicle) are switched off.</summary>
    protected static void SwitchOffNetworkParts(SceneObject vehicle)
    {
        // InitPlayers calls this in the local branch only; a vehicle created in a room keeps these
        // parts enabled.
        foreach (var c in vehicle.GetComponents<Component>())
            if (c is INetworkedVehiclePart or Engine.Rooms.NetworkView or Engine.Rooms.TransformSync) c.Enabled = false;
    }

    public virtual void InitTestMode()
    {
        _testMode = true;
        // One counter runs through both calls, so bots follow the humans: one human and two bots
        // get positions 0, 1 and 2.
        int counter = 0;
        AddTestRecords(TestHumanPlayers, false, ref counter);
        AddTestRecords(TestBotPlayers, true, ref counter);
    }

    private void AddTestRecords(ObjectTemplate[]? templates, bool bots, ref int counter)
    {
        if (templates == null || templates.Length == 0) return;
        foreach (var template in templates)
        {
            var probe = Probe(template);
            if (!probe.HasVehicleController || (bots && !probe.HasAiDriver))
            {
                Log.Warning(template.Name + " can't be instantiated for test mode." + (bots
                    ? " A test bot needs a vehicle controller and an AI driver component."
                    : " A test player needs a vehicle controller component."));
                // A rejected template does not advance the counter, so the positions stay without
                // gaps.
                continue;
            }
            var record = new LobbyPlayerRecord
            {
                Position = counter,
                Name = probe.LobbyName + (counter + 1),
                VehicleName = template.Name,
                VehicleSelectedIndex = -1,
                IsBot = bots,
            };
            Registry.AddPlayer(record);
            counter++;
        }
    }

    /// <summary>What a template holds: it is built once aside and removed again.</summary>
    private (bool HasVehicleController, bool HasAiDriver, string LobbyName) Probe(ObjectTemplate template)
    {
        var obj = template.Instantiate(Host.ActiveScene);
        // The finally block removes the probe even when a lookup throws, so no stray vehicle is
        // left in the scene.
        try
        {
            return (obj.GetComponent<VehicleController>() != null, obj.GetComponent<AiDriver>() != null,
                obj.GetComponent<VehicleLobbyInfo>()?.LobbyName ?? template.Name);
        }
        finally
        {
            SceneObject.DestroyImmediate(obj);
        }
    }

    public virtual void InitRespawnButton(SceneObject vehicle)
    {
        if (RespawnButton == null) return;
        // Old handlers go first, so a repeated call cannot leave the button respawning an earlier
        // vehicle as well. If the object has no controller, the button ends up with no handler and
        // is not shown by this method.
        RespawnButton.OnClick.RemoveAllListeners();
        var controller = vehicle.GetComponent<VehicleController>();
        if (controller == null) return;
        RespawnButton.OnClick.AddListener(controller.Respawn);
        RespawnButton.Object.SetActive(true);
    }
}
