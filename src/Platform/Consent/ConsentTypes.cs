namespace CityBus.Platform.Consent;

/// <summary>The stored answer of one section of the consent dialog.</summary>
public enum ConsentAnswer
{
    NotAnswered,
    No,
    Yes,
}

/// <summary>The terms-of-service dialog: the two documents the player accepts before playing.</summary>
public sealed record TermsOfServiceDialog(string TermsOfServiceLink, string PrivacyPolicyLink)
{
    public string Title { get; init; } = "Before you play";

    public string Message { get; init; } =
        "Please read and accept our Terms of Service and Privacy Policy to continue. " +
        "You can change how ads are personalised at any time from the main menu.";
}

/// <summary>One switch of the consent dialog: what it is about and where it starts when never answered.</summary>
public sealed record ConsentSection(string Id, string Title, string Description, bool InitialValue);

/// <summary>The consent dialog: its switches and the privacy policies it lists, in order.</summary>
public sealed class ConsentDialog
{
    ConsentDialog(IReadOnlyList<ConsentSection> sections, IReadOnlyList<string> privacyPolicyLinks)
    {
        Sections = sections;
        PrivacyPolicyLinks = privacyPolicyLinks;
    }

    public string Title { get; private init; } = "Privacy settings";

    public IReadOnlyList<ConsentSection> Sections { get; }

    public IReadOnlyList<string> PrivacyPolicyLinks { get; }

    public sealed class Builder
    {
        readonly List<ConsentSection> sections = new();
        readonly List<string> links = new();
        string title = "Privacy settings";

        public Builder SetTitle(string value)
        {
            title = value;
            return this;
        }

        public Builder AddSection(ConsentSection section)
        {
            if (sections.Any(s => s.Id == section.Id))
                throw new ArgumentException($"the consent dialog already has a section '{section.Id}'", nameof(section));
            sections.Add(section);
            return this;
        }

        public Builder AddPrivacyPolicy(string link)
        {
            links.Add(link);
            return this;
        }

        public ConsentDialog Build() => new(sections.ToArray(), links.ToArray()) { Title = title };
    }
}
