namespace CityBus.Engine.Persistence;

/// <summary>What a preference key holds; a key holds one kind at a time.</summary>
public enum PrefKind
{
    Int,
    Float,
    Text,
}
