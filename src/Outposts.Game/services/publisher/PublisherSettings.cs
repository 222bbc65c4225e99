namespace Nolt;

/// <summary>
/// The addresses of the publisher layer (content "publisher/settings"): the user agreement the launch screen
/// opens and the web site whose "Date" header is the network time. Only http and https addresses are used.
/// </summary>
public sealed class PublisherSettings
{
    public const string KEY = Outposts.Game.ContentKeys.PUBLISHER_SETTINGS;

    public string AgreementUrl = "";
    public string TimeSourceUrl = "";
}
