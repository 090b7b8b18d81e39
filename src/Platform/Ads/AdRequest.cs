namespace CityBus.Platform.Ads;

/// <summary>What one ad load asks for: extra key/value pairs (such as "npa") and the test devices it names.</summary>
public sealed class AdRequest
{
    AdRequest(IReadOnlyDictionary<string, string> extras, IReadOnlyList<string> testDevices)
    {
        Extras = extras;
        TestDevices = testDevices;
    }

    public IReadOnlyDictionary<string, string> Extras { get; }

    public IReadOnlyList<string> TestDevices { get; }

    public string? Extra(string key) => Extras.GetValueOrDefault(key);

    public sealed class Builder
    {
        readonly Dictionary<string, string> extras = new();
        readonly List<string> testDevices = new();

        public Builder AddExtra(string key, string value)
        {
            extras[key] = value;
            return this;
        }

        public Builder AddTestDevice(string deviceId)
        {
            if (!testDevices.Contains(deviceId))
                testDevices.Add(deviceId);
            return this;
        }

        public AdRequest Build() => new(new Dictionary<string, string>(extras), testDevices.ToArray());
    }
}

/// <summary>One load the network received: what was asked, and the request configuration in force at the time.</summary>
public sealed record AdLoadRecord(AdFormat Format, string UnitId, AdRequest Request, ChildDirectedTreatment ChildDirected);
