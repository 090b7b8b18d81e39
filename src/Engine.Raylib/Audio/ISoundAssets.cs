namespace CityBus.Engine.Raylib;

using CityBus.Engine.Assets.Sounds;

/// <summary>What the window's audio needs from the asset catalogue: sounds by name.</summary>
public interface ISoundAssets
{
    /// <summary>The sound of this name, or null when there is none.</summary>
    AudioClipData? GetSound(string name);
}
