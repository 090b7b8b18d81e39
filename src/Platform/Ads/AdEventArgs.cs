namespace CityBus.Platform.Ads;

/// <summary>A failed load or show, with the network's message.</summary>
public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;

    public override string ToString() => Message;
}

/// <summary>What a rewarded ad pays once it has played to the end.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;

    public override string ToString() => $"{Amount} {Type}";
}
