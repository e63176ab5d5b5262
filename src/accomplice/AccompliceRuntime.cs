using Microsoft.Extensions.Logging;
using Sleight.Accomplice.Settings;
using Sleight.Accomplice.Storage;

namespace Sleight.Accomplice;

/// <summary>What the endpoints share: storage, settings, the public address of the pages.</summary>
internal sealed class AccompliceRuntime(IGameStore store, SettingsSource settings, ILogger log)
{
    public IGameStore Store { get; } = store;
    public SettingsSource Settings { get; } = settings;
    public ILogger Log { get; } = log;

    /// <summary>Base the share links are built on, with a trailing slash; known once the server listens.</summary>
    public Uri PublicBase { get; set; } = new("http://127.0.0.1/");

    /// <summary>The share link of a game.</summary>
    public Uri ShareLink(Trick trick, string id) => new(PublicBase, "g/" + (int)trick + "/" + id);

    /// <summary>The link-and-id reply of the link fetches: link, "|", id.</summary>
    public string LinkAndId(Trick trick, string id) => ShareLink(trick, id).AbsoluteUri + "|" + id;
}
