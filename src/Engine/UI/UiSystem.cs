namespace BusEngine.UI;

/// <summary>The user interface of the running game: turns the pointer into presses, drags and releases on widgets.</summary>
public sealed class UiSystem
{
    readonly Game game;

    internal UiSystem(Game game) => this.game = game;

    /// <summary>Frame phase: pointer events to the topmost widget under the pointer.</summary>
    internal void ProcessPointer() => _ = game;
}
