namespace Sleight.Accomplice.Storage;

/// <summary>The tricks that hand out a spectator link.</summary>
internal enum Trick
{
    Oxo = 2,
    Picture = 8,
    RandomLetters = 19,
}

/// <summary>One game as its spectator page needs it.</summary>
internal sealed record Game(
    string Id,
    Trick Trick,
    string Language,
    string OxoBoard,
    bool Clicked,
    string? Line1,
    string? Line2,
    int Card,
    long CardVersion);

/// <summary>
/// Where the games live: one SQLite file for a single server, or one PostgreSQL database shared by
/// several instances. Every write is committed before it returns, so whatever a reply acknowledged
/// survives the instance that sent it.
/// </summary>
internal interface IGameStore : IDisposable
{
    /// <summary>What the logs call this store (never a password).</summary>
    string Description { get; }

    /// <summary>Creates a game and returns its id.</summary>
    string Create(Trick trick, string language);

    /// <summary>The live game of that trick, or null.</summary>
    Game? Find(string id, Trick trick);

    /// <summary>The OXO poll: 0 before any move, the latest move 1..9, or 99 once after a new board.</summary>
    int? PollOxo(string id);

    /// <summary>
    /// Replaces the board <paramref name="before"/> with <paramref name="after"/> (the spectator's cross and
    /// the page's answer) and records the cross as the latest move, only if the board is still
    /// <paramref name="before"/>: of two taps sent at once, one wins and the other changes nothing.
    /// Returns the board afterwards, or null for no live game.
    /// </summary>
    string? PlayOxo(string id, string before, string after, int move);

    /// <summary>Clears the board; the phone's next poll answers 99.</summary>
    string? ResetOxo(string id);

    /// <summary>Records that the spectator opened the random-letters page; false for no live game.</summary>
    bool MarkClicked(string id);

    /// <summary>Keeps the spectator's two lines; only the first answer of a game counts.</summary>
    bool SubmitLines(string id, string line1, string line2);

    /// <summary>Stores the card the phone shows (1..52); false for no live game.</summary>
    bool SetCard(string id, int card);

    /// <summary>
    /// Counts one link creation of a client in the current minute, for every instance on this store.
    /// Returns how many seconds the client has to wait, or 0 when the creation is allowed.
    /// </summary>
    int TakeLinkPermit(string clientKey, int perMinute);

    /// <summary>
    /// The clean-up job: deletes expired games and old rate-limit counts, unless another instance on the
    /// same store ran it less than <paramref name="interval"/> ago or is running it now. Returns the number
    /// of games deleted, or null when the run was left to another instance.
    /// </summary>
    int? RunCleanup(TimeSpan interval);

    /// <summary>Deletes expired games now, whoever ran the job last; returns how many.</summary>
    int DeleteExpired();

    /// <summary>Games not yet expired.</summary>
    long CountLive();

    /// <summary>Number of rows, expired or not (for tests of the clean-up).</summary>
    long CountRows();
}
