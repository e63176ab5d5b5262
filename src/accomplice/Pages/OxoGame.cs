namespace Sleight.Accomplice.Pages;

/// <summary>
/// Noughts and crosses as the spectator's page plays it: the spectator has the crosses and always
/// starts, the page answers every cross with a nought at once. The board is nine characters in reading
/// order from the top left: 'X', 'O' or '.'.
/// </summary>
internal static class OxoGame
{
    public const char Cross = 'X', Nought = 'O', Free = '.';

    /// <summary>Outcome of a board: still playing, a line of crosses, a line of noughts, or full.</summary>
    public enum Result
    {
        Playing,
        CrossesWin,
        NoughtsWin,
        Draw,
    }

    // Rows, columns, diagonals, as board indices.
    private static readonly int[][] Lines =
    [
        [0, 1, 2], [3, 4, 5], [6, 7, 8],
        [0, 3, 6], [1, 4, 7], [2, 5, 8],
        [0, 4, 8], [2, 4, 6],
    ];

    // Where the page puts a nought when nothing is won or threatened: the centre, then the corners, then
    // the edges. Taking a corner against two opposite corners walks into a fork, so a spectator who
    // knows the game can beat it; one who does not usually draws.
    private static readonly int[] Preference = [4, 0, 2, 6, 8, 1, 3, 5, 7];

    public static bool IsWellFormed(string? board) =>
        board is { Length: 9 } && board.All(c => c is Cross or Nought or Free);

    public static Result Outcome(string board)
    {
        var line = WinningLine(board);
        if (line is not null)
        {
            return board[line[0]] == Cross ? Result.CrossesWin : Result.NoughtsWin;
        }
        return board.Contains(Free) ? Result.Playing : Result.Draw;
    }

    /// <summary>The three squares (indices) of a completed line, or null.</summary>
    public static int[]? WinningLine(string board)
    {
        foreach (var line in Lines)
        {
            var c = board[line[0]];
            if (c != Free && board[line[1]] == c && board[line[2]] == c)
            {
                return line;
            }
        }
        return null;
    }

    /// <summary>
    /// The board after the spectator's cross on <paramref name="square"/> (1..9) and the page's answer,
    /// or null when the move is not allowed (game over, square taken or off the board).
    /// </summary>
    public static string? Play(string board, int square)
    {
        if (!IsWellFormed(board) || square is < 1 or > 9 || board[square - 1] != Free || Outcome(board) != Result.Playing)
        {
            return null;
        }
        var cells = board.ToCharArray();
        cells[square - 1] = Cross;
        if (Outcome(new string(cells)) == Result.Playing)
        {
            cells[NoughtReply(cells)] = Nought;
        }
        return new string(cells);
    }

    /// <summary>The page's square (index): complete its own line, else block the crosses' line, else by preference.</summary>
    private static int NoughtReply(char[] cells) =>
        Completing(cells, Nought) ?? Completing(cells, Cross) ?? Preference.First(i => cells[i] == Free);

    private static int? Completing(char[] cells, char mark)
    {
        foreach (var line in Lines)
        {
            int marks = 0, free = -1;
            foreach (var i in line)
            {
                if (cells[i] == mark)
                {
                    marks++;
                }
                else if (cells[i] == Free)
                {
                    free = i;
                }
            }
            if (marks == 2 && free >= 0)
            {
                return free;
            }
        }
        return null;
    }
}
