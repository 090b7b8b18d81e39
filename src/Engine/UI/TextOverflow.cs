namespace CityBus.Engine.UI;

using System.Numerics;

/// <summary>A text that does not fit its rectangle at its font size: it would be clipped or spill out.</summary>
public sealed record TextOverflow(Text Text, SceneObject Object, Vector2 Needed, Vector2 Available, string Problem)
{
    public override string ToString() =>
        $"'{Object.Path}' \"{Text.Content}\": {Problem} (needs {Needed.X:0.#}x{Needed.Y:0.#} px, has {Available.X:0.#}x{Available.Y:0.#} px)";
}
