namespace CityBus.Platform.Ads;

/// <summary>Whether ads are to be requested as directed at children.</summary>
public enum ChildDirectedTreatment
{
    Unspecified,
    False,
    True,
}

/// <summary>Settings that apply to every ad request from the moment they are set.</summary>
public sealed class RequestConfiguration
{
    public static readonly RequestConfiguration Default = new Builder().Build();

    RequestConfiguration(ChildDirectedTreatment childDirected) => TagForChildDirectedTreatment = childDirected;

    public ChildDirectedTreatment TagForChildDirectedTreatment { get; }

    public sealed class Builder
    {
        ChildDirectedTreatment childDirected = ChildDirectedTreatment.Unspecified;

        public Builder SetTagForChildDirectedTreatment(ChildDirectedTreatment value)
        {
            childDirected = value;
            return this;
        }

        public RequestConfiguration Build() => new(childDirected);
    }
}
