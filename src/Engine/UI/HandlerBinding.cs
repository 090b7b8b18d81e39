namespace CityBus.Engine.UI;

/// <summary>
/// A button's click (or a pointer event) bound in a scene to a public handler of a script by name, with an
/// optional integer argument (level buttons pass their index).
/// </summary>
public sealed class HandlerBinding
{
    public HandlerBinding(SceneObject target, string handler, int? argument = null)
    {
        Target = target;
        Handler = handler;
        Argument = argument;
    }

    /// <summary>The object whose scripts receive the call.</summary>
    public SceneObject Target { get; }

    public string Handler { get; }

    public int? Argument { get; }

    /// <summary>Calls the handler on the first script of the target that has it; logs when none has.</summary>
    public void Invoke(Game game)
    {
        var components = Target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ScriptComponent script)
                continue;
            // The float form goes first: looking up an int form by signature would also match a float
            // parameter (widening) and then fail to bind.
            bool called = Argument is int arg
                ? game.Methods.TryInvoke(script, Handler, (float)arg) || game.Methods.TryInvoke(script, Handler, arg)
                : game.Methods.TryInvoke(script, Handler);
            if (called)
                return;
        }
        game.Log.Error($"No script on '{Target.Name}' has a handler {Handler}{(Argument is int a ? $"({a})" : "()")}");
    }

    /// <summary>Same for a pointer event: handlers taking the event data get it, others are called without it.</summary>
    public void Invoke(Game game, PointerEventData data)
    {
        var components = Target.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ScriptComponent script && game.Methods.TryInvoke(script, Handler, data))
                return;
        Invoke(game);
    }

    /// <summary>Whether this binding calls the handler (with this argument, when one is given).</summary>
    public bool Matches(string handler, int? argument) => Handler == handler && (argument == null || Argument == argument);

    public override string ToString() => Argument is int a ? $"{Handler}({a})" : Handler;
}
