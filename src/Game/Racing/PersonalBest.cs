using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Game.Racing;

/// <summary>The player's records on one track in one car: the quickest lap and the quickest whole race, seconds.</summary>
public readonly record struct PersonalBest(float? BestLap, float? BestRace);
