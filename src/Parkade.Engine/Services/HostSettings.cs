namespace Parkade.Engine.Services;

/// <summary>Settings of a run that are not the player's progress.</summary>
public sealed class HostSettings
{
    public const string DefaultStorePageUrl = "https://parkade.example.org/more-games";

    /// <summary>The developer's page that the "More" buttons open.</summary>
    public string StorePageUrl { get; set; } = DefaultStorePageUrl;
}
