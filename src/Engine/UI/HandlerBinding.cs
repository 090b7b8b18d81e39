namespace BusEngine.UI;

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
        foreach (var c in Target.Components)
        {
            if (c is not ScriptComponent script)
                continue;
            bool called = Argument is int arg
                ? game.Methods.TryInvoke(script, Handler, arg) || game.Methods.TryInvoke(script, Handler, (float)arg)
                : game.Methods.TryInvoke(script, Handler);
            if (called)
                return;
        }
        game.Log.Error($"No script on '{Target.Name}' has a handler {Handler}{(Argument is int a ? $"({a})" : "()")}");
    }

    /// <summary>Same for a pointer event: handlers taking the event data get it, others are called without it.</summary>
    public void Invoke(Game game, PointerEventData data)
    {
        foreach (var c in Target.Components)
            if (c is ScriptComponent script && game.Methods.TryInvoke(script, Handler, data))
                return;
        Invoke(game);
    }

    public override string ToString() => Argument is int a ? $"{Handler}({a})" : Handler;
}
