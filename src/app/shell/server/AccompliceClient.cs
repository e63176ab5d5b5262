using System.Collections;
using System.Globalization;
using Sleight.Platform;

namespace Sleight.App.Shell.Server;

/// <summary>
/// The requests the remote tricks send from their own scenes: trick 19's click and answer polls and
/// trick 8's picture update. Each is a routine to start on the scene's component; its callback runs on
/// the main thread when the request has ended. Failures never reach the callbacks as errors: a poll that
/// fails reads as "not yet", and the scene simply polls again.
/// </summary>
public sealed class AccompliceClient(Engine engine, AccompliceHosts hosts)
{
    public AccompliceClient(Engine engine) : this(engine, AccompliceHosts.FromOptions(engine)) { }

    public AccompliceHosts Hosts { get; } = hosts;

    /// <summary>Trick 19: whether the spectator has opened the link of game <paramref name="gameId"/> (stored "MagicTrick19_ID").</summary>
    public IEnumerator PollClick(string gameId, Action<bool> opened)
    {
        var call = ServerCall<Accomplice_Click>.Post(engine, Hosts, ServerHost.Main, AccompliceProtocol.Trick19ClickPath,
            ("id_game", gameId));
        yield return call;
        opened(call.Reply?.data_click == "1");
    }

    /// <summary>
    /// Trick 19: the spectator's two lines joined by "|" once they are sent, "" until then. Split them with
    /// <see cref="SplitLines"/>.
    /// </summary>
    public IEnumerator PollAnswer(string gameId, Action<string> answer)
    {
        var call = ServerCall<Accomplice_Response>.Post(engine, Hosts, ServerHost.Main, AccompliceProtocol.Trick19AnswerPath,
            ("id_game", gameId));
        yield return call;
        answer(call.Reply?.data_txt ?? "");
    }

    /// <summary>The two lines of an answer; a missing second line is empty.</summary>
    public static (string First, string Second) SplitLines(string answer)
    {
        int bar = answer.IndexOf('|', StringComparison.Ordinal);
        return bar < 0 ? (answer, "") : (answer[..bar], answer[(bar + 1)..]);
    }

    /// <summary>
    /// Trick 8: tells the server which card (code 1..52) is face down in the centre for game
    /// <paramref name="gameId"/> (stored "MagicTrick8_ID"). The answer is only logged; a failure is ignored.
    /// </summary>
    public IEnumerator UpdatePicture(string gameId, int card)
    {
        var call = ServerCall<Refresh_GIF>.Post(engine, Hosts, ServerHost.Second, AccompliceProtocol.Trick8UpdatePath,
            ("id_game", gameId), ("card", card.ToString(CultureInfo.InvariantCulture)));
        yield return call;
        if (call.Reply is { } reply) engine.Log.Info("PIC: " + reply.picture_name);
    }
}
