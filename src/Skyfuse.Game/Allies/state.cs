namespace Skyfuse.Game;

/// <summary>What an ally plane is doing.</summary>
#pragma warning disable CS8981 // the name that saves and scene data know
public enum state
{
    /// <summary>Follows the player and fires.</summary>
    Moving = 0,
    /// <summary>Flies into the player's plane to merge with it.</summary>
    mergingPlayer = 1,
    /// <summary>Flies into another ally to merge with it.</summary>
    MergingPlane = 2,
    /// <summary>No longer flown by code.</summary>
    Dead = 3,
}
