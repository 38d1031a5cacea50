using System.Numerics;

namespace Game.Content.Tracks;

/// <summary>The look of a track's surroundings: ground, road, props, sky.</summary>
public enum TrackTheme
{
    /// <summary>Green hills, pines and leafy trees, a bright sky.</summary>
    Forest,
    /// <summary>Snow, ice, frosted pines and snowmen under a pale sky.</summary>
    Arctic,
    /// <summary>Sand dunes, rocks and cacti in a hazy orange light.</summary>
    Desert,
    /// <summary>Grass by the sea, palms and town houses at dusk.</summary>
    Coast,
}
