using Engine;

namespace RacingKit;

/// <summary>What the lobby screens share: the lobby scene's name, the vehicle templates offered and where the choice is kept.</summary>
public static class LobbyVehicles
{
    /// <summary>Settings key of the chosen vehicle template's name (the online race creates that template).</summary>
    public const string ChosenVehicleKey = "icarname";

    /// <summary>The scene of the local lobby, where the registry returns after a local race.</summary>
    public const string LocalLobbySceneName = "LocalLobby";

    /// <summary>The vehicle templates "NCar01", "NCar02" … that exist, in lobby order, stopping at the first gap.</summary>
    public static List<string> FindVehicleTemplates(ResourceStore resources, int max = 99)
    {
        var list = new List<string>();
        for (int i = 1; i <= max; i++)
        {
            var name = "NCar" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            if (resources.Load<ObjectTemplate>(name) == null) break;
            list.Add(name);
        }
        return list;
    }
}
