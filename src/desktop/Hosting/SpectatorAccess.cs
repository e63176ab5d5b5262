using System.Net;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>
/// Who can open the embedded server's share links, and the switch between this computer and the phones
/// on the local network. The switch runs off the main thread; <see cref="Update"/> (main thread) applies
/// its result: the links the app keeps are re-issued on the new address, and the choice is kept.
/// </summary>
internal sealed class SpectatorAccess(EmbeddedServer server, IPAddress? lanAddress, Uri? publicUrl, IPreferenceStore prefs, EngineLog log)
{
    /// <summary>The keys under which the app keeps the share links it was handed (OXO, random letters, picture).</summary>
    private static readonly string[] LinkKeys = ["MagicTrick2_Link", "MagicTrick19_Link", "MagicTrick8_Link"];

    private Task<Uri?>? _switching;
    private Uri? _switchingFrom;

    /// <summary>The base the share links are built on now; null while the server is not up.</summary>
    public Uri? LinkBase => server.LinkBase;

    /// <summary>Where the links can be opened from now.</summary>
    public SpectatorReach Reach =>
        publicUrl != null ? SpectatorReach.Public : server.NetworkBase != null ? SpectatorReach.Lan : SpectatorReach.Local;

    /// <summary>The share sheet's line: who can open the link.</summary>
    public string Who => Reach switch
    {
        SpectatorReach.Public => $"Anyone with the link ({publicUrl!.Authority})",
        SpectatorReach.Lan => "Phones on this Wi-Fi",
        _ => "Only this computer",
    };

    /// <summary>The device strip's line under "Spectators" (made again only when the links move: it is asked for every frame).</summary>
    public string StripLine
    {
        get
        {
            var links = server.LinkBase;
            if (_strip == null || links != _stripFor)
            {
                _stripFor = links;
                _strip = Reach switch
                {
                    SpectatorReach.Public => publicUrl!.Host,
                    SpectatorReach.Lan => $"Wi-Fi {server.NetworkBase!.Host}",
                    _ => "this computer only",
                };
            }
            return _strip;
        }
    }

    private string? _strip;
    private Uri? _stripFor;

    /// <summary>The switch is offered between this computer and the local network, not for a public address.</summary>
    public bool CanSwitch => Reach != SpectatorReach.Public && server.LinkBase != null;

    public bool Busy => _switching != null;

    public string SwitchLabel => Busy ? "Switching\u2026" : Reach == SpectatorReach.Lan ? "Close to Wi-Fi" : "Open to Wi-Fi";

    /// <summary>What went wrong with the last switch, for the share sheet; null after a good one.</summary>
    public string? Problem { get; private set; }

    /// <summary>The choice at start: the command line's, else the one kept from the switch, else this computer.</summary>
    public static SpectatorChoice Initial(HostOptions options, IPreferenceStore prefs) =>
        options.Spectators ?? SpectatorChoice.FromPreference(prefs.GetString(SpectatorChoice.PreferenceKey)) ?? SpectatorChoice.Local;

    /// <summary>The address to listen on for the local network: the given one, else the detected one (null, logged, when there is none).</summary>
    public IPAddress? NetworkAddress()
    {
        if (lanAddress != null) return lanAddress;
        var detected = LanAddress.Detect(out var reason);
        if (detected == null)
        {
            Problem = $"No Wi-Fi address found: {reason}";
            log.Warning($"spectators: {Problem}");
        }
        return detected;
    }

    /// <summary>Starts switching to the other side (local network or this computer only).</summary>
    public void BeginSwitch()
    {
        if (Busy || !CanSwitch) return;
        Problem = null;
        _switchingFrom = server.LinkBase;
        if (Reach == SpectatorReach.Lan)
        {
            _switching = server.CloseToNetworkAsync();
            return;
        }
        var address = NetworkAddress();
        if (address == null) return;
        _switching = server.OpenToNetworkAsync(address);
    }

    /// <summary>
    /// Main thread, every frame: when a switch has ended, the old and new link bases (the caller re-issues
    /// what it shows); null otherwise.
    /// </summary>
    public (Uri From, Uri To)? Update()
    {
        if (_switching is not { IsCompleted: true } done) return null;
        _switching = null;
        var to = done.IsCompletedSuccessfully ? done.Result : null;
        if (to == null || _switchingFrom == null)
        {
            Problem = "Could not open the server to the Wi-Fi (see the log)";
            return null;
        }
        prefs.SetString(SpectatorChoice.PreferenceKey, Reach == SpectatorReach.Lan ? "lan" : "local");
        foreach (var key in LinkKeys)
        {
            var link = prefs.GetString(key);
            var moved = Rebase(link, _switchingFrom, to);
            if (moved != link) prefs.SetString(key, moved);
        }
        log.Info($"spectators: {Who.ToLowerInvariant()}; links re-issued on {to}");
        return (_switchingFrom, to);
    }

    /// <summary>A text with every link on <paramref name="from"/> moved to <paramref name="to"/> (same paths, same game ids).</summary>
    public static string Rebase(string text, Uri from, Uri to) =>
        from == to ? text : text.Replace(from.AbsoluteUri, to.AbsoluteUri, StringComparison.Ordinal);
}
