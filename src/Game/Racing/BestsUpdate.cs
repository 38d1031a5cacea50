using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Game.Racing;

/// <summary>What a finished race did to the records: the new values where they were beaten, and the old ones.</summary>
public readonly record struct BestsUpdate(PersonalBest Before, PersonalBest After)
{
    public bool NewBestLap => After.BestLap != Before.BestLap;
    public bool NewBestRace => After.BestRace != Before.BestRace;
}
